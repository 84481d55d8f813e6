/*
 * Feeds the engine a WAV file with a false length and a scene with an oversized render texture, in
 * one headless run. The entry script decodes the WAV under pcall, prints the result, and then
 * loads the scene. The test passes when the process still exits with 0 and both exact messages
 * appear in its output.
 */
namespace Corvane.EndToEnd.Tests;

/// <summary>Content that announces more than it holds, or more than a device can make, fails with an error line.</summary>
public sealed class HostileContentTests
{
    const string MainLua = """
        G = { SceneMgrListener = {} }
        function G.SceneMgrListener.sceneLoaded(scene)
          if scene ~= "scene_launch" then return end
          local f = assert(io.open(Application.StreamingAssetsPath .. "/short.wav", "rb"))
          local bytes = f:read("*a")
          f:close()
          local ok, err = pcall(AudioClip.Decode, bytes, ".wav", "short.wav")
          print("bounds-test wav " .. tostring(ok) .. " " .. tostring(err))
          SceneManager.LoadScene("scene_big")
        end
        function G.SceneMgrListener.clear() end
        """;

    [Fact]
    public void A_short_wav_and_a_huge_render_texture_fail_with_error_lines()
    {
        // The scene is plain JSON whose camera asks for a 1000000x1000000 target, so the failure
        // comes while the scene's fields are read.
        using var game = new ScriptGame(MainLua, ("scene_big",
            """{ "name": "scene_big", "objects": [ { "name": "Cam", "components": [ { "type": "Camera", "fields": { "TargetTexture": { "renderTexture": [1000000, 1000000] } } } ] } ] }"""));
        // 60 bytes whose data chunk announces 0x7FFFFFF0 bytes and holds 16.
        var wav = new byte[60];
        "RIFF"u8.CopyTo(wav);
        // The RIFF size leaves out its own first 8 bytes: 60 - 8 = 52.
        BitConverter.GetBytes(52).CopyTo(wav, 4);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BitConverter.GetBytes(16).CopyTo(wav, 16);
        BitConverter.GetBytes((short)1).CopyTo(wav, 20);
        BitConverter.GetBytes((short)1).CopyTo(wav, 22);
        BitConverter.GetBytes(8000).CopyTo(wav, 24);
        // The format fields agree with each other, leaving the data length as the only false
        // value: 8000 samples a second * 1 channel * 2 bytes = 16000 bytes a second.
        BitConverter.GetBytes(16000).CopyTo(wav, 28);
        BitConverter.GetBytes((short)2).CopyTo(wav, 32);
        BitConverter.GetBytes((short)16).CopyTo(wav, 34);
        "data"u8.CopyTo(wav.AsSpan(36));
        BitConverter.GetBytes(0x7FFFFFF0).CopyTo(wav, 40);
        Directory.CreateDirectory(Path.Combine(game.GameDir, "StreamingAssets"));
        File.WriteAllBytes(Path.Combine(game.GameDir, "StreamingAssets", "short.wav"), wav);

        // The script never quits by itself, so the frame limit ends the run.
        var r = CorvaneProcess.Run("run", "--game", game.GameDir, "--data", game.DataDir, "--headless", "--frames", "300");
        var all = r.Output + r.Errors;
        Assert.True(r.ExitCode == 0, all);
        // 2147483632 is 0x7FFFFFF0 in decimal, and 16 is what remains of the 60 bytes after the 44
        // byte header.
        Assert.Contains("bounds-test wav false 'short.wav' cannot be decoded as WAV audio: its 'data' chunk announces 2147483632 bytes but 16 are present.", all);
        Assert.Contains("Scene 'scene_big' could not be loaded: Template 'scene_big': value of Camera.TargetTexture is invalid: render texture: a texture of 1000000x1000000 is larger than the largest side allowed here (8192)", all);
    }
}

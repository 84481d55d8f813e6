/*
 * Gives bundle tests their surroundings: a headless engine, a temp folder and a list of logged
 * messages. Loaded bundles, packaged resources and the log are static engine state, so they are
 * reset both before and after a test. Helpers write files and bundles below the folder, and
 * StepUntil drives frames for asynchronous loads.
 */
using System.Text;
using Corvane.Engine.Assets;
using Corvane.Engine.Assets.Bundles;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;

namespace Corvane.Engine.Tests.Bundles;

/// <summary>A fresh engine, a temp folder and the engine log captured, for one bundle test.</summary>
public abstract class BundleTestBase : IDisposable
{
    protected readonly HeadlessHost Host = new();
    readonly TempFolder _dir = new();
    protected string Dir => _dir.Path;
    protected readonly List<(string message, LogKind kind)> Log = new();

    protected BundleTestBase()
    {
        EngineLog.Reset();
        // Added before the two resets below, so whatever they log is captured too.
        EngineLog.MessageLogged += (m, _, k) => Log.Add((m, k));
        AssetBundle.UnloadAllAssetBundles(true);
        PackagedResources.Reset();
    }

    public virtual void Dispose()
    {
        // Bundles go first, because large ones hold their files open, and the folder holding those
        // files goes last.
        AssetBundle.UnloadAllAssetBundles(true);
        PackagedResources.Reset();
        Host.Dispose();
        EngineLog.Reset();
        _dir.Dispose();
    }

    /// <summary>
    /// A lazy query over Log: each use filters the messages again and so sees those logged since
    /// the last one.
    /// </summary>
    protected IEnumerable<string> Errors => Log.Where(l => l.kind is LogKind.Error or LogKind.Exception).Select(l => l.message);

    protected string PathOf(string name) => Path.Combine(Dir, name);

    protected string WriteBundle(string name, Action<BundleWriter> fill)
    {
        var w = new BundleWriter();
        fill(w);
        var path = PathOf(name);
        // The name may contain folders, which are made as needed; an existing file is overwritten.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, w.ToArray());
        return path;
    }

    protected static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    protected void WriteFile(string relative, byte[] bytes)
    {
        var path = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    protected void WriteFile(string relative, string text) => WriteFile(relative, Utf8(text));

    /// <summary>Steps frames until the condition holds; background reads get a moment between frames.</summary>
    protected void StepUntil(Func<bool> done, int maxFrames = 300) => Host.StepUntil(done, maxFrames, TimeSpan.FromMilliseconds(20));

    /// <summary>A 16-bit PCM WAV of a sine-free ramp, written by hand.</summary>
    protected static byte[] Wav(int frames, int channels, int rate)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // Two bytes per sample. 100 stereo frames give 400 data bytes, a RIFF size of 436 and 444
        // bytes in all, as that size leaves out its own 8-byte chunk header.
        int dataBytes = frames * channels * 2;
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        // Alternates by sample, not by frame: mono flips between plus and minus half scale, while
        // in stereo the left channel stays at 16384 and the right at -16384.
        for (int i = 0; i < frames * channels; i++) w.Write((short)(i % 2 == 0 ? 16384 : -16384));
        return ms.ToArray();
    }
}

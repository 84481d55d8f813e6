namespace Corvane.EndToEnd.Tests;

/// <summary>A small content folder in a temporary directory, written file by file.</summary>
public sealed class ContentFixture : IDisposable
{
    readonly TempGame _temp = new();

    public ContentFixture() => Directory.CreateDirectory(Content);

    public string Root => _temp.Root;
    public string Content => Path.Combine(_temp.Root, "mygame");
    public string DataDir => _temp.DataDir;
    public string Packed => Path.Combine(_temp.Root, ".build", "packed-mygame");

    public ContentFixture Write(string path, string text)
    {
        var full = Path.Combine(Content, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    /// <summary>Copies one of the demo's pictures (24 by 24 box, 64 by 64 panel, ...).</summary>
    public ContentFixture Picture(string path, string demoPicture)
    {
        var full = Path.Combine(Content, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.Copy(Path.Combine(DemoRun.RepositoryRoot(), "game", "Scenes", "art", demoPicture), full, overwrite: true);
        return this;
    }

    /// <summary>A Main.lua that loads the scene <paramref name="scene"/> once the launch scene is up.</summary>
    public ContentFixture MainLoading(string scene) => Write("lua/Main.lua", $$"""
        G = { SceneMgrListener = { sceneLoaded = function(name)
          if name == "scene_launch" then SceneManager.LoadScene("{{scene}}") end
        end } }
        """);

    public CorvaneResult Pack(string output) => CorvaneProcess.Run("pack", Content, Path.Combine(Root, output));

    public CorvaneResult RunScript(string lua, params string[] extra)
    {
        var script = Path.Combine(Root, "walk.lua");
        File.WriteAllText(script, lua);
        return CorvaneProcess.Run(["run", "--game", Content, "--data", DataDir, "--headless", "--script", script, .. extra]);
    }

    public void Dispose() => _temp.Dispose();
}

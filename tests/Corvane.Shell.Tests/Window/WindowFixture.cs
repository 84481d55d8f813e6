using Corvane.Engine.Assets;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Ui;
using Corvane.Shell.Tests.Render;

namespace Corvane.Shell.Tests.Window;

/// <summary>Raylib allows one window per process: the window tests share one, one test at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ShellWindowCollection : ICollectionFixture<ShellWindow>
{
    public const string Name = "Shell window";
}

/// <summary>The one window of the window tests, opened on first use; each test empties the scene after itself.</summary>
public sealed class ShellWindow : IDisposable
{
    public const int Width = 320, Height = 240;
    WindowHost? _host;

    public static string ScreenshotDirectory => Path.Combine(AppContext.BaseDirectory, "screenshots");

    public WindowHost Host
    {
        get
        {
            if (_host != null) return _host;
            RenderScene.Reset();
            return _host = new WindowHost(Width, Height, "Corvane shell tests");
        }
    }

    /// <summary>Steps a few frames, saves what the window shows and reads it back.</summary>
    public Texture2D Shoot(string name, int frames = 3)
    {
        Host.StepFrames(frames);
        var path = Path.Combine(ScreenshotDirectory, name + ".png");
        Directory.CreateDirectory(ScreenshotDirectory);
        File.Delete(path);
        Host.TakeScreenshot(path);
        return Texture2D.LoadFromFile(path);
    }

    /// <summary>Destroys everything the test made and forgets shared rendering state.</summary>
    public void Clear()
    {
        UiInput.Reset();
        var scenes = World.Current.Scenes;
        foreach (var scene in scenes.LoadedScenes.Append(scenes.PersistentScene).Distinct())
            foreach (var root in scene.Roots.ToArray()) EngineObject.DestroyImmediate(root);
        RenderScene.Reset();
    }

    public void Dispose() => _host?.Dispose();
}

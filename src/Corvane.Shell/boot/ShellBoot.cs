using Corvane.Engine.Core;
using Corvane.Engine.Runtime;

namespace Corvane;

/// <summary>Connects the shell to a fresh engine: its components, its scenes and its start-up hook.</summary>
public static class ShellBoot
{
    /// <summary>The shell's own scenes and pictures, copied beside the assembly.</summary>
    public static string ResourcesPath => Path.Combine(AppContext.BaseDirectory, "shell");

    /// <summary>Where a game keeps scene templates of its own (they win over the shell's of the same name).</summary>
    public static string GameScenesPath => Application.DataPath + "/Scenes";

    public const string SceneExtension = ".scene.json";

    /// <summary>Makes the shell's components known to templates (runs and packs).</summary>
    public static void RegisterComponents() => ComponentFactory.RegisterAssembly(typeof(Main).Assembly);

    public static void Install(World world)
    {
        RegisterComponents();
        UnhandledErrors.Install();
        Engine.Render.RenderPipeline.Settings ??= new Engine.Render.RenderPipelineSettings("Forward Pipeline", new Engine.Render.RendererConfiguration("Forward Renderer")); // games bring no pipeline asset; water reflections need one
        world.Scenes.AddSource(name => FindTemplate(Path.Combine(ResourcesPath, "scenes"), name));
        world.Scenes.AddSource(name => FindTemplate(GameScenesPath, name));
        world.AfterFirstSceneLoad(Main.Initialize);
    }

    static Task? _prepared;

    /// <summary>
    /// Begins, on a worker, what loading the first scene needs (the components made known, its template
    /// read, its pictures decoded) and the bundle checksum's code, so that it overlaps what the run does
    /// before (the window opening).
    /// Needs the game's folder configured; <see cref="Start"/> waits for it.
    /// </summary>
    public static void Prepare(string firstScene = Main.LaunchScene)
    {
        var folders = new[] { GameScenesPath, Path.Combine(ResourcesPath, "scenes") };
        _prepared = Task.Run(() =>
        {
            RegisterComponents();
            if (folders.Select(f => TemplatePath(f, firstScene)).FirstOrDefault(File.Exists) is { } path) SceneTemplate.LoadAhead(path);
            // The manifest, read asynchronously after the logo, then arrives in the next frame rather than at times the one after.
            Engine.Assets.Bundles.BundleChecksum.Prepare();
        });
    }

    /// <summary>Installs the shell and loads the first scene of the run.</summary>
    public static void Start(World world, string firstScene = Main.LaunchScene)
    {
        // Whatever the preparation met, the load below meets again and reports.
        try { Interlocked.Exchange(ref _prepared, null)?.Wait(); }
        catch (AggregateException) { }
        Install(world);
        world.LoadFirstScene(firstScene);
    }

    static SceneTemplate? FindTemplate(string folder, string name) =>
        TemplatePath(folder, name) is { } path && File.Exists(path) ? SceneTemplate.Load(path) : null;

    // Scene names are plain names; anything path-like is not a scene of this folder.
    static string? TemplatePath(string folder, string name) =>
        name.Length == 0 || name.IndexOfAny(new[] { '/', '\\' }) >= 0 || name.Contains("..") ? null : Path.Combine(folder, name + SceneExtension);
}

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

    /// <summary>Installs the shell and loads the first scene of the run.</summary>
    public static void Start(World world, string firstScene = Main.LaunchScene)
    {
        Install(world);
        world.LoadFirstScene(firstScene);
    }

    static SceneTemplate? FindTemplate(string folder, string name)
    {
        // Scene names are plain names; anything path-like is not a scene of this folder.
        if (name.Length == 0 || name.IndexOfAny(new[] { '/', '\\' }) >= 0 || name.Contains("..")) return null;
        var path = Path.Combine(folder, name + SceneExtension);
        return File.Exists(path) ? SceneTemplate.Load(path) : null;
    }
}

namespace Corvane.Engine.Core;

/// <summary>Loads scenes from named templates and reports each load.</summary>
public sealed class SceneManager
{
    readonly List<Func<string, SceneTemplate?>> _sources = new();
    readonly List<Scene> _loaded = new();
    string? _pendingLoad;

    internal SceneManager()
    {
        ActiveScene = new Scene("untitled");
        PersistentScene = new Scene("kept across loads");
        _loaded.Add(ActiveScene);
        _loaded.Add(PersistentScene);
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects marked to survive scene loads.</summary>
    public Scene PersistentScene { get; }

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>Raised after every scene load, once its objects are awake.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>True while a template is being instantiated; components wake once it is complete.</summary>
    internal bool Instantiating { get; set; }

    /// <summary>Adds a place to look for scene templates by name; later sources win.</summary>
    public void AddSource(Func<string, SceneTemplate?> source) => _sources.Insert(0, source);

    public void AddTemplate(SceneTemplate template) => AddSource(name => name == template.Name ? template : null);

    public SceneTemplate? FindTemplate(string name)
    {
        foreach (var s in _sources) if (s(name) is { } t) return t;
        return null;
    }

    public bool HasScene(string name) => FindTemplate(name) != null;

    /// <summary>
    /// Loads a scene, replacing the current one. During a frame the load happens at the
    /// end of that frame, so the running frame finishes in the old scene.
    /// </summary>
    public void LoadScene(string name)
    {
        if (FindTemplate(name) == null) throw new ArgumentException($"Scene '{name}' was not found.", nameof(name));
        if (World.Current.InFrame) _pendingLoad = name;
        else LoadNow(name);
    }

    // A failing handler is logged; it must not end the load or keep the others from hearing of it.
    void RaiseSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (SceneLoaded is not { } handlers) return;
        foreach (Action<Scene, LoadSceneMode> h in handlers.GetInvocationList())
        {
            try { h(scene, mode); }
            catch (Exception e) { Runtime.EngineLog.Exception(e); }
        }
    }

    internal void RunPendingLoad()
    {
        if (_pendingLoad is not { } name) return;
        _pendingLoad = null;
        LoadNow(name);
    }

    void LoadNow(string name)
    {
        var template = FindTemplate(name) ?? throw new ArgumentException($"Scene '{name}' was not found.", nameof(name));
        var old = ActiveScene;
        foreach (var root in old.Roots.ToArray()) EngineObject.DestroyImmediate(root);
        old.IsLoaded = false;
        _loaded.Remove(old);

        var scene = new Scene(template.Name);
        _loaded.Insert(0, scene);
        ActiveScene = scene;
        template.Instantiate(scene);
        RaiseSceneLoaded(scene, LoadSceneMode.Single);
    }
}

namespace Corvane.Engine.Core;

/// <summary>Loads scenes from named templates and reports each load.</summary>
public sealed class SceneManager
{
    readonly List<Func<string, SceneTemplate?>> _sources = new();
    readonly List<Scene> _loaded = new();
    string? _pendingLoad;
    bool _loading;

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

    SceneTemplate TemplateOf(string name) => FindTemplate(name) ?? throw new ArgumentException($"Scene '{name}' was not found.");

    /// <summary>
    /// Loads a scene, replacing the current one. During a frame, or from the handlers of a load
    /// that is running, the load happens at the end of the frame (the next one when no frame runs),
    /// so the code that asked for it returns first.
    /// </summary>
    public void LoadScene(string name)
    {
        if (World.Current.InFrame || _loading) LoadSceneAtEndOfFrame(name);
        else LoadNow(name);
    }

    /// <summary>Loads a scene at the end of the running frame, or of the next one between frames.</summary>
    public void LoadSceneAtEndOfFrame(string name)
    {
        TemplateOf(name);
        _pendingLoad = name;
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
        var template = TemplateOf(name);
        _loading = true;
        try { Replace(template); }
        finally { _loading = false; }
    }

    void Replace(SceneTemplate template)
    {
        var old = ActiveScene;
        foreach (var root in old.Roots.ToArray()) EngineObject.DestroyImmediate(root);
        old.ClearRoots();
        old.IsLoaded = false;
        _loaded.Remove(old);

        var scene = new Scene(template.Name);
        _loaded.Insert(0, scene);
        ActiveScene = scene;
        // A template mistake fails this load only: the scene stays empty, nobody is told it loaded,
        // and the exception entry reaches the log and, through its listeners, the scripts.
        try { template.Instantiate(scene); }
        catch (Exception e)
        {
            Runtime.EngineLog.Exception(new SceneLoadException(template.Name, e));
            return;
        }
        RaiseSceneLoaded(scene, LoadSceneMode.Single);
    }
}

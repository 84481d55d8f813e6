/*
 * Loads scenes from JSON templates into a headless host and checks what the objects look like and
 * how long they live. SceneTemplate.Parse reads the text, AddTemplate makes it known by name, and
 * LoadScene builds its objects, at once between frames or after the current frame when asked for
 * during one. Probe journals and Holder fields from the test assembly show when components woke
 * and what was set by then. Other tests cover kept objects, resources tied to an owner, broken
 * templates and failing load handlers.
 */
using System.Numerics;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;

namespace Corvane.Engine.Tests.Core;

public sealed class SceneTests : IDisposable
{
    readonly HeadlessHost _host = new();
    /// <summary>
    /// Templates name Probe and Holder as text, so their assembly has to be registered before a
    /// template is instantiated. The journal is static and may hold entries of earlier tests.
    /// </summary>
    public SceneTests() { Probe.Journal.Clear(); ComponentFactory.RegisterAssembly(typeof(SceneTests).Assembly); }
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Root is marked "keep" and so survives later loads; Panel is not. Holder refers to "button"
    /// before that object appears in the text, so references cannot be resolved in a single pass as
    /// objects are read. Component types are given here both by short and by full name.
    /// </summary>
    const string Menu = """
    { "name": "menu",
      "objects": [
        { "name": "Root", "id": "root", "keep": true,
          "components": [ { "type": "Probe", "fields": { "Label": "kept" } } ] },
        { "name": "Panel", "id": "panel", "tag": "UI", "layer": 5,
          "transform": { "position": [1, 2, 3], "scale": [2, 2, 2] },
          "components": [
            { "type": "Corvane.Engine.Tests.Core.Holder", "id": "holder",
              "fields": { "Count": 7, "Speed": 1.5, "Title": "标题", "Offset": [1, 0, -1], "Tint": "#FF000080",
                          "Target": { "ref": "button" }, "Buddy": { "ref": "button" }, "Numbers": [3, 4], "Mode": "Additive" } } ],
          "children": [
            { "name": "Button", "id": "button", "active": false,
              "components": [ { "type": "Probe", "fields": { "Label": "button" } } ] } ] } ] }
    """;

    /// <summary>
    /// The scene that replaces the menu; its Map object shows that the load took place.
    /// </summary>
    const string Battle = """{ "name": "battle", "objects": [ { "name": "Map", "components": [ { "type": "Probe", "fields": { "Label": "map" } } ] } ] }""";

    [Fact]
    public void A_template_sets_fields_and_references_before_any_component_wakes()
    {
        _host.World.Scenes.AddTemplate(SceneTemplate.Parse(Menu));
        var loads = new List<string>();
        _host.World.Scenes.SceneLoaded += (s, m) => loads.Add($"{s.Name}:{m}");
        _host.World.Scenes.LoadScene("menu");

        var panel = SceneObject.Find("Panel")!;
        var h = panel.GetComponent<Holder>()!;
        var button = panel.Transform.Find("Button")!.SceneObject;
        Assert.Equal((7, 1.5f, "标题", new Vector3(1, 0, -1)), (h.Count, h.Speed, h.Title, h.Offset));
        // The last two hex digits are the alpha: 80 is 128.
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), h.Tint);
        Assert.Same(button, h.Target);
        // The same id gave the object for Target and its Probe for Buddy, so the type of the field
        // decides what a reference means.
        Assert.Same(button.GetComponent<Probe>(), h.Buddy);
        Assert.Equal("button", h.SeenInAwake); // the reference was in place when Awake ran
        Assert.Equal(new[] { 3, 4 }, h.Numbers);
        Assert.Equal(LoadSceneMode.Additive, h.Mode);
        Assert.Equal(("UI", 5, new Vector3(1, 2, 3)), (panel.Tag, panel.Layer, panel.Transform.Position));
        Assert.False(button.ActiveSelf);
        // Button is inactive in the template, so its Probe exists and can be referred to but has
        // not woken.
        Assert.DoesNotContain(Probe.Journal, j => j.StartsWith("button."));
        Assert.Equal(new[] { "menu:Single" }, loads);
        Assert.Equal("menu", _host.World.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Loading_a_scene_replaces_the_current_one_but_kept_objects_stay()
    {
        _host.World.Scenes.AddTemplate(SceneTemplate.Parse(Menu));
        _host.World.Scenes.AddTemplate(SceneTemplate.Parse(Battle));
        _host.World.Scenes.LoadScene("menu");
        var root = SceneObject.Find("Root")!;
        _host.Step();

        _host.World.Scenes.LoadScene("battle"); // during no frame: at once
        Assert.Null(SceneObject.Find("Panel"));
        Assert.Same(root, SceneObject.Find("Root"));
        Assert.NotNull(SceneObject.Find("Map"));
        // The load during no frame left the kept object untouched: it woke once at frame 0 and has
        // no OnDestroy entry.
        Assert.Contains("kept.Awake@0", Probe.Journal);
        Assert.DoesNotContain(Probe.Journal, j => j.StartsWith("kept.OnDestroy"));
        Assert.Equal("battle", _host.World.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void An_unloaded_scene_keeps_none_of_its_objects_and_a_moved_subtree_takes_its_new_scene()
    {
        _host.World.Scenes.AddTemplate(SceneTemplate.Parse(Menu));
        _host.World.Scenes.AddTemplate(SceneTemplate.Parse(Battle));
        _host.World.Scenes.LoadScene("menu");
        var menu = _host.World.Scenes.ActiveScene;
        var kept = SceneObject.Find("Root")!;
        // A subtree made in the menu scene and moved under a kept object belongs to the kept scene, children too.
        var model = new SceneObject("Model");
        var part = new SceneObject("Part");
        part.Transform.SetParent(model.Transform);
        // New objects belong to the active scene, here the menu, also when they are placed under a
        // parent.
        Assert.Same(menu, part.Scene);
        model.Transform.SetParent(kept.Transform);
        Assert.Same(kept.Scene, model.Scene);
        Assert.Same(kept.Scene, part.Scene);

        // Leaving the parent does not send the part back to the scene it was made in. That is why
        // it survives the load below, which unloads the menu.
        part.Transform.SetParent(null); // a root of the kept scene now, not of the menu

        _host.World.Scenes.LoadScene("battle");
        Assert.False(menu.IsLoaded);
        Assert.Empty(menu.Roots); // a stale reference to the old scene holds nothing of it
        Assert.False(part.IsDestroyed);
        Assert.Contains(part, kept.Scene!.Roots);
    }

    [Fact]
    public void A_resource_tied_to_an_object_is_told_once_when_it_is_destroyed_and_only_weakly_held()
    {
        var obj = new SceneObject("holder");
        var probe = obj.AddComponent<Probe>();
        var onObject = new TiedProbe();
        var onComponent = new TiedProbe();
        Lifetimes.Tie(obj, onObject);
        Lifetimes.Tie(probe, onComponent);
        // The resource is made in a separate method so that no local variable here keeps it alive
        // during the collection.
        TieAndDrop(obj, out var dropped);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(dropped.TryGetTarget(out _)); // the object does not keep what nothing else holds

        // Outside a frame the destruction takes effect at once, so the counts can be checked
        // without a step. Resources tied to the object and to its component are both told.
        EngineObject.Destroy(obj);
        Assert.Equal((1, 1), (onObject.Told, onComponent.Told));

        var late = new TiedProbe();
        Lifetimes.Tie(obj, late); // tied to an object already destroyed: told at once
        Assert.Equal(1, late.Told);
        // The late tie must not tell the earlier resources a second time.
        Assert.Equal((1, 1), (onObject.Told, onComponent.Told));
    }

    /// <summary>
    /// Inlining would move r into the calling test, where it could stay reachable and make the weak
    /// reference survive.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void TieAndDrop(SceneObject obj, out WeakReference<TiedProbe> dropped)
    {
        var r = new TiedProbe();
        Lifetimes.Tie(obj, r);
        dropped = new WeakReference<TiedProbe>(r);
    }

    /// <summary>
    /// Counts the calls, because a plain flag could not tell one from two.
    /// </summary>
    sealed class TiedProbe : IReleasedWithOwner
    {
        public int Told;
        public void OwnerDestroyed() => Told++;
    }

    [Fact]
    public void A_load_requested_during_a_frame_happens_after_that_frame()
    {
        _host.World.Scenes.AddTemplate(SceneTemplate.Parse(Battle));
        var o = new SceneObject("old");
        o.AddComponent<Loader>();
        // Loader asks for the scene in Update of this frame; by the time Step returns, the swap is
        // complete.
        _host.Step();
        Assert.Null(SceneObject.Find("old"));
        Assert.NotNull(SceneObject.Find("Map"));
    }

    /// <summary>
    /// Its object belongs to the scene being replaced, so a load at once would destroy it in the
    /// middle of its own Update.
    /// </summary>
    sealed class Loader : Component
    {
        protected internal override void Update() => World.Current.Scenes.LoadScene("battle");
    }

    [Fact]
    public void A_copy_of_a_template_goes_under_the_given_parent_and_copies_are_independent()
    {
        var t = SceneTemplate.Parse("""{ "name": "item", "objects": [ { "name": "Item", "components": [ { "type": "Holder", "fields": { "Count": 1 } } ] } ] }""");
        var parent = new SceneObject("list");
        var a = t.InstantiateCopy(parent.Transform);
        var b = t.InstantiateCopy(parent.Transform);
        // Changes one copy after both were made; the other must keep the 1 from the template.
        a.GetComponent<Holder>()!.Count = 5;
        Assert.Equal(2, parent.Transform.ChildCount);
        Assert.Equal(1, b.GetComponent<Holder>()!.Count);
    }

    [Theory]
    [InlineData("""{ "name": "x", "objects": [ { "components": [ { "type": "NoSuchThing" } ] } ] }""", "unknown component type 'NoSuchThing'")]
    [InlineData("""{ "name": "x", "objects": [ { "components": [ { "type": "Holder", "fields": { "Missing": 1 } } ] } ] }""", "no writable member 'Missing'")]
    [InlineData("""{ "name": "x", "objects": [ { "components": [ { "type": "Holder", "fields": { "Target": { "ref": "nope" } } } ] } ] }""", "unknown id 'nope'")]
    [InlineData("""{ "name": "x" }""", "no \"objects\" array")]
    [InlineData("""not json""", "not valid JSON")]
    public void Bad_templates_fail_with_a_clear_message_and_leave_nothing_behind(string json, string expected)
    {
        // Parsing and instantiation run in one expression, so a row passes whichever of the two
        // throws. ThrowsAny also accepts types derived from FormatException.
        var e = Assert.ThrowsAny<FormatException>(() => SceneTemplate.Parse(json, "x").Instantiate(_host.World.Scenes.ActiveScene));
        Assert.Contains(expected, e.Message);
        // Matters most for faults found late, such as the unknown id: objects made before the
        // error must be gone from the scene.
        Assert.Empty(_host.World.Scenes.ActiveScene.Roots);
    }
}

public sealed class SceneLoadedHandlerTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() { _host.Dispose(); Runtime.EngineLog.Reset(); }

    [Fact]
    public void A_failing_scene_loaded_handler_is_logged_and_the_others_still_hear_of_the_load()
    {
        _host.World.Scenes.AddTemplate(SceneTemplate.Parse("""{ "name": "next", "objects": [] }"""));
        var logged = new List<string>();
        Runtime.EngineLog.MessageLogged += (m, _, _) => logged.Add(m);
        var heard = new List<string>();
        // The failing handler is added first on purpose. Invoking a multicast delegate in the
        // plain way stops at the first exception, so the second handler hears of the load only if
        // handlers are called one by one.
        _host.World.Scenes.SceneLoaded += (s, _) => throw new InvalidOperationException("handler broke");
        _host.World.Scenes.SceneLoaded += (s, _) => heard.Add(s.Name);
        _host.World.Scenes.LoadScene("next");
        Assert.Equal(new[] { "next" }, heard);
        Assert.Contains(logged, m => m.Contains("handler broke"));
        // The error does not undo the load: the new scene is active all the same.
        Assert.Equal("next", _host.World.Scenes.ActiveScene.Name);
    }
}

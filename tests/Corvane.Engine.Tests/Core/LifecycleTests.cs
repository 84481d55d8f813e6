/*
 * Drives scene objects through a headless engine frame by frame and compares the calls their
 * components receive with an expected journal. Probe components write into the static
 * Probe.Journal, which the constructor clears because it outlives a single test. Each entry ends
 * in the frame number, 0 before the first Step, so the lists pin both order and timing. The later
 * tests cover lookup by name, tag and type.
 */
using Corvane.Engine.Backends;
using Corvane.Engine.Core;

namespace Corvane.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public LifecycleTests() => Probe.Journal.Clear();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Calls_arrive_in_life_cycle_order_and_destruction_waits_for_the_frame_end()
    {
        var obj = new SceneObject("a");
        var p = obj.AddComponent<Probe>();
        Assert.Equal(new[] { "p.Awake@0", "p.OnEnable@0" }, Probe.Journal);

        _host.Step();
        _host.Step();
        // Start comes once, in the first frame and before Update, while Awake and OnEnable already
        // ran inside AddComponent at frame 0.
        Assert.Equal(new[] { "p.Awake@0", "p.OnEnable@0", "p.Start@1", "p.Update@1", "p.LateUpdate@1", "p.Update@2", "p.LateUpdate@2" }, Probe.Journal);

        Probe.Journal.Clear();
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Equal(new[] { "p.OnDisable@2", "p.OnEnable@2" }, Probe.Journal);

        Probe.Journal.Clear();
        p.Enabled = false;
        _host.Step();
        Assert.Equal(new[] { "p.OnDisable@2" }, Probe.Journal); // and no Update while disabled
        p.Enabled = true;
        // Drops the OnEnable entry that enabling has just written, so the next list holds frame 4
        // alone.
        Probe.Journal.Clear();

        var destroyer = obj.AddComponent<Destroyer>();
        destroyer.Victim = obj;
        _host.Step();
        // Destroyed during Update, yet LateUpdate of the same frame still runs.
        Assert.Equal(new[] { "p.Update@4", "p.LateUpdate@4", "p.OnDisable@4", "p.OnDestroy@4" }, Probe.Journal);
        Assert.True(obj.IsDestroyed);
        Assert.True(p.IsDestroyed);
        Assert.Null(SceneObject.Find("a"));
    }

    sealed class Destroyer : Component
    {
        /// <summary>
        /// The object to destroy; the test sets it to the object this component itself sits on.
        /// </summary>
        public SceneObject? Victim;
        protected internal override void Update() => EngineObject.Destroy(Victim);
    }

    [Fact]
    public void Inactive_parent_defers_awake_until_the_child_becomes_active_in_the_tree()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        // Label is set after AddComponent, yet the journal later says "c": Awake has not run at
        // this point because the parent is inactive. Had it run at once, the entry would read
        // "p.Awake@0".
        child.AddComponent<Probe>().Label = "c";
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.Empty(Probe.Journal);

        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake@0", "c.OnEnable@0" }, Probe.Journal);
    }

    [Fact]
    public void Find_by_name_and_tag_sees_only_active_objects()
    {
        var a = new SceneObject("Hero") { Tag = "Player" };
        // Shares the tag with Hero, so the single result below shows that inactive objects are
        // left out.
        var b = new SceneObject("Ghost") { Tag = "Player" };
        b.SetActive(false);
        var child = new SceneObject("Sword");
        child.Transform.SetParent(a.Transform);

        Assert.Same(a, SceneObject.FindWithTag("Player"));
        Assert.Single(SceneObject.FindAllWithTag("Player"));
        Assert.Null(SceneObject.Find("Ghost"));
        Assert.Same(child, SceneObject.Find("Sword"));
        // A slash walks from parent to child; the plain name finds the same object although it is
        // no root.
        Assert.Same(child, SceneObject.Find("Hero/Sword"));
    }

    [Fact]
    public void Components_are_found_added_and_removed_by_type()
    {
        var o = new SceneObject("o");
        var p = o.AddComponent<Probe>();
        Assert.Same(p, o.GetComponent<Probe>());
        Assert.Same(p, o.GetComponent(typeof(Probe)));
        Assert.Null(o.GetComponent<Holder>());
        o.RemoveComponent(p); // outside a frame: at once
        Assert.Null(o.GetComponent<Probe>());
        // The transform cannot be removed on its own; the attempt throws.
        Assert.Throws<InvalidOperationException>(() => EngineObject.DestroyImmediate(o.Transform));
    }
}

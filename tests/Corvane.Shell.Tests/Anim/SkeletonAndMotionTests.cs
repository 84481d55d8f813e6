/*
 * Checks the skeleton sequence controller and three small motion components: a rotation, a
 * flashing material and a path drawn between waypoints. The skeleton tests build a graphic from a
 * short JSON description and read the animation on track 0 after each frame. Objects are often
 * kept inactive while their fields are set, because the controller finds its graphic and starts
 * its sequence when it is enabled. Expected counts rest on the fixture's frames of an eighth of a
 * second, so 8 frames are one second.
 */
using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Render;
using Corvane.Engine.Runtime;
using Corvane.Engine.Skeletal;
using Corvane.Engine.Tween;
using Corvane.Engine.Ui;

namespace Corvane.Shell.Tests.Anim;

public sealed class SkeletonAndMotionTests : IDisposable
{
    /// <summary>
    /// The durations differ from the lengths used in the sequence tests, so a controller that timed
    /// its steps by the animation's own duration would switch on the wrong frame.
    /// </summary>
    const string Skeleton = """
        { "name": "hero", "bones": [ { "name": "root" } ],
          "animations": { "enter": { "duration": 0.5 }, "attack": { "duration": 0.75 }, "idle": { "duration": 1 } } }
        """;

    readonly AnimFixture f = new();

    public void Dispose() => f.Dispose();

    SkeletonGraphic Graphic(SceneObject obj)
    {
        obj.AddComponent<RectTransform>();
        var g = obj.AddComponent<SkeletonGraphic>();
        g.SkeletonData = SkeletonData.Parse(Skeleton);
        return g;
    }

    /// <summary>
    /// A star marks a looping entry, as in "idle*", and "none" means that nothing plays on track 0.
    /// </summary>
    string Current(SkeletonGraphic g) => g.AnimationState!.GetCurrent(0) is { } e ? e.Animation.Name + (e.Loop ? "*" : "") : "none";

    [Fact]
    public void The_sequence_plays_each_name_for_its_length_and_then_stays_on_the_last()
    {
        var obj = new SceneObject("hero");
        // Enabling starts the sequence, so the object stays inactive until the names, lengths and
        // loop flags are in place.
        obj.SetActive(false);
        var g = Graphic(obj);
        var ctrl = obj.AddComponent<SkeletonAnimCtrl>();
        f.Set("ctrl", ctrl);
        // There are three names but two lengths; the last entry needs none, since the sequence
        // stays on it.
        f.Run("ctrl.animName = { 'enter', 'attack', 'idle' }; ctrl.animLength = { 1.5, 2 }; ctrl.animLoop = { false, false, true }");
        Assert.Equal(["enter", "attack", "idle"], ctrl.animName);

        obj.SetActive(true);
        var seen = new List<string> { Current(g) };
        // With the reading taken before the first step this gives 41 entries: 12 of enter, 16 of
        // attack and 13 of idle.
        for (int i = 0; i < 40; i++) { f.Step(); seen.Add(Current(g)); }

        // 12 frames of 1/8 s are 1.5 s, 16 more are 2 s.
        Assert.Equal(Enumerable.Repeat("enter", 12).Concat(Enumerable.Repeat("attack", 16)).Concat(Enumerable.Repeat("idle*", 13)), seen);
    }

    [Fact]
    public void Missing_lengths_mean_one_second_and_enabling_again_starts_from_the_first_entry()
    {
        var obj = new SceneObject("hero");
        obj.SetActive(false);
        var g = Graphic(obj);
        var ctrl = obj.AddComponent<SkeletonAnimCtrl>();
        ctrl.animName = ["enter", "attack"];
        obj.SetActive(true);
        // Seven frames are 0.875 seconds, still within the default of one second; the eighth
        // completes it and moves on to the second name.
        f.Step(7);
        Assert.Equal("enter", Current(g));
        f.Step(1);
        Assert.Equal("attack", Current(g));

        ctrl.Enabled = false;
        ctrl.Enabled = true;
        // No frame passes between enabling and this check, so the first entry must start within
        // the enabling itself.
        Assert.Equal("enter", Current(g));
        f.Step(8);
        Assert.Equal("attack", Current(g));
    }

    [Fact]
    public void PlayAni_and_SetTimeScale_reach_the_graphic_and_an_unknown_name_is_a_Lua_error()
    {
        var obj = new SceneObject("hero");
        var g = Graphic(obj);
        // The graphic is already on the object when the controller is added, so the controller can
        // find it.
        f.Set("ctrl", obj.AddComponent<SkeletonAnimCtrl>());
        f.Run("ctrl:PlayAni('idle', true); ctrl:SetTimeScale(0.5)");
        Assert.Equal("idle*", Current(g));
        Assert.Equal(0.5f, g.AnimationState!.TimeScale);
        var e = Assert.Throws<Corvane.Lua.LuaException>(() => f.Run("ctrl:PlayAni('fly', false)"));
        Assert.Contains("fly", e.Message);
    }

    [Fact]
    public void Without_a_graphic_the_controller_does_nothing()
    {
        var obj = new SceneObject("plain");
        // Added before there is a graphic, so the calls below have nothing to act on and must pass
        // without an error.
        var ctrl = obj.AddComponent<SkeletonAnimCtrl>();
        ctrl.animName = ["enter"];
        f.Set("ctrl", ctrl);
        f.Run("ctrl:PlayAni('enter', false); ctrl:SetTimeScale(2)");
        obj.AddComponent<RectTransform>();
        var g = obj.AddComponent<SkeletonGraphic>();
        g.SkeletonData = SkeletonData.Parse(Skeleton);
        f.Run("ctrl:PlayAni('enter', false)");
        Assert.Equal("none", Current(g)); // the graphic is looked up when the controller is enabled
    }

    [Theory]
    [InlineData(1.0, 8, 100.0)]
    [InlineData(0.5, 8, 50.0)]
    [InlineData(0.0, 8, 0.0)]
    public void Rotate_spins_about_the_world_vertical_at_100_degrees_per_scaled_second(double timeScale, int frames, double degrees)
    {
        var obj = new SceneObject("spinner");
        obj.Transform.EulerAnglesDegrees = new Vector3(20, 10, 30);
        obj.AddComponent<Rotate>();
        f.Step(); // the first frame copies the angles and turns by its own time
        // Taken after that first frame, so its turn is not included and the measured span is
        // exactly the frames stepped below.
        var start = obj.Transform.EulerAnglesDegrees;
        // Scaled time drives the turn: eight frames at half speed are half a second and give 50
        // degrees, and a scale of 0 gives none.
        Time.TimeScale = (float)timeScale;
        f.Step(frames);
        var end = obj.Transform.EulerAnglesDegrees;
        Assert.Equal(start.X, end.X, 3);
        Assert.Equal(start.Z, end.Z, 3);
        // Brings the difference into 0 to 360 before comparing, because the angle may be reported
        // wrapped: a change of -260 counts as 100.
        Assert.Equal(degrees, Math.Round(((end.Y - start.Y) % 360 + 360) % 360, 3), 3);
    }

    [Fact]
    public void Flashing_pulses_its_own_material_red_from_03_to_01_alpha_every_half_second()
    {
        var obj = new SceneObject("flash");
        var shared = new Material("Unlit/Color");
        obj.AddComponent<MeshRenderer>().SharedMaterial = shared;
        var flashing = obj.AddComponent<Flashing>();
        // The component's own material and its pulse are expected only after a first frame has
        // run.
        f.Step();
        var own = obj.GetComponent<MeshRenderer>()!.Material!;
        Assert.NotSame(shared, own);
        // Other objects may use the shared material, so it must keep its colour while the copy
        // flashes.
        Assert.Equal(Color.White, shared.Color);

        var alphas = new List<float>();
        // Eight frames are one second, time for two pulses of half a second, sampled at four
        // points each.
        for (int i = 0; i < 8; i++) { f.Step(); alphas.Add(own.Color.A); }
        Assert.All(alphas, a => Assert.InRange(a, 0.1f - 1e-4f, 0.3f + 1e-4f));
        Assert.Equal((1f, 0f, 0f), (own.Color.R, own.Color.G, own.Color.B));
        // The pulse repeats, so it must still be active after more than one period.
        Assert.True(flashing.Pulse!.IsActive);
        // Quadratic ease-in: a quarter of the way through, 1/16 of the drop.
        Assert.Contains(alphas, a => Math.Abs(a - (0.3f - 0.2f / 16)) < 1e-3f);
    }

    [Fact]
    public void The_path_runs_through_active_waypoints_in_tree_order_in_the_editor_only()
    {
        // The tree is a with its child a1, then the inactive off, then b. Depth first this gives
        // a, a1, b, so the three points make two segments, and the far point at (9, 9, 9) must not
        // appear in either.
        var container = new SceneObject("path");
        var points = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0) };
        var a = Child(container, "a", points[0]);
        Child(a, "a1", points[1]);
        Child(container, "off", new Vector3(9, 9, 9)).SetActive(false);
        Child(container, "b", points[2]);
        var line = container.AddComponent<DrawPathLine>();
        // The container defaults to the transform of the object that carries the component.
        Assert.Same(container.Transform, line.waypointContainer);

        f.Step();
        Assert.Empty(line.Lines); // a player is no editor

        // Switches the reported platform to an editor while running, and the next frame must then
        // collect the lines.
        Application.Configure(platform: RuntimePlatform.LinuxEditor);
        f.Step();
        Assert.Equal([(points[0], points[1]), (points[1], points[2])], line.Lines);
    }

    static SceneObject Child(SceneObject parent, string name, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform);
        o.Transform.Position = position;
        return o;
    }
}

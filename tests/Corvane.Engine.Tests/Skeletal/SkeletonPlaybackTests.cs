/*
 * Checks skeleton playback from the outside: a test builds a graphic, steps a headless host in
 * quarter seconds and then reads track state, bone values or the mesh. The starting pose comes
 * from Graphic(), and _host supplies the frames that move the tracks on. Mesh checks call
 * UpdateMesh after the steps whose pose they want to see. The expected numbers rest on the sample
 * skeleton, in which appear lasts 1.5 s, wave 2 s and idle 1 s.
 */
using System.Numerics;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Skeletal;
using Corvane.Engine.Ui;

namespace Corvane.Engine.Tests.Skeletal;

public sealed class SkeletonPlaybackTests : IDisposable
{
    /// <summary>
    /// A quarter second is exact in binary, so steps add up without rounding and an animation ends
    /// on a predictable frame: 1.5 / 0.25 = 6.
    /// </summary>
    const double Frame = 0.25;
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The starting name and loop flag are set before the skeleton data. Callers read
    /// AnimationState as soon as this returns, with no host step in between.
    /// </summary>
    static SkeletonGraphic Graphic(string starting = "", bool loop = false)
    {
        var obj = new SceneObject("skeleton");
        obj.AddComponent<RectTransform>();
        var g = obj.AddComponent<SkeletonGraphic>();
        g.Atlas = SampleSkeleton.Atlas();
        g.StartingAnimation = starting;
        g.StartingLoop = loop;
        g.SkeletonData = SkeletonData.Parse(SampleSkeleton.Json);
        return g;
    }

    [Fact]
    public void Queued_animations_follow_each_other_after_their_durations_and_the_last_one_stays()
    {
        var g = Graphic();
        var state = g.AnimationState!;
        var completes = new List<string>();
        // Recording the frame number with the name pins down when each completion fires. A looping
        // animation reports one per pass, hence idle at 18 and again at 22.
        state.Complete += e => completes.Add($"{e.Animation.Name}@{Time.FrameCount}");
        var first = state.SetAnimation(0, "appear", false);
        var second = state.AddAnimation(0, "wave", false);
        state.AddAnimation(0, "idle", true);
        Assert.Equal((1.5f, 2f), (first.Duration, second.Duration));

        var shown = new List<string>();
        for (int i = 0; i < 24; i++)
        {
            _host.Step(Frame);
            // Sampled after the step, so frame 6, in which appear reaches 1.5 s, already shows
            // wave. That is why appear is seen five times and not six.
            shown.Add(state.GetCurrent(0)!.Animation.Name);
        }
        // 1.5 s is six frames, 2 s eight more; then the looping idle for good.
        Assert.Equal(Enumerable.Repeat("appear", 5).Concat(Enumerable.Repeat("wave", 8)).Concat(Enumerable.Repeat("idle", 11)), shown);
        Assert.Equal(new[] { "appear@6", "wave@14", "idle@18", "idle@22" }, completes);
        // Idle took over at frame 14, and the 10 frames since make 2.5 s. Track time keeps growing
        // over loops and does not wrap at idle's 1 s.
        Assert.Equal(2.5f, state.GetCurrent(0)!.TrackTime, 4);
    }

    [Fact]
    public void An_unknown_animation_name_is_an_error_that_names_it_and_changes_nothing()
    {
        var g = Graphic("wave", loop: true);
        var state = g.AnimationState!;
        var set = Assert.Throws<ArgumentException>(() => state.SetAnimation(0, "fly", true));
        // Only the start is compared because ArgumentException appends the parameter name to its
        // message when it is given one.
        Assert.StartsWith("Skeleton 'sample' has no animation named 'fly'.", set.Message);
        Assert.Throws<ArgumentException>(() => state.AddAnimation(0, "fly", false));
        Assert.Equal("wave", state.GetCurrent(0)!.Animation.Name);
        Assert.Null(state.GetCurrent(0)!.Next);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(2f, 2f)]
    public void The_time_scale_multiplies_the_time_the_tracks_advance(float timeScale, float trackTime)
    {
        var g = Graphic("wave", loop: true);
        g.AnimationState!.TimeScale = timeScale;
        // Four frames are one second, so the expected track time equals the scale itself. At scale
        // 2 that is wave's full 2 s.
        _host.StepFrames(4, Frame);
        Assert.Equal(trackTime, g.AnimationState.GetCurrent(0)!.TrackTime, 4);
    }

    [Fact]
    public void The_mesh_holds_a_quad_per_shown_sprite_placed_by_the_posed_bones()
    {
        var g = Graphic("wave", loop: true);
        var atlas = g.Atlas!;
        g.UpdateMesh();
        Assert.Equal(12, g.Mesh.VertexCount);        // body, head, arm
        // The arm hangs from its bone at (10, 10): corners (-2, -12) to (2, 0).
        Assert.Equal(new Vector3(8, -2, 0), g.Mesh.Vertices[8].Position);
        var armUv = atlas.GetSprite("arm")!.Uv;
        Assert.Equal(new Vector2(armUv.X, armUv.Y), g.Mesh.Vertices[8].Uv);

        _host.StepFrames(4, Frame);                  // one second: the arm has turned 90 degrees
        g.UpdateMesh();
        // Vertex 8 is the first corner of the third quad. A quarter turn takes its offset (-2,
        // -12) to (12, -2), and adding the bone's (10, 10) gives (22, 8).
        var corner = g.Mesh.Vertices[8].Position;
        Assert.Equal(22f, corner.X, 3);
        Assert.Equal(8f, corner.Y, 3);
        Assert.Same(atlas.Texture, g.MainTexture);

        g.AnimationState!.SetAnimation(0, "idle", true);
        _host.StepFrames(2, Frame);                  // half a second: blinking, head up 2, arm hidden
        g.UpdateMesh();
        // Two quads remain, body and head, so the head's first corner is vertex 4.
        Assert.Equal(8, g.Mesh.VertexCount);
        var blinkUv = atlas.GetSprite("head_blink")!.Uv;
        Assert.Equal(new Vector2(blinkUv.X, blinkUv.Y), g.Mesh.Vertices[4].Uv);
        Assert.Equal(new Vector3(-4, 18, 0), g.Mesh.Vertices[4].Position);
        Assert.Equal(new Vector2(0, 18), g.Skeleton!.FindBone("head")!.WorldPosition);
    }

    [Fact]
    public void A_higher_track_wins_over_a_lower_one_on_the_bones_it_keys_and_clearing_it_gives_them_back()
    {
        var g = Graphic("wave", loop: true);
        var state = g.AnimationState!;
        state.SetAnimation(1, "appear", false);
        var ended = new List<string>();
        state.End += e => ended.Add(e.Animation.Name);
        _host.StepFrames(4, Frame);
        var skeleton = g.Skeleton!;
        Assert.Equal(90f, skeleton.FindBone("arm")!.Rotation, 3);                 // track 0 keys the arm
        // Appear grows the root from 0 to 1 over its 1.5 s, so after one second the scale is 1 /
        // 1.5.
        Assert.Equal(1f / 1.5f, skeleton.FindBone("root")!.ScaleX, 4);            // track 1 the root
        // Only 1.25 s will have passed after the next step, so the End event comes from this
        // clearing and not from appear running out.
        state.ClearTrack(1);
        _host.Step(Frame);
        Assert.Equal(1f, skeleton.FindBone("root")!.ScaleX);
        Assert.Equal(new[] { "appear" }, ended);
    }
}

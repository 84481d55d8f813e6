/*
 * Checks the motion, navigation and screen-direction helpers of Util against a live host.
 * ParabolaMove and BezierMove only start a movement; it advances as the test steps the host, and a
 * Lua callback marks the end by changing a global that the test reads back with Eval. Positions
 * are therefore compared after a chosen number of frames of fixed length. The angle and curve
 * tests are plain calculations and step no frames.
 */
using System.Numerics;
using Corvane.Engine.Core;
using Corvane.Engine.Navigation;
using Corvane.Engine.Render;
using Corvane.Lua;
using Corvane.Shell.Tests.LuaHost;

namespace Corvane.Shell.Tests.Util3D;

public sealed class MotionTests : IDisposable
{
    readonly HostFixture _lua = new();
    /// <summary>
    /// NavMesh is reached through static calls, so the mesh one test adds is removed here rather
    /// than left for the next test to find.
    /// </summary>
    public void Dispose() { NavMesh.RemoveAllData(); _lua.Dispose(); }

    /// <summary>
    /// The text must be a Lua expression: "return " in front makes it a chunk whose first result is
    /// the function handed to the helper as its callback.
    /// </summary>
    LuaFunction Lua(string code) => (LuaFunction)_lua.Host.State!.DoString("return " + code)[0]!;

    /// <summary>
    /// Angles grow counter-clockwise: left is 90 and right -90. Straight down gives 180, not -180,
    /// the zero vector gives 0, and (-3, 3) shows that length plays no part.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(-1f, 0f, 90f)]
    [InlineData(1f, 0f, -90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(-3f, 3f, 45f)]
    public void GetAngle_is_signed_from_straight_up(float x, float y, float degrees) =>
        Assert.Equal(degrees, Util.GetAngle(new Vector2(x, y)), 4);

    /// <summary>
    /// The weights are (1-t)², 2t(1-t) and t². At t = 2 they are 1, -4 and 4, so a helper that
    /// clamped t to 0..1 would fail the last two rows.
    /// </summary>
    public static TheoryData<float, Vector3> BezierPoints => new()
    {
        { 0f, new Vector3(1, 2, 3) },
        { 1f, new Vector3(10, -4, 0) },
        { 0.5f, 0.25f * new Vector3(1, 2, 3) + 0.5f * new Vector3(5, 8, -1) + 0.25f * new Vector3(10, -4, 0) },
        // u = -1: p0 - 4 p1 + 4 p2
        { 2f, new Vector3(1, 2, 3) - 4 * new Vector3(5, 8, -1) + 4 * new Vector3(10, -4, 0) },
        { -1f, 4 * new Vector3(1, 2, 3) - 4 * new Vector3(5, 8, -1) + new Vector3(10, -4, 0) },
    };

    [Theory]
    [MemberData(nameof(BezierPoints))]
    public void Bezier_point_is_quadratic_and_extrapolates(float t, Vector3 expected)
    {
        var p = Util.CalculateCubicBezierPoint(t, new Vector3(1, 2, 3), new Vector3(5, 8, -1), new Vector3(10, -4, 0));
        Assert.True(Vector3.Distance(expected, p) < 1e-4f, $"at {t}: {p}, expected {expected}");
    }

    [Fact]
    public void Parabola_without_gravity_is_a_straight_line_of_speed_times_flight_time()
    {
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(1, 1, 1);
        _lua.Run("landed = 0");
        // The total displacement is velocity times flight time, (2, 3, -1) x 1.5 = (3, 4.5, -1.5),
        // covered within the 0.5 s duration. Added to (1, 1, 1) it gives the (4, 5.5, -0.5)
        // expected below.
        Util.ParabolaMove(ball.Transform, 0f, new Vector3(2, 3, -1), 1.5f, 0.5f, Lua("function() landed = landed + 1 end"));

        var heights = new List<float>();
        // Thirty steps of 0.05 s run well past the 0.5 s duration, so the count of 1 also shows
        // that the callback does not repeat after landing.
        for (int i = 0; i < 30; i++) { _lua.Shell.Host.Step(0.05); heights.Add(ball.Transform.Position.Y); }

        Assert.True(Vector3.Distance(new Vector3(4, 5.5f, -0.5f), ball.Transform.Position) < 1e-4f, ball.Transform.Position.ToString());
        Assert.Equal(1.0, _lua.Eval("landed"));
        // Straight and steady: equal steps while it flies.
        Assert.Equal(heights[1] - heights[0], heights[2] - heights[1], 3);
    }

    /// <summary>
    /// The result depends on the frame length. The closed form g·t²/2 would end at 5 - 5 = 0, so
    /// changing the 0.1 s step changes the expected height.
    /// </summary>
    [Fact]
    public void Parabola_with_gravity_adds_g_times_the_summed_t_steps()
    {
        var ball = new SceneObject("ball");
        Util.ParabolaMove(ball.Transform, -10f, new Vector3(0, 5, 0), 1f, 1f, Lua("function() end"));
        _lua.Shell.Host.StepFrames(30, 0.1);
        // Ten linear steps of 0.1: S = 0.1 x (0.1 + ... + 1.0) = 0.55, so y = 5 - 5.5.
        Assert.Equal(-0.5f, ball.Transform.Position.Y, 3);
    }

    [Fact]
    public void Parabola_with_no_flight_time_stays_put_and_still_calls_back_after_the_duration()
    {
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(3, 0, 0);
        _lua.Run("landed = false");
        Util.ParabolaMove(ball.Transform, -9.8f, new Vector3(5, 5, 5), 0f, 0.6f, Lua("function() landed = true end"));

        // Five frames reach 0.5 s, short of the 0.6 s duration; three more reach 0.8 s and pass
        // it.
        _lua.Shell.Host.StepFrames(5, 0.1);
        Assert.Equal(false, _lua.Eval("landed"));
        _lua.Shell.Host.StepFrames(3, 0.1);
        Assert.Equal(true, _lua.Eval("landed"));
        Assert.Equal(new Vector3(3, 0, 0), ball.Transform.Position);
    }

    [Fact]
    public void Bezier_drop_in_place_rises_seven_to_nine_units_over_and_ends_on_the_target()
    {
        var box = new SceneObject("box");
        var target = new Vector3(2, 0, 2);
        _lua.Run("dropped = false");
        Util.BezierMove(box.Transform, target, target, Lua("function() dropped = true end"));

        float highest = 0;
        // The frame limit keeps the test from hanging if the callback never comes; the assertion
        // after the loop then reports it.
        for (int i = 0; i < 60 && _lua.Eval("dropped") is false; i++)
        {
            _lua.Shell.Host.Step(0.02);
            highest = Math.Max(highest, box.Transform.Position.Y);
            // Start and target share the same x, so the curve may move the box in height but not
            // sideways.
            Assert.Equal(2f, box.Transform.Position.X, 4);
        }
        Assert.Equal(true, _lua.Eval("dropped"));
        Assert.True(Vector3.Distance(target, box.Transform.Position) < 1e-4f);
        // The lift r of the control point raises the mid-curve by r / 2.
        Assert.InRange(highest, 7f / 2 * 0.9f, 9f / 2);
    }

    /// <summary>
    /// The triangle lies about 1414 units from the origin, so a zero result can only be the
    /// fallback and not a point on the mesh. The first query hangs 30 units above the surface and
    /// must drop straight onto it.
    /// </summary>
    [Fact]
    public void NavMesh_position_is_the_nearest_point_within_500_units_or_the_origin()
    {
        var far = new Vector3(1000, 0, 1000);
        NavMesh.AddData(new NavMeshData([far, far + new Vector3(10, 0, 0), far + new Vector3(0, 0, 10)], [0, 2, 1]));

        Assert.True(Vector3.Distance(new Vector3(1002, 0, 1002), Util.GetNavMeshPos(new Vector3(1002, 30, 1002))) < 1e-3f);
        // 600 units away: nothing within reach, so the origin.
        Assert.Equal(Vector3.Zero, Util.GetNavMeshPos(new Vector3(1002, 600, 1002)));
        Assert.Equal(Vector3.Zero, Util.GetNavMeshPos(Vector3.Zero));
    }

    [Fact]
    public void Screen_directions_go_through_the_main_camera()
    {
        var cam = new SceneObject("cam") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var me = new SceneObject("me");
        var other = new SceneObject("other");
        other.Transform.Position = new Vector3(-3, 0, 0);

        // Offsets of 3 and 4 units both come back with length one. The same object twice has no
        // direction and gives zero, as does avoidance in a scene without colliders.
        Assert.True(Vector2.Distance(-Vector2.UnitX, Util.GetScreenDirection(me, other)) < 1e-4f);
        Assert.True(Vector2.Distance(Vector2.UnitY, Util.GetDirection(me, 0, 4, 0)) < 1e-4f);
        Assert.Equal(Vector2.Zero, Util.GetScreenDirection(me, me));
        Assert.Equal(Vector2.Zero, Util.AvoidObstacles(me, 50));
    }
}

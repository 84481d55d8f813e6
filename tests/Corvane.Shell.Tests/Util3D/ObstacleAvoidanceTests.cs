using System.Numerics;
using Corvane.Engine.Core;
using Corvane.Engine.Physics;
using Corvane.Engine.Render;

namespace Corvane.Shell.Tests.Util3D;

/// <summary>
/// Steering away from obstacles, seen by a main camera looking straight down (screen right is world +x,
/// screen up world +z, orthographic so screen directions are world directions in that plane).
/// </summary>
public sealed class ObstacleAvoidanceTests : IDisposable
{
    readonly ShellFixture _shell = new();
    public void Dispose() => _shell.Dispose();

    const int ObstacleLayer = 8;
    static readonly float Sin225 = MathF.Sin(MathF.PI / 8), Cos225 = MathF.Cos(MathF.PI / 8);

    public ObstacleAvoidanceTests()
    {
        var cam = new SceneObject("top camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 20, 0);
        cam.Transform.Rotation = EulerAngles.ToQuaternion(new Vector3(90, 0, 0));
        var c = cam.AddComponent<Camera>();
        c.Orthographic = true;
        c.OrthographicSize = 10;
    }

    static SceneObject Walker(Vector3 euler)
    {
        var me = new SceneObject("walker");
        me.Transform.Rotation = EulerAngles.ToQuaternion(euler);
        return me;
    }

    static void Box(Vector3 centre, Vector3 size, int layer)
    {
        var o = new SceneObject("obstacle") { Layer = layer };
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>().Size = size;
    }

    // Facing 45 degrees right of +z, a wall whose face at x = ±4 looks back along x: the ray meets it
    // 4·√2 ≈ 5.66 away, forward + normal = (±0.707 ∓ 1, 0, 0.707), which is 22.5 degrees off +z on the other side.
    [Theory]
    [InlineData(45f, 5f, ObstacleLayer, 10f, -1, 1)]
    [InlineData(-45f, -5f, ObstacleLayer, 10f, 1, 1)]
    [InlineData(45f, 5f, 3, 10f, 0, 0)] // another layer is not an obstacle
    [InlineData(45f, 5f, ObstacleLayer, 5f, 0, 0)] // out of reach
    public void A_wall_ahead_turns_the_walker_away_from_it(float yaw, float wallX, int layer, float reach, int xSign, int ySign)
    {
        var me = Walker(new Vector3(0, yaw, 0));
        Box(new Vector3(wallX, 0, 0), new Vector3(2, 10, 40), layer);

        var steer = Util.AvoidObstacles(me, reach);

        var expected = new Vector2(xSign * Sin225, ySign * Cos225);
        Assert.True(Vector2.Distance(expected, steer) < 1e-3f, $"expected {expected}, got {steer}");
    }

    [Fact]
    public void Ground_below_steers_along_the_walkers_own_forward_axis()
    {
        // Looking 45 degrees down at the ground's top face: its normal is straight up, flattened to nothing.
        var me = Walker(new Vector3(45, 0, 0));
        Box(new Vector3(0, -3, 0), new Vector3(40, 1, 40), ObstacleLayer);

        Assert.True(Physics.Raycast(Vector3.Zero, me.Transform.Forward, out var hit, 10, 1 << ObstacleLayer));
        Assert.True(Vector3.Distance(Vector3.UnitY, hit.Normal) < 1e-3f, hit.Normal.ToString());
        var steer = Util.AvoidObstacles(me, 10);
        Assert.True(Vector2.Distance(Vector2.UnitY, steer) < 1e-3f, steer.ToString());
    }
}

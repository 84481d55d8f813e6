/*
 * Checks the camera's mapping between world and screen, its matrices, its culling and the choice
 * of the main camera. The host's screen is 200 x 100 pixels, and the expected pixels follow from
 * that size. Most tests place a camera at the origin looking along +Z and compare its answers with
 * values worked out by hand. Cameras and renderers come from RenderFixtures, and Dispose clears
 * both the host and the render pipeline.
 */
using Corvane.Engine.Assets;
using System.Numerics;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Render;

namespace Corvane.Engine.Tests.Render;

public sealed class CameraTests : IDisposable
{
    // 200 x 100 pixels: aspect 2.
    readonly HeadlessHost _host = new(200, 100);

    public void Dispose() { _host.Dispose(); RenderPipeline.Reset(); }

    /// <summary>
    /// Compares by distance, since going through the matrices and back leaves small rounding
    /// errors.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    // With a 90 degree field of view, at distance d the view is 2d high and 4d wide.
    [InlineData(0, 0, 10, 100, 50, 10)]
    [InlineData(20, 0, 10, 200, 50, 10)]
    [InlineData(0, 5, 10, 100, 75, 10)]
    [InlineData(-10, -5, 5, 0, 0, 5)]
    [InlineData(2, -1, 4, 125, 37.5, 4)]
    public void Perspective_world_to_screen(float x, float y, float z, float sx, float sy, float sz)
    {
        var cam = RenderFixtures.AddCamera("cam", Vector3.Zero);
        cam.FieldOfView = 90;
        // At distance 10 the view is 40 wide and 20 high. A point 20 to the right is at the right
        // edge, pixel 200; one 5 up is a quarter of the height above the middle, 50 + 25 = 75. The
        // third value is the distance in world units, which the way back needs.
        Near(new Vector3(sx, sy, sz), cam.WorldToScreenPoint(new Vector3(x, y, z)));
        Near(new Vector3(x, y, z), cam.ScreenToWorldPoint(new Vector3(sx, sy, sz)));
    }

    [Theory]
    // Orthographic size 5: 10 units high, 20 wide, whatever the distance.
    [InlineData(0, 0, 3, 100, 50, 3)]
    [InlineData(10, 5, 7, 200, 100, 7)]
    [InlineData(-5, 0, 1, 50, 50, 1)]
    [InlineData(2, -2.5, 50, 120, 25, 50)]
    public void Orthographic_world_to_screen(float x, float y, float z, float sx, float sy, float sz)
    {
        var cam = RenderFixtures.AddCamera("cam", Vector3.Zero);
        cam.Orthographic = true;
        cam.OrthographicSize = 5;
        // The point (2, -2.5, 50) lies 2 of 20 units right, 100 + 20 = 120, and 2.5 of 10 units
        // down, 50 - 25 = 25; its distance of 50 changes neither.
        Near(new Vector3(sx, sy, sz), cam.WorldToScreenPoint(new Vector3(x, y, z)));
        Near(new Vector3(x, y, z), cam.ScreenToWorldPoint(new Vector3(sx, sy, sz)));
    }

    [Fact]
    public void A_turned_and_moved_camera_sees_along_its_forward_axis()
    {
        var cam = RenderFixtures.AddCamera("cam", new Vector3(1, 2, 3));
        cam.FieldOfView = 90;
        cam.Transform.Rotation = EulerAngles.ToQuaternion(new Vector3(0, 90, 0)); // looks along +X, right is -Z
        Near(new Vector3(100, 50, 10), cam.WorldToScreenPoint(new Vector3(11, 2, 3)));
        // Right is -Z here, so 20 units along it at distance 10 reach the right edge.
        Near(new Vector3(200, 50, 10), cam.WorldToScreenPoint(new Vector3(11, 2, 3 - 20)));
        var ray = cam.ScreenPointToRay(new Vector3(100, 50, 0));
        Near(Vector3.UnitX, ray.Direction);
        // The ray starts on the near plane, not at the camera's own position.
        Near(new Vector3(1 + cam.NearClipPlane, 2, 3), ray.Origin);
    }

    [Fact]
    public void Viewport_rectangles_place_the_view_in_part_of_the_screen()
    {
        var cam = RenderFixtures.AddCamera("cam", Vector3.Zero);
        cam.Viewport = new Corvane.Engine.Ui.Rect(0.5f, 0, 0.5f, 1);
        // Half of 200 pixels by the full 100 is a square, so the aspect is 1. The view covers x
        // from 100 to 200, which puts its middle at 150.
        Assert.Equal(1f, cam.Aspect, 3);
        Near(new Vector3(150, 50, 10), cam.WorldToScreenPoint(new Vector3(0, 0, 10)));
    }

    [Fact]
    public void Assigned_matrices_stay_until_reset()
    {
        var cam = RenderFixtures.AddCamera("cam", Vector3.Zero);
        var view = cam.WorldToCameraMatrix;
        var projection = ProjectionMath.Orthographic(1, 1, 0.1f, 10);
        // Assigning even the current value pins the matrix: the move and the new field of view
        // below must not show until the resets.
        cam.WorldToCameraMatrix = view;
        cam.ProjectionMatrix = projection;
        cam.Transform.Position = new Vector3(0, 0, -5);
        cam.FieldOfView = 30;
        Assert.Equal(view, cam.WorldToCameraMatrix);
        Assert.Equal(projection, cam.ProjectionMatrix);
        cam.ResetWorldToCameraMatrix();
        cam.ResetProjectionMatrix();
        // After the reset the camera's real position counts again: from z = -5 to z = 10 is 15
        // units.
        Assert.Equal(15f, cam.WorldToViewportPoint(new Vector3(0, 0, 10)).Z, 4);
        Assert.NotEqual(projection, cam.ProjectionMatrix);
    }

    /// <summary>
    /// Two planes are tried: one across the view at z = 5, and a floor at y = -1 seen from above,
    /// where near and far points of the floor must both land on the near plane.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, int> ObliqueCases => new()
    {
        // plane through a point with a normal (world space); a test point; -1 below, 0 on, 1 kept.
        { new Vector3(0, 0, 5), Vector3.UnitZ, new Vector3(1, 0.5f, 5), 0 },
        { new Vector3(0, 0, 5), Vector3.UnitZ, new Vector3(0, 0, 4), -1 },
        { new Vector3(0, 0, 5), Vector3.UnitZ, new Vector3(-1, 1, 20), 1 },
        { new Vector3(0, -1, 0), Vector3.UnitY, new Vector3(0, -1, 3), 0 },
        { new Vector3(0, -1, 0), Vector3.UnitY, new Vector3(2, -1, 30), 0 },
        { new Vector3(0, -1, 0), Vector3.UnitY, new Vector3(0, -2, 5), -1 },
        { new Vector3(0, -1, 0), Vector3.UnitY, new Vector3(0, 0.5f, 10), 1 },
    };

    [Theory, MemberData(nameof(ObliqueCases))]
    public void The_oblique_projection_clips_at_the_given_plane(Vector3 onPlane, Vector3 normal, Vector3 point, int side)
    {
        var cam = RenderFixtures.AddCamera("cam", Vector3.Zero);
        var view = cam.WorldToCameraMatrix;
        // The plane is handed over in camera space, so the point and the normal go through the
        // view matrix first; the normal is a direction and must not pick up the translation.
        var p = Vector3.Transform(onPlane, view);
        var n = Vector3.Normalize(Vector3.TransformNormal(normal, view));
        // The last component makes the plane equation zero on the plane. For the floor it is (0,
        // 1, 0, 1): a point at y = -1 gives 0 and one at y = -2 gives -1, which is below.
        var oblique = cam.CalculateObliqueMatrix(new Vector4(n, -Vector3.Dot(p, n)));

        var clip = Vector4.Transform(new Vector4(Vector3.Transform(point, view), 1), oblique);
        // Depth runs from -1 at the near plane to 1 at the far plane, so a clipped point comes out
        // below -1.
        float ndcZ = clip.Z / clip.W;
        if (side == 0) Assert.Equal(-1f, ndcZ, 3);
        else if (side < 0) Assert.True(ndcZ < -1, $"depth {ndcZ} should be in front of the near plane");
        else Assert.InRange(ndcZ, -1f, 1f);

        // Only depth changes: the point lands where the plain projection puts it.
        var plain = Vector4.Transform(new Vector4(Vector3.Transform(point, view), 1), cam.ProjectionMatrix);
        Assert.Equal(plain.X / plain.W, clip.X / clip.W, 4);
        Assert.Equal(plain.Y / plain.W, clip.Y / clip.W, 4);
    }

    [Theory]
    // Object at (9, 0, 6): 6 units ahead, 10.8 units away; layer 3 limited to 10 units.
    [InlineData(false, 0, true)]
    [InlineData(true, 0, true)]
    [InlineData(false, 10, true)]
    [InlineData(true, 10, false)]
    [InlineData(false, 5, false)]
    public void Per_layer_cull_distances_are_planar_or_spherical(bool spherical, float limit, bool seen)
    {
        var cam = RenderFixtures.AddCamera("cam", Vector3.Zero);
        cam.FieldOfView = 90;
        var distances = new float[32];
        // The array has one entry per layer, and 0 sets no limit for that layer. With a limit of
        // 10 the planar measure, 6 ahead, passes, while the spherical one, the root of 81 + 36 or
        // about 10.8, does not; a limit of 5 fails even the planar measure.
        distances[3] = limit;
        cam.LayerCullDistances = distances;
        cam.LayerCullSpherical = spherical;
        var r = RenderFixtures.AddRenderer("box", MeshPrimitives.Cube(), new Corvane.Engine.Assets.Material(Shader.LitName), new Vector3(9, 0, 6), layer: 3);
        // Shrinks the cube almost to a point, so that its own size cannot carry it across a limit.
        r.Transform.LocalScale = new Vector3(0.01f);
        Assert.Equal(seen, cam.CanSee(r));
    }

    [Fact]
    public void Culling_mask_and_frustum_decide_what_is_seen()
    {
        var cam = RenderFixtures.AddCamera("cam", Vector3.Zero);
        var material = new Corvane.Engine.Assets.Material(Shader.LitName);
        var ahead = RenderFixtures.AddRenderer("ahead", MeshPrimitives.Cube(), material, new Vector3(0, 0, 5), layer: 2);
        var behind = RenderFixtures.AddRenderer("behind", MeshPrimitives.Cube(), material, new Vector3(0, 0, -5), layer: 2);
        // Straight ahead but past the far plane, unlike "behind", which is on the wrong side of
        // the camera.
        var beyond = RenderFixtures.AddRenderer("beyond", MeshPrimitives.Cube(), material, new Vector3(0, 0, 2000), layer: 2);
        Assert.True(cam.CanSee(ahead));
        Assert.False(cam.CanSee(behind));
        Assert.False(cam.CanSee(beyond));
        cam.CullingMask = ~(1 << 2);
        Assert.False(cam.CanSee(ahead));
        // All bits set lets layer 2 back in, so the last check fails on the disabled renderer
        // alone.
        cam.CullingMask = -1;
        ahead.Enabled = false;
        Assert.False(cam.CanSee(ahead));
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_one_tagged_so()
    {
        var plain = RenderFixtures.AddCamera("plain", Vector3.Zero);
        Assert.Null(Camera.Main);
        var first = RenderFixtures.AddCamera("first", Vector3.Zero);
        first.SceneObject.Tag = Camera.MainCameraTag;
        var second = RenderFixtures.AddCamera("second", Vector3.Zero);
        second.SceneObject.Tag = Camera.MainCameraTag;
        Assert.Same(first, Camera.Main);
        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        // The list holds enabled cameras with or without the tag, so "plain" is in it and the
        // disabled "first" is not.
        Assert.Equal(new[] { plain, second }, Camera.AllCameras);
        // The camera component stays enabled; making its object inactive is enough to take it out
        // of the choice.
        second.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
    }
}

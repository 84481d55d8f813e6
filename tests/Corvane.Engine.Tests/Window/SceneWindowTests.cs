/*
 * Draws a red cube on a green plane in a real window and compares screenshot colours with lighting
 * worked out by hand. The test places the camera, light and objects, steps two frames, then saves
 * a PNG and loads it back. The same camera turns world points into pixel positions, which At reads
 * and Near compares with a small tolerance.
 */
using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Render;
using Corvane.Engine.Tests.Render;

namespace Corvane.Engine.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class SceneWindowTests
{
    const int W = 320, H = 240;

    static (byte r, byte g, byte b, byte a) At(Texture2D shot, Vector3 screen) =>
        shot.GetPixel((int)screen.X, (int)screen.Y).ToBytes(); // both count y from the bottom

    /// <summary>
    /// The tolerance is inclusive, on the 0 to 255 scale: an expected 248 accepts 242 to 254.
    /// </summary>
    static void Near(int expected, int actual, string what) =>
        Assert.True(Math.Abs(expected - actual) <= 6, $"{what}: expected about {expected}, got {actual}");

    [WindowFact]
    public void A_lit_cube_on_a_plane_seen_by_a_perspective_camera()
    {
        RenderPipeline.Reset();
        SceneLighting.Reset();
        using var host = new WindowHost(W, H);

        var camera = RenderFixtures.AddCamera("Main Camera", new Vector3(0, 3, -6));
        camera.Transform.Rotation = EulerAngles.ToQuaternion(new Vector3(25, 0, 0));
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.FromBytes(20, 40, 200);

        var sun = new SceneObject(Light.MainLightObjectName).AddComponent<Light>();
        // Down and away from the camera: the cube's top gets 0.87 of the light, its front 0.5.
        sun.Transform.Rotation = EulerAngles.ToQuaternion(new Vector3(60, 0, 0));

        var ground = new Material(Shader.Find(Shader.LitName)!);
        ground.Color = new Color(0.3f, 0.6f, 0.3f);
        var red = new Material(Shader.Find(Shader.LitName)!);
        red.Color = new Color(0.8f, 0.1f, 0.1f);
        RenderFixtures.AddRenderer("ground", MeshPrimitives.Plane(10), ground, Vector3.Zero);
        // With its centre at y 0.5 the cube rests on the plane, its top at y 1 and its front at z
        // -0.5, where the samples below are taken.
        RenderFixtures.AddRenderer("cube", MeshPrimitives.Cube(), red, new Vector3(0, 0.5f, 0));

        host.StepFrames(2);
        var path = Path.Combine(LaunchScreenWindowTests.ScreenshotDirectory, "lit-cube.png");
        // Without this, a capture that wrote nothing could pass on the picture of an earlier run.
        File.Delete(path);
        host.TakeScreenshot(path);
        var shot = Texture2D.LoadFromFile(path);
        Assert.Equal((W, H), (shot.Width, shot.Height));

        // The sky above the plane's far edge is the camera's background.
        Assert.Equal((20, 40, 200, 255), At(shot, new Vector3(5, H - 5, 0)));

        // Lit = colour x (ambient 0.35/0.35/0.38 + light x cos).
        var top = At(shot, camera.WorldToScreenPoint(new Vector3(0, 1, 0.1f)));
        var front = At(shot, camera.WorldToScreenPoint(new Vector3(0, 0.5f, -0.5f)));
        var plane = At(shot, camera.WorldToScreenPoint(new Vector3(2.5f, 0, -2f)));
        // Top red is 0.8 x (0.35 + 0.87) x 255, about 248; front red is 0.8 x (0.35 + 0.5) x 255,
        // about 173.
        Near(248, top.r, "top red");
        Near(173, front.r, "front red");
        Near(22, front.g, "front green");
        Near(93, plane.r, "plane red");
        Near(186, plane.g, "plane green");
        // The plane's red and blue are both 0.3, but blue has ambient 0.38, so it comes out at 95
        // against 93.
        Near(95, plane.b, "plane blue");
        // Beside the cube, at its height, is ground or sky, never red.
        var beside = At(shot, camera.WorldToScreenPoint(new Vector3(1.5f, 0.5f, -0.5f)));
        // The cube's front has red near 173 and the plane near 93, so 120 tells them apart.
        Assert.True(beside.r < 120, $"beside the cube {beside}");
    }
}

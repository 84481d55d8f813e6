/*
 * Renders small 3D scenes in the shared test window and checks the colours of chosen pixels
 * against figures worked out by hand. A test builds its scene, takes a picture with window.Shoot,
 * projects world points to the screen through the scene's camera, and passes what At reads there
 * to Near. The cases are a water mirror, a planar shadow cast with two differently made materials,
 * and a model shown in a UI panel and turned by dragging. A scene stays in the window until
 * Dispose clears it, so each test can count on starting from an empty one.
 */
using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Assets.Bundles;
using Corvane.Engine.Core;
using Corvane.Engine.Render;
using Corvane.Engine.Ui;
using Corvane.Shell.Tests.Render;
using Corvane.Shell.Tests.Util3D;
using Zantor.Env.Water;

namespace Corvane.Shell.Tests.Window;

[Collection(ShellWindowCollection.Name)]
public sealed class RenderingWindowTests(ShellWindow window) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and disposes it even after a failed assertion, so a
    /// half-checked scene does not show up in the next picture.
    /// </summary>
    public void Dispose() => window.Clear();

    static (int r, int g, int b) At(Texture2D shot, Vector3 screen) =>
        ScreenPixels.At(shot, (int)MathF.Round(screen.X), (int)MathF.Round(screen.Y));

    static void Near((int r, int g, int b) expected, (int r, int g, int b) actual, int tolerance, string what) =>
        ScreenPixels.Near(expected, actual, what, tolerance);

    static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0, 1) * 255);

    [WindowFact]
    public void Water_mirrors_what_stands_above_it_and_not_what_lies_below()
    {
        var host = window.Host;
        var cam = RenderScene.MainCamera(new Vector3(0, 3, -8), new Vector3(20, 0, 0));
        cam.ClearFlags = CameraClearFlags.SolidColor;
        // The camera's own background is black while the mirror includes the sky, so a sky tint in
        // the water can only come from the reflection.
        cam.BackgroundColor = Color.FromBytes(0, 0, 0);
        var waterColour = new Color(0.1f, 0.2f, 0.4f);
        var water = RenderScene.Water(40, 0, waterColour);
        RenderScene.Renderer("red", MeshPrimitives.Cube(), RenderScene.Colour(Shader.UnlitName, new Color(1, 0, 0)), new Vector3(0, 1.5f, 2));
        RenderScene.Renderer("green", MeshPrimitives.Cube(), RenderScene.Colour(Shader.UnlitName, new Color(0, 1, 0)), new Vector3(2.5f, -1.5f, 2));
        var reflection = cam.SceneObject.AddComponent<WaterPlanarReflection>();
        // Off while its fields are filled in. RecalculateBounds follows the Add so that the water
        // is already in the list when it runs.
        reflection.Enabled = false;
        reflection.includeSkybox = true; // the mirror's empty parts show the sky
        reflection.waterObjects.Add(water);
        reflection.RecalculateBounds();
        reflection.Enabled = true;

        var shot = window.Shoot("water-reflection");

        // Reflection strength 0.6 over the water's own colour.
        var sky = SceneLighting.SkyColor;
        (int, int, int) Mix(Color c) => (Byte(waterColour.R * 0.4f + c.R * 0.6f), Byte(waterColour.G * 0.4f + c.G * 0.6f), Byte(waterColour.B * 0.4f + c.B * 0.6f));
        // A flat mirror at y 0 shows the cube from y 1.5 as if it stood at y -1.5, so that point
        // is projected. The mix is 0.1 x 0.4 + 0.6 = 0.64, then 0.08 and 0.16: (163, 20, 41) in
        // bytes.
        var mirroredRed = At(shot, cam.WorldToScreenPoint(new Vector3(0, -1.5f, 2)));
        Near(Mix(new Color(1, 0, 0)), mirroredRed, 8, "the red cube's mirror image");
        // Where the green cube below the water would mirror to, the water shows the sky.
        var belowMirror = At(shot, cam.WorldToScreenPoint(new Vector3(2.5f, 1.5f, 2)));
        // From the camera at (0, 3, -8) the line through (2.5, 1.5, 2) drops 1.5 in 10 units and
        // meets y 0 at (5, 0, 12), so this pixel lies on the water and not on the black
        // background.
        Near(Mix(sky), belowMirror, 8, "where the cube under the water would be mirrored");
        // The real cube above, and the background above the horizon, are drawn as they are.
        Near((255, 0, 0), At(shot, cam.WorldToScreenPoint(new Vector3(0, 1.5f, 1.5f))), 4, "the red cube");
        Near((0, 0, 0), At(shot, new Vector3(5, ShellWindow.Height - 5, 0)), 2, "the background");

        // One viewing camera must have exactly one mirror camera, whose texture is three quarters
        // of the 320 x 240 screen each way.
        var mirror = Assert.Single(reflection.reflectionCameras).Value;
        Assert.Equal((240, 180), (mirror.TargetTexture!.Width, mirror.TargetTexture.Height));
    }

    [WindowFact]
    public void A_model_casts_one_layer_of_planar_shadow_on_the_ground() =>
        ShadowFallsOnTheGround(new Material(Shader.Find(Shader.PlanarShadowName)!), "planar-shadow");

    // A packed material that names no queue draws in its shader's, after the ground it darkens.
    [WindowFact]
    public void A_shadow_material_packed_without_a_queue_still_falls_on_the_ground() =>
        ShadowFallsOnTheGround(PackedMaterial($$"""{ "shader": "{{Shader.PlanarShadowName}}" }"""), "planar-shadow-packed");

    /// <summary>
    /// Takes the JSON through the importer and back out of the stored asset, as packed content
    /// would go. The lookup passed to Decode answers null, which is enough for JSON that names only
    /// a shader.
    /// </summary>
    static Material PackedMaterial(string json)
    {
        var asset = ContentImporter.Import("assets/mat/shadow.mat", System.Text.Encoding.UTF8.GetBytes(json));
        return MaterialCodec.Decode(CanonicalJson.ParseObject(asset.Data, "shadow.mat")!, "shadow", _ => null);
    }

    void ShadowFallsOnTheGround(Material shadow, string shotName)
    {
        var host = window.Host;
        var cam = RenderScene.MainCamera(new Vector3(0, 4, -5), new Vector3(35, 0, 0));
        cam.ClearFlags = CameraClearFlags.SolidColor;
        var sun = new SceneObject("Directional Light").AddComponent<Light>();
        // The light falls along (0.5, -0.87, 0), so a point at height h casts its shadow 0.58 h
        // further along x. The cube's top edge at x 0.5, y 1 reaches about x 1.08: of the points
        // sampled below, 0.7 is in shadow while -0.7 and 3 are not.
        sun.Transform.Rotation = EulerAngles.ToQuaternion(new Vector3(60, 90, 0)); // down and towards +x
        RenderScene.Renderer("ground", MeshPrimitives.Plane(20), RenderScene.Colour(Shader.UnlitName, new Color(0.8f, 0.8f, 0.8f)), Vector3.Zero);

        var model = new SceneObject("model");
        RenderScene.Renderer("body", MeshPrimitives.Cube(), RenderScene.Colour(Shader.UnlitName, new Color(0.2f, 0.3f, 0.9f)), new Vector3(0, 0.5f, 0), model.Transform);
        RenderScene.Renderer("shadow", MeshPrimitives.Cube(), shadow, new Vector3(0, 0.5f, 0), model.Transform);
        model.AddComponent<LightShader>();

        var shot = window.Shoot(shotName);

        var lit = At(shot, cam.WorldToScreenPoint(new Vector3(-0.7f, 0, 0)));
        // Raised to y 0.1, the point still shows ground: the camera's line through it lands at
        // about (0.72, 0, 0.13), inside the shadow.
        var shaded = At(shot, cam.WorldToScreenPoint(new Vector3(0.7f, 0.1f, 0)));
        var far = At(shot, cam.WorldToScreenPoint(new Vector3(3f, 0, 0)));
        Near((204, 204, 204), lit, 3, "the ground on the lit side");
        Near((204, 204, 204), far, 3, "the ground beyond the fade");
        // Four flattened faces cover that point; drawn once it keeps about 0.79 of the ground, each extra layer would darken it below 0.7.
        float ratio = shaded.r / 204f;
        // In red bytes the range is 147 to 175. A second layer would leave about 0.79 x 0.79 =
        // 0.62, or 127.
        Assert.InRange(ratio, 0.72f, 0.86f);
        Assert.Equal(shaded.r, shaded.g);
        // The model itself stands above its shadow.
        Near((51, 77, 230), At(shot, cam.WorldToScreenPoint(new Vector3(0, 0.6f, -0.5f))), 4, "the model");
    }

    [WindowFact]
    public void A_model_in_its_slot_is_shown_in_a_UI_panel_and_turned_by_a_drag()
    {
        var host = window.Host;
        var rig = new SceneObject("ModelCamera");
        rig.Transform.Position = new Vector3(100, 0, 0);
        var slotCamera = new SceneObject("slot camera");
        slotCamera.Transform.SetParent(rig.Transform, false);
        var lens = slotCamera.AddComponent<Camera>();
        lens.TargetTexture = new RenderTexture(128, 128);
        lens.ClearFlags = CameraClearFlags.SolidColor;
        lens.BackgroundColor = Color.FromBytes(255, 255, 255);
        lens.Orthographic = true;
        lens.OrthographicSize = 1;
        var slot = new SceneObject("slot0");
        slot.Transform.SetParent(slotCamera.Transform, false);
        slot.Transform.LocalPosition = new Vector3(0, 0, 5);
        var rigComponent = rig.AddComponent<ModelCamera>();
        rigComponent._modelRoot = [slot.Transform];
        // A marker near the top of the slot camera's view, outside the slot: it tells up from down in the panel.
        var marker = RenderScene.Renderer("marker", MeshPrimitives.Cube(), RenderScene.Colour(Shader.UnlitName, new Color(1, 0.5f, 0)), Vector3.Zero, slotCamera.Transform);
        // 0.75 of the view's half height of 1, so 75 panel pixels above the centre. At scale 0.3
        // the marker covers 60 to 90 pixels above it.
        marker.Transform.LocalPosition = new Vector3(0, 0.75f, 5);
        marker.Transform.LocalScale = new Vector3(0.3f, 0.3f, 0.3f);

        var model = new SceneObject("model");
        var cube = MeshPrimitives.Cube();
        var faceColours = new[] { new Color(0, 1, 0), new Color(0, 0, 1), new Color(1, 1, 0), new Color(0, 1, 1), new Color(1, 0, 1), new Color(1, 0, 0) };
        // Four vertices make a face, so i / 4 is the face number: vertices 0 to 3 are green, 20 to
        // 23 red. The colours must keep the order of the normals in Expected, +x, -x, +y, -y, +z,
        // -z.
        cube.Colors = Enumerable.Range(0, 24).Select(i => faceColours[i / 4]).ToArray();
        model.AddComponent<MeshFilter>().SharedMesh = cube;
        model.AddComponent<MeshRenderer>().SharedMaterial = RenderScene.Colour(Shader.UnlitName, Color.White);
        var texture = ModelCamera.instance!.AddModel(model, 0);
        Assert.Same(lens.TargetTexture, texture);

        // The UI: a 200 x 200 panel in the middle of the screen showing the slot's texture, taking drags.
        var (events, canvas) = UiSetup.EventsAndCanvas();
        var panel = new SceneObject("panel");
        var rt = panel.AddComponent<RectTransform>();
        rt.SetParent(canvas.Transform, false);
        rt.SizeDelta = new Vector2(200, 200);
        panel.AddComponent<RawImage>().Texture = texture;
        var spin = panel.AddComponent<SpinModel>();

        (int, int, int) Expected()
        {
            // The face turned towards the slot camera (its -z) shows.
            int best = 0;
            float bestDot = float.NegativeInfinity;
            var normals = new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
            for (int i = 0; i < 6; i++)
            {
                // Worked out from the model's present rotation, so each call answers for that
                // moment. With no turn the -z face scores 1 and gives red; a yaw of -90 brings the
                // -x face round and gives blue.
                float d = Vector3.Dot(model.Transform.TransformDirection(normals[i]), -slotCamera.Transform.Forward);
                if (d > bestDot) { bestDot = d; best = i; }
            }
            var c = faceColours[best];
            return (Byte(c.R), Byte(c.G), Byte(c.B));
        }

        // The panel spans x 60..260 and y 20..220; the slot camera sees 2 x 2 units, 100 pixels of panel per unit.
        var centre = new Vector3(ShellWindow.Width / 2f, ShellWindow.Height / 2f, 0);
        var markerAt = centre + new Vector3(0, 75, 0);
        var mirrorOfMarker = centre - new Vector3(0, 75, 0);
        var before = window.Shoot("model-in-panel-before-drag");
        // Nothing in this test sets spin.model; the component has to find the slot's model itself
        // by the time the first picture is taken.
        Assert.Same(model.Transform, spin.model);
        Near(Expected(), At(before, centre), 4, "the model's front face before the drag");
        Near((255, 128, 0), At(before, markerAt), 4, "the marker in the upper part of the panel");
        Near((255, 255, 255), At(before, mirrorOfMarker), 4, "the slot's background where an upside-down marker would be");
        Near((255, 255, 255), At(before, new Vector3(70, 210, 0)), 4, "the slot's background in the panel's corner");
        Near((0, 0, 0), At(before, new Vector3(40, 120, 0)), 2, "the screen left of the panel");
        Near((0, 0, 0), At(before, new Vector3(160, 230, 0)), 2, "the screen above the panel");

        // A scripted drag of 180 pixels to the right, past the drag threshold, at the default half degree per pixel.
        var start = new Vector2(centre.X - 90, centre.Y);
        Assert.Same(events, EventSystem.Current);
        Assert.True(LuaObjectEvents.IsPointerOverUI(start), "the panel takes the pointer");
        UiInput.Press(start);
        host.Step();
        // Each move gets its own frame, so the drag arrives in steps of 30 pixels. It runs from x
        // 70 to x 250 and stays inside the panel; 180 pixels at half a degree make the quarter
        // turn.
        for (int i = 1; i <= 6; i++) { UiInput.MoveTo(start + new Vector2(30 * i, 0)); host.Step(); }
        UiInput.Release();
        host.Step();

        var turned = model.Transform.LocalRotation;
        var quarter = EulerAngles.ToQuaternion(new Vector3(0, -90, 0));
        // A quaternion and its negative are the same rotation, hence the Abs. A dot above 0.9999
        // allows about 1.6 degrees of error, some three pixels of drag.
        Assert.True(MathF.Abs(Quaternion.Dot(quarter, turned)) > 0.9999f, $"turned to {model.Transform.LocalEulerAngles}");
        var after = window.Shoot("model-in-panel-after-drag");
        var face = Expected();
        Assert.NotEqual(At(before, centre), At(after, centre));
        Near(face, At(after, centre), 4, "the model's new front face after the drag");
        Near((255, 128, 0), At(after, markerAt), 4, "the marker, which the drag does not turn");
    }
}

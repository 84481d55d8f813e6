/*
 * Checks that particle systems placed under a PaticleCtrl are drawn as part of the UI: in
 * hierarchy order, clipped by masks, and once only. The first test lays a wide band of particles
 * between two images in a masked panel and samples pixels on, beside and outside it. The second
 * builds the same kind of tree from a JSON template and uses a half-transparent spark, whose
 * brightness tells one drawing from two. Both fill the system by hand through SetParticles, so the
 * pictures do not depend on emission.
 */
using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Particles;
using Corvane.Engine.Render;
using Corvane.Engine.Ui;
using Corvane.Shell.Tests.Render;
using Zantor.PSExt;

namespace Corvane.Shell.Tests.Window;

[Collection(ShellWindowCollection.Name)]
public sealed class UiParticleWindowTests(ShellWindow window) : IDisposable
{
    static readonly (int, int, int) Back = (30, 30, 60), Panel = (70, 70, 70), Blue = (40, 80, 220), Green = (40, 200, 60), Yellow = (255, 220, 0);

    public void Dispose() => window.Clear();

    static Color C((int r, int g, int b) c) => Color.FromBytes((byte)c.r, (byte)c.g, (byte)c.b);

    /// <summary>A rectangle of size (w, h) with its bottom-left corner at (x, y) of the screen.</summary>
    static SceneObject Rect(string name, Transform parent, float x, float y, float w, float h) =>
        UiRects.AtScreenCorner<RectTransform>(name, parent, x, y, w, h).SceneObject;

    static Image Picture(string name, Transform parent, float x, float y, float w, float h, (int, int, int) colour)
    {
        var image = Rect(name, parent, x, y, w, h).AddComponent<Image>();
        image.Color = C(colour);
        return image;
    }

    static (int, int, int) At(Texture2D shot, int x, int y) => ScreenPixels.At(shot, x, y);

    static void Near((int r, int g, int b) expected, (int r, int g, int b) actual, string what) => ScreenPixels.Near(expected, actual, what);

    [WindowFact]
    public void Particles_in_a_masked_panel_draw_over_the_image_before_them_under_the_one_after_and_only_inside_the_mask()
    {
        _ = window.Host;
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        Picture("background", canvas.Transform, 0, 0, ShellWindow.Width, ShellWindow.Height, Back);
        var panel = Picture("panel", canvas.Transform, 40, 40, 240, 160, Panel);   // x 40..280, y 40..200
        // The mask clips the panel's descendants, so the particle holder and both images have to
        // sit below the panel.
        panel.SceneObject.AddComponent<Mask>();
        Picture("behind", panel.Transform, 60, 80, 100, 80, Blue);                // x 60..160, y 80..160
        var holder = Rect("ui particles", panel.Transform, 160, 120, 0, 0);        // the panel's centre

        // A band of opaque square particles, y 110..130, wider than the whole screen.
        var ps = Rect("band", holder.Transform, 160, 120, 0, 0).AddComponent<ParticleSystem>();
        // Keeps the system from emitting on its own; only the particles set below may appear.
        ps.Main.PlayOnAwake = false;
        ps.Renderer!.SharedMaterial = ParticleMaterials.Create(Texture2D.Solid(4, 4, Color.White), "opaque");
        // Centres run from -160 to 160 in steps of 10 about screen x 160. At size 20 they overlap
        // and cover x -10 to 330, past both edges of the screen.
        var band = new Particle[33];
        for (int i = 0; i < band.Length; i++)
            band[i] = new Particle { Position = new Vector3(-160 + i * 10, 0, 0), StartSize = 20, StartColor = C(Yellow), StartLifetime = 1000, RemainingLifetime = 1000, RandomSeed = 1 };
        ps.SetParticles(band, band.Length);
        var ctrl = holder.AddComponent<PaticleCtrl>();
        // Created after the holder, so it comes later among the panel's children and must cover
        // the band.
        Picture("in front", panel.Transform, 180, 100, 80, 50, Green);            // x 180..260, y 100..150

        var shot = window.Shoot("ui-particles");

        // The system's own renderer is off and its material sits on the control's CanvasRenderer,
        // so the yellow sampled below was drawn by the canvas.
        Assert.False(ps.Renderer.Enabled);
        Assert.Equal(1, ctrl.CanvasRenderer.MaterialCount);
        Near(Yellow, At(shot, 100, 120), "the band over the image drawn before it");
        Near(Blue, At(shot, 100, 95), "that image below the band");
        Near(Green, At(shot, 220, 120), "the image drawn after the band, over it");
        // x 170 lies in the gap between the blue image, which ends at 160, and the green one,
        // which starts at 180.
        Near(Yellow, At(shot, 170, 120), "the band between the images");
        Near(Yellow, At(shot, 50, 120), "the band inside the mask's left edge");
        Near(Panel, At(shot, 50, 60), "the panel under nothing");
        // The band itself reaches this far; only the mask, starting at x 40, keeps it from showing
        // here.
        Near(Back, At(shot, 20, 120), "the band cut off left of the mask");
        Near(Back, At(shot, 300, 120), "the band cut off right of the mask");
    }

    [WindowFact]
    public void Particles_placed_from_a_template_under_a_particle_component_are_drawn_once()
    {
        _ = window.Host;
        // The template names its components by text, so the assembly holding PaticleCtrl must be
        // registered before it is instantiated.
        ComponentFactory.RegisterAssembly(typeof(PaticleCtrl).Assembly);
        // A camera that sees the canvas plane pixel for pixel: a system still drawn by its own renderer doubles up.
        var cam = RenderScene.MainCamera(new Vector3(ShellWindow.Width / 2f, ShellWindow.Height / 2f, -10), Vector3.Zero);
        cam.Orthographic = true;
        cam.OrthographicSize = ShellWindow.Height / 2f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        SceneTemplate.Parse("""
            { "name": "sparks", "objects": [ { "name": "canvas", "transform": { "type": "RectTransform" }, "components": [ { "type": "Canvas" } ],
              "children": [ { "name": "holder", "transform": { "type": "RectTransform" }, "components": [ { "type": "PaticleCtrl" } ],
                "children": [ { "name": "spark", "transform": { "type": "RectTransform" }, "components": [ { "type": "ParticleSystem" } ] } ] } ] } ] }
            """).Instantiate(World.Current.Scenes.ActiveScene);
        var ps = World.Current.Scenes.ActiveScene.Roots.Single(r => r.Name == "canvas").Transform.Find("holder/spark")!.SceneObject.GetComponent<ParticleSystem>()!;

        // Checked before any frame is stepped: placing the template must already have switched the
        // renderer off.
        Assert.False(ps.Renderer!.Enabled);
        ps.Main.PlayOnAwake = false; // before its first frame: only the one spark below
        ps.Renderer.SharedMaterial = ParticleMaterials.Create(Texture2D.Solid(4, 4, Color.White), "half");
        // Alpha 128 over black leaves 255 x 128 / 255 = 128 red and 110 green. Drawn twice it
        // would come to about (192, 165, 0).
        var spark = new[] { new Particle { StartSize = 60, StartColor = Color.FromBytes(255, 220, 0, 128), StartLifetime = 1000, RemainingLifetime = 1000, RandomSeed = 1 } };
        ps.SetParticles(spark, 1);

        var shot = window.Shoot("ui-particles-template");

        Near((128, 110, 0), At(shot, ShellWindow.Width / 2, ShellWindow.Height / 2), "half a yellow spark over black, once");
        Near((0, 0, 0), At(shot, 20, 20), "the background");
    }
}

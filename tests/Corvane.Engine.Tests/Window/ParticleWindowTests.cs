using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Particles;
using Corvane.Engine.Render;
using Corvane.Engine.Tests.Render;

namespace Corvane.Engine.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class ParticleWindowTests
{
    const int W = 320, H = 240;

    static (byte r, byte g, byte b, byte a) At(Texture2D shot, Vector3 screen) =>
        shot.GetPixel((int)screen.X, (int)screen.Y).ToBytes();

    static Particle Still(Vector3 position, Color color, float size, float rotation = 0) => new()
    {
        Position = position, StartSize = size, StartColor = color, Rotation = rotation,
        StartLifetime = 100, RemainingLifetime = 100, RandomSeed = 1,
    };

    [WindowFact]
    public void Particles_and_a_trail_are_drawn_in_the_scene_facing_the_camera()
    {
        RenderPipeline.Reset();
        using var host = new WindowHost(W, H);
        var camera = RenderFixtures.AddCamera("Main Camera", new Vector3(0, 0, -6));
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.FromBytes(10, 10, 40);

        // Plain quads (no texture: white) tinted by the particles' colours, one of them turned by 45 degrees.
        var plain = new SceneObject("plain").AddComponent<ParticleSystem>();
        plain.Main.PlayOnAwake = false;
        plain.Renderer!.SharedMaterial = ParticleMaterials.Create(null, "plain");
        plain.SetParticles(new[]
        {
            Still(new Vector3(-2, 0, 0), Color.FromBytes(230, 30, 30), 1f),
            Still(new Vector3(0, 0, 0), Color.FromBytes(30, 220, 40), 1f, rotation: 45),
        }, 2);

        // The default soft spot, half transparent at its centre's edge and clear at its corners.
        var spot = new SceneObject("spot").AddComponent<ParticleSystem>();
        spot.Main.PlayOnAwake = false;
        spot.Transform.Position = new Vector3(2, 0, 0);
        spot.SetParticles(new[] { Still(Vector3.Zero, Color.FromBytes(60, 120, 255), 1.5f) }, 1);

        // A trail left by a particle rising from y = -2 to y = -1, drawn with its own material.
        var rising = new SceneObject("rising").AddComponent<ParticleSystem>();
        rising.Transform.Position = new Vector3(0, -2, 0);
        rising.Transform.Rotation = EulerAngles.ToQuaternion(new Vector3(-90, 0, 0)); // +z turned up
        rising.RandomSeed = 5;
        rising.Shape.Enabled = false;
        rising.Main.StartSpeed = 1f;
        rising.Main.StartSize = 0.3f;
        rising.Main.StartLifetime = 100f;
        rising.Emission.RateOverTime = 0f;
        rising.Emission.AddBurst(new Burst(0f, 1));
        rising.Trails.Enabled = true;
        rising.Trails.MinVertexDistance = 0.05f;
        rising.Renderer!.SharedMaterial = null;          // only the trail is drawn
        var trailMaterial = ParticleMaterials.Create(null, "trail");
        trailMaterial.Color = Color.FromBytes(255, 230, 0);
        rising.Renderer.TrailMaterial = trailMaterial;

        host.StepFrames(30);                               // one second: the trail reaches y = -1
        var path = Path.Combine(LaunchScreenWindowTests.ScreenshotDirectory, "particles.png");
        File.Delete(path);
        host.TakeScreenshot(path);
        var shot = Texture2D.LoadFromFile(path);
        Assert.Equal((W, H), (shot.Width, shot.Height));

        Assert.Equal((230, 30, 30, 255), At(shot, camera.WorldToScreenPoint(new Vector3(-2, 0, 0))));
        Assert.Equal((230, 30, 30, 255), At(shot, camera.WorldToScreenPoint(new Vector3(-2.4f, 0.4f, 0))));   // its corner
        Assert.Equal((10, 10, 40, 255), At(shot, camera.WorldToScreenPoint(new Vector3(-1.2f, 0, 0))));       // between the quads
        // The turned quad is a diamond: its tips lie on the axes, its square corners are empty.
        Assert.Equal((30, 220, 40, 255), At(shot, camera.WorldToScreenPoint(new Vector3(0, 0.6f, 0))));
        Assert.Equal((10, 10, 40, 255), At(shot, camera.WorldToScreenPoint(new Vector3(0.45f, 0.45f, 0))));

        var centre = At(shot, camera.WorldToScreenPoint(new Vector3(2, 0, 0)));
        Assert.True(centre.b > 200 && centre.r is > 40 and < 80, $"spot centre {centre}");
        var rim = At(shot, camera.WorldToScreenPoint(new Vector3(2.5f, 0, 0)));
        Assert.True(rim.b > 40 && rim.b < centre.b - 60, $"spot rim blends with the background: {rim}");
        Assert.Equal((10, 10, 40, 255), At(shot, camera.WorldToScreenPoint(new Vector3(2.7f, 0.7f, 0))));    // its clear corner

        Assert.Equal((255, 230, 0, 255), At(shot, camera.WorldToScreenPoint(new Vector3(0, -1.5f, 0))));      // along the trail
        Assert.Equal((10, 10, 40, 255), At(shot, camera.WorldToScreenPoint(new Vector3(0.4f, -1.5f, 0))));    // beside it
        Assert.Equal((10, 10, 40, 255), At(shot, camera.WorldToScreenPoint(new Vector3(0, -0.8f, 0))));       // above the particle
    }
}

using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corvane.Engine.Assets;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Render;
using Corvane.Engine.Runtime;
using Zantor.Env.Water;

namespace Corvane.Bench;

/// <summary>
/// One headless frame of a battle-sized scene: 200 mesh renderers in a grid above a water plane,
/// seen by the main camera, with and without the planar reflection camera. Headless frames run the
/// whole render pipeline (culling, sorting, the before-camera notification, the mirrored camera's
/// matrices and its own culling pass) and hand the draws to a drawer that issues no GPU work.
/// </summary>
[MemoryDiagnoser]
public class ReflectionFrameBench
{
    const int Renderers = 200;
    HeadlessHost _host = null!;

    void Build(bool reflection)
    {
        EngineLog.FilterLevel = LogKind.Error;
        _host = new HeadlessHost(1280, 720);
        RenderPipeline.Reset();
        RenderPipeline.Settings = new RenderPipelineSettings();
        var camObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObject.Transform.Position = new Vector3(0, 12, -20);
        camObject.Transform.Rotation = EulerAngles.ToQuaternion(new Vector3(35, 0, 0));
        camObject.AddComponent<CameraRenderSettings>();
        var cam = camObject.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;

        var cube = MeshPrimitives.Cube();
        var unlit = new Material(Shader.Find(Shader.UnlitName)!) { Color = new Color(0.8f, 0.3f, 0.2f) };
        for (int i = 0; i < Renderers; i++)
        {
            var o = new SceneObject("unit" + i);
            o.Transform.Position = new Vector3(i % 20 * 1.5f - 14, 0.5f, i / 20 * 1.5f - 4);
            o.AddComponent<MeshFilter>().SharedMesh = cube;
            o.AddComponent<MeshRenderer>().SharedMaterial = unlit;
        }

        var waterObject = new SceneObject("water");
        waterObject.Transform.Position = new Vector3(0, -0.2f, 0);
        waterObject.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Plane(60);
        waterObject.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(Shader.WaterName)!);
        var water = waterObject.AddComponent<WaterObject>();
        water.OnValidate();

        if (reflection)
        {
            var mirror = camObject.AddComponent<WaterPlanarReflection>();
            mirror.Enabled = false;
            mirror.waterObjects.Add(water);
            mirror.RecalculateBounds();
            mirror.Enabled = true;
        }
        for (int i = 0; i < 5; i++) _host.Step();
        if (reflection && (WaterPlanarReflection.Instances.Count != 1 || WaterPlanarReflection.Instances[0].reflectionCameras.Count != 1))
            throw new InvalidOperationException("The reflection camera was not made: the benchmark would measure nothing.");
    }

    [GlobalSetup(Target = nameof(FrameWithoutReflection))]
    public void SetupWithout() => Build(reflection: false);

    [GlobalSetup(Target = nameof(FrameWithReflection))]
    public void SetupWith() => Build(reflection: true);

    [Benchmark(Baseline = true)]
    public void FrameWithoutReflection() => _host.Step();

    [Benchmark]
    public void FrameWithReflection() => _host.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        // Each case runs in its own process, so the shared reflection state goes with it.
        _host.Dispose();
        RenderPipeline.Reset();
    }
}

using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Render;
using Corvane.Shell.Tests.Util3D;
using Zantor.Env.Water;

namespace Corvane.Shell.Tests.Render;

/// <summary>A headless shell for one rendering test, with the shared rendering state clean before and after.</summary>
public abstract class RenderTest : IDisposable
{
    protected readonly ShellFixture Shell;

    protected RenderTest()
    {
        RenderScene.Reset();
        Shell = new ShellFixture();
    }

    public void Dispose()
    {
        Shell.Dispose();
        RenderScene.Reset();
    }
}

/// <summary>Scene pieces for the rendering components: cameras, a water plane, coloured cubes.</summary>
static class RenderScene
{
    /// <summary>Clean shared rendering state before and after a test.</summary>
    public static void Reset()
    {
        RenderPipeline.Reset();
        SceneLighting.Reset();
        Shader.ResetGlobals();
        RenderTexture.ResetPool();
        WaterPlanarReflection.ResetShared();
        WaterObject.Instances.Clear();
        ModelCamera.instance = null;
    }

    public static Camera MainCamera(Vector3 position, Vector3 eulerDegrees, string name = "Main Camera")
    {
        var o = new SceneObject(name) { Tag = Camera.MainCameraTag };
        o.Transform.Position = position;
        o.Transform.Rotation = EulerAngles.ToQuaternion(eulerDegrees);
        o.AddComponent<CameraRenderSettings>();
        return o.AddComponent<Camera>();
    }

    public static MeshRenderer Renderer(string name, Mesh mesh, Material material, Vector3 position, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.Transform.SetParent(parent, false);
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    public static Material Colour(string shader, Color color)
    {
        var m = new Material(Shader.Find(shader)!) { Color = color };
        return m;
    }

    /// <summary>A water plane of side <paramref name="size"/> at <paramref name="height"/>.</summary>
    public static WaterObject Water(float size, float height, Color color)
    {
        var r = Renderer("water", MeshPrimitives.Plane(size), Colour(Shader.WaterName, color), new Vector3(0, height, 0));
        var water = r.SceneObject.AddComponent<WaterObject>();
        water.OnValidate();
        return water;
    }
}

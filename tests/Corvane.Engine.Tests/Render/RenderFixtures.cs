/*
 * Builds scene objects for the render tests and returns the renderer or camera component, through
 * which callers reach the object itself.
 */
using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Render;

namespace Corvane.Engine.Tests.Render;

static class RenderFixtures
{
    public static MeshRenderer AddRenderer(string name, Mesh mesh, Material material, Vector3 position, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        // Set through SharedMesh, so many renderers can use one mesh; reading Mesh would give each
        // holder its own copy.
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    public static Camera AddCamera(string name, Vector3 position, float depth = 0)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var c = o.AddComponent<Camera>();
        c.Depth = depth;
        return c;
    }
}

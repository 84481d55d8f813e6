/*
 * Checks the geometry that meshes carry: the built-in cube, combining and mirroring, sub-mesh
 * index ranges, the copy a mesh holder makes, and a renderer's bounds in the world. Each test
 * builds on the cube of 24 vertices and 36 indices, changes or places it, and reads back vertices,
 * normals, indices or bounds. Offsets such as 24 and 36 in the expected values follow from that
 * cube: the second of two combined cubes starts at vertex 24 and index 36.
 */
using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Backends;
using Corvane.Engine.Render;

namespace Corvane.Engine.Tests.Render;

public sealed class MeshTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and disposes it afterwards, so no
    /// two tests share a host.
    /// </summary>
    readonly HeadlessHost _host = new(200, 100);
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Cube_normals_point_out_of_each_face_and_bounds_enclose_it()
    {
        var cube = MeshPrimitives.Cube();
        Assert.Equal(new Bounds(Vector3.Zero, Vector3.One), cube.Bounds);
        var v = cube.Vertices;
        var n = cube.Normals;
        for (int i = 0; i < v.Length; i++)
        {
            // Each vertex belongs to one face: its normal is the axis on which it lies at +-0.5.
            var axis = new Vector3(MathF.Round(n[i].X), MathF.Round(n[i].Y), MathF.Round(n[i].Z));
            Assert.Equal(1f, n[i].Length(), 4);
            // For a vertex at (0.5, -0.5, 0.5) with normal (1, 0, 0) the product is 0.5; an inward
            // normal would give -0.5.
            Assert.Equal(0.5f, Vector3.Dot(v[i], axis), 4);
        }
    }

    [Fact]
    public void Combining_two_cubes_transforms_and_concatenates_them()
    {
        var a = MeshPrimitives.Cube();
        var b = MeshPrimitives.Cube();
        var combined = new Mesh("both");
        // System.Numerics applies the left factor first, so the second cube is doubled and then
        // raised by 5. In the other order the offset would be doubled too, to 10.
        combined.CombineMeshes(new[]
        {
            new CombineEntry(a, Matrix4x4.CreateTranslation(3, 0, 0)),
            new CombineEntry(b, Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(0, 5, 0)),
        });

        Assert.Equal(48, combined.VertexCount);
        Assert.Equal(72, combined.Triangles.Length);
        Assert.Equal(1, combined.SubMeshCount);
        var v = combined.Vertices;
        Assert.Equal(a.Vertices[0] + new Vector3(3, 0, 0), v[0]);
        Assert.Equal(b.Vertices[5] * 2 + new Vector3(0, 5, 0), v[24 + 5]);
        // The first cube spans x 2.5 to 3.5 and y -0.5 to 0.5; the doubled one spans x and z -1 to
        // 1 and y 4 to 6. The bounds are the union of both.
        Assert.Equal(Bounds.MinMax(new Vector3(-1, -0.5f, -1), new Vector3(3.5f, 6, 1)), combined.Bounds);
        // The first 36 indices belong to the first cube; the second cube's must be shifted by 24
        // to reach its own vertices.
        Assert.All(combined.Triangles.Skip(36), i => Assert.InRange(i, 24, 47));
        // Normals follow, still unit length and pointing out.
        var n = combined.Normals;
        Assert.Equal(a.Normals[0], n[0]);
        // The scale of 2 must not remain in the normals, so they have to equal the source normals
        // exactly.
        Assert.Equal(b.Normals[7], n[24 + 7]);
    }

    [Fact]
    public void Unmerged_entries_become_sub_meshes_and_mirroring_keeps_faces_outward()
    {
        var combined = new Mesh();
        combined.CombineMeshes(new[]
        {
            new CombineEntry(MeshPrimitives.Cube(), Matrix4x4.Identity),
            new CombineEntry(MeshPrimitives.Cube(), Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(4, 0, 0)),
        }, mergeSubMeshes: false);
        Assert.Equal(2, combined.SubMeshCount);
        Assert.Equal(new SubMeshRange(36, 36), combined.GetSubMesh(1));
        Assert.All(combined.GetTriangles(1), i => Assert.InRange(i, 24, 47));

        // A scale of -1 on one axis reverses the winding of the triangles. Rebuilding the normals
        // from them would turn the second cube's normals inwards unless combining had reversed the
        // winding back.
        combined.RecalculateNormals();
        var v = combined.Vertices;
        var n = combined.Normals;
        // Subtracting the cube's centre (4, 0, 0) gives the direction from the centre to the
        // vertex, which an outward normal must share.
        for (int i = 24; i < 48; i++) Assert.True(Vector3.Dot(n[i], v[i] - new Vector3(4, 0, 0)) > 0, $"normal {i} points inwards");
    }

    [Fact]
    public void Sub_mesh_triangles_are_replaced_one_at_a_time()
    {
        var mesh = MeshPrimitives.Cube();
        mesh.SubMeshCount = 2;
        mesh.SetTriangles(new[] { 0, 1, 2 }, 1);
        Assert.Equal(36, mesh.GetTriangles(0).Length);
        Assert.Equal(new[] { 0, 1, 2 }, mesh.GetTriangles(1));
        // Sub-mesh 0 shrinks from 36 indices to 6, so the start of sub-mesh 1 has to move from 36
        // to 6 while its 3 indices stay.
        mesh.SetTriangles(new[] { 4, 5, 6, 6, 7, 4 }, 0);
        Assert.Equal(new SubMeshRange(0, 6), mesh.GetSubMesh(0));
        Assert.Equal(new SubMeshRange(6, 3), mesh.GetSubMesh(1));
        // Assigning the whole triangle list makes it one sub-mesh again.
        mesh.Triangles = new[] { 0, 1, 2 };
        Assert.Equal(1, mesh.SubMeshCount);
        // The cube has 24 vertices, so index 99 refers to none of them.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetTriangles(new[] { 0, 1, 99 }, 0));
    }

    [Fact]
    public void A_mesh_holder_copies_its_mesh_on_first_access()
    {
        var shared = MeshPrimitives.Cube();
        var filter = new Corvane.Engine.Core.SceneObject("o").AddComponent<MeshFilter>();
        filter.SharedMesh = shared;
        var own = filter.Mesh!;
        Assert.NotSame(shared, own);
        Assert.Same(own, filter.Mesh);
        // Replacing the copy's vertices must leave the shared cube at 24.
        own.Vertices = new[] { Vector3.Zero };
        Assert.Equal(24, shared.VertexCount);
    }

    [Fact]
    public void Renderer_bounds_are_the_mesh_bounds_placed_in_the_world()
    {
        var r = RenderFixtures.AddRenderer("r", MeshPrimitives.Cube(), new Material(Shader.LitName), new Vector3(1, 2, 3));
        r.Transform.LocalScale = new Vector3(2, 4, 2);
        r.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        var b = r.Bounds;
        Assert.Equal(new Vector3(1, 2, 3), b.Center);
        // The 2 x 2 footprint turned by 45 degrees is as wide as its diagonal, about 2.83, while
        // the height stays 4.
        Assert.Equal(2 * MathF.Sqrt(2), b.Size.X, 4);
        Assert.Equal(4f, b.Size.Y, 4);
    }
}

/*
 * Turns an engine mesh into raylib meshes, one per sub-mesh, and keeps the result on the mesh
 * itself. For is the only way in: it returns the stored copy while its version matches, and
 * otherwise disposes it and builds a new one from temporary native buffers. The caller's list
 * names the live copies so that their owner can dispose them at the end.
 */
using Raylib_cs;

namespace Corvane.Engine.Backends;

/// <summary>The GPU copy of a mesh: one vertex array per sub-mesh, all with the full vertex data.</summary>
internal sealed unsafe class RaylibSceneMesh : IDisposable
{
    readonly Raylib_cs.Mesh[] _parts;
    bool _disposed;

    RaylibSceneMesh(Raylib_cs.Mesh[] parts, int version) { _parts = parts; Version = version; }

    public int Version { get; }
    public int PartCount => _parts.Length;
    public uint VertexArray(int part) => _parts[part].VaoId;
    /// <summary>
    /// Leftover indices that make no whole triangle are not counted: 7 indices give 2 triangles and
    /// so 6 here.
    /// </summary>
    public int IndexCount(int part) => _parts[part].TriangleCount * 3;

    /// <summary>The mesh's GPU copy, uploaded again when the mesh changed since.</summary>
    public static RaylibSceneMesh For(Assets.Mesh mesh, List<RaylibSceneMesh> owned)
    {
        if (mesh.BackendMesh is RaylibSceneMesh gpu && !gpu._disposed && gpu.Version == mesh.Version) return gpu;
        // An outdated copy leaves the owner's list as it is disposed, or the list would grow with
        // every change to the mesh.
        if (mesh.BackendMesh is RaylibSceneMesh stale) { stale.Dispose(); owned.Remove(stale); }
        // Indices go over as 16 bits, so 65535 is the highest vertex they can name and 65536
        // vertices still fit.
        if (mesh.VertexCount > ushort.MaxValue + 1)
            throw new InvalidOperationException($"Mesh '{mesh.Name}' has {mesh.VertexCount} vertices; the window draws at most 65536 per mesh.");

        var positions = mesh.Vertices;
        var normals = mesh.Normals;
        var uv = mesh.Uv;
        var colors = mesh.Colors;
        int n = positions.Length;
        // Each part repeats all the vertices, so the sub-mesh's indices can be used as they are,
        // without rebasing.
        var parts = new Raylib_cs.Mesh[mesh.SubMeshCount];
        for (int s = 0; s < parts.Length; s++)
        {
            var triangles = mesh.GetTriangles(s);
            var m = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = triangles.Length / 3 };
            m.Vertices = (float*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
            m.Normals = (float*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
            m.TexCoords = (float*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)(n * 2 * sizeof(float)));
            m.Colors = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)(n * 4));
            // An empty sub-mesh still gets room for one index, which keeps the request above zero
            // bytes.
            m.Indices = (ushort*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)(Math.Max(triangles.Length, 1) * sizeof(ushort)));
            for (int i = 0; i < n; i++)
            {
                var p = positions[i];
                m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
                // Normals, like uv and colours below, count only when there is one per vertex;
                // otherwise a fixed value stands in: up, (0, 0) or opaque white.
                var nn = normals.Length == n ? normals[i] : System.Numerics.Vector3.UnitY;
                m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = nn.Z;
                // Texture rows are uploaded top row first, so v counts from the top on the GPU.
                var t = uv.Length == n ? uv[i] : default;
                m.TexCoords[i * 2] = t.X; m.TexCoords[i * 2 + 1] = 1f - t.Y;
                var (r, g, b, a) = colors.Length == n ? colors[i].ToBytes() : ((byte)255, (byte)255, (byte)255, (byte)255);
                m.Colors[i * 4] = r; m.Colors[i * 4 + 1] = g; m.Colors[i * 4 + 2] = b; m.Colors[i * 4 + 3] = a;
            }
            // The vertex limit checked above is what lets a valid index survive this cast.
            for (int i = 0; i < triangles.Length; i++) m.Indices[i] = (ushort)triangles[i];
            Raylib.UploadMesh(ref m, false);
            // The GPU has the data now; raylib must not free our buffers later.
            System.Runtime.InteropServices.NativeMemory.Free(m.Vertices); m.Vertices = null;
            System.Runtime.InteropServices.NativeMemory.Free(m.Normals); m.Normals = null;
            System.Runtime.InteropServices.NativeMemory.Free(m.TexCoords); m.TexCoords = null;
            System.Runtime.InteropServices.NativeMemory.Free(m.Colors); m.Colors = null;
            System.Runtime.InteropServices.NativeMemory.Free(m.Indices); m.Indices = null;
            parts[s] = m;
        }
        gpu = new RaylibSceneMesh(parts, mesh.Version);
        mesh.BackendMesh = gpu;
        owned.Add(gpu);
        return gpu;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // The GL context goes with the window, so without one there is nothing left to unload.
        if (!Raylib.IsWindowReady()) return;
        foreach (var p in _parts) Raylib.UnloadMesh(p);
    }
}

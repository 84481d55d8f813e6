/*
 * Converts meshes between the engine's Mesh, a compact binary form and the JSON of content
 * folders. Importing runs FromJson and then Encode; Decode reads the binary form back. Encode and
 * Decode must agree on the order of sections, the flag bits and the header size, since only the
 * two counts and the flags describe what follows. Both readers report bad input as
 * InvalidDataException.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json.Nodes;
using Corvane.Engine.Core;

namespace Corvane.Engine.Assets.Bundles;

/// <summary>
/// Meshes in bundles, little-endian: u32 vertex count | u32 index count | u8 flags (1 normals,
/// 2 uvs, 4 colours) | positions (3 floats each) | normals (3) | uvs (2) | colours (4) | u32 indices.
/// Content folders give meshes as "NAME.mesh.json": flat number arrays "positions", "normals",
/// "uvs", "colors" and "triangles".
/// </summary>
public static class MeshCodec
{
    const byte HasNormals = 1, HasUv = 2, HasColors = 4;
    /// <summary>
    /// Two 4-byte counts and the flag byte: 4 + 4 + 1.
    /// </summary>
    const int HeaderBytes = 9;
    /// <summary>
    /// 16,777,216 vertices, the largest count Decode accepts.
    /// </summary>
    public const int MaxVertices = 1 << 24;

    /// <summary>
    /// The optional arrays have no count of their own in the output, so each must be empty or hold
    /// one entry per vertex; otherwise Decode's size check fails.
    /// </summary>
    public static byte[] Encode(Mesh mesh)
    {
        var v = mesh.Vertices; var n = mesh.Normals; var uv = mesh.Uv; var c = mesh.Colors; var t = mesh.Triangles;
        byte flags = (byte)((n.Length > 0 ? HasNormals : 0) | (uv.Length > 0 ? HasUv : 0) | (c.Length > 0 ? HasColors : 0));
        int floats = v.Length * 3 + n.Length * 3 + uv.Length * 2 + c.Length * 4;
        // For example, 3 vertices with normals and one triangle give 18 floats and 3 indices: 9 +
        // 18 * 4 + 3 * 4 = 93 bytes.
        var bytes = new byte[HeaderBytes + floats * 4 + t.Length * 4];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, (uint)v.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)t.Length);
        bytes[8] = flags;
        int p = HeaderBytes;
        // Writes at the shared position p and moves it on, so the order of the loops below is the
        // file layout.
        void F(float f) { BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(p), f); p += 4; }
        foreach (var x in v) { F(x.X); F(x.Y); F(x.Z); }
        foreach (var x in n) { F(x.X); F(x.Y); F(x.Z); }
        foreach (var x in uv) { F(x.X); F(x.Y); }
        foreach (var x in c) { F(x.R); F(x.G); F(x.B); F(x.A); }
        foreach (var i in t) { BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(p), i); p += 4; }
        return bytes;
    }

    public static Mesh Decode(ReadOnlySpan<byte> s, string name)
    {
        if (s.Length < HeaderBytes) throw new InvalidDataException($"Mesh '{name}' is truncated.");
        uint vc = BinaryPrimitives.ReadUInt32LittleEndian(s), ic = BinaryPrimitives.ReadUInt32LittleEndian(s[4..]);
        byte flags = s[8];
        // Up to six indices per vertex of the maximum are allowed, 100,663,296 in all. Unknown
        // flag bits are refused, because their data could not be located.
        if (vc > MaxVertices || ic > MaxVertices * 6L || (flags & ~7) != 0) throw new InvalidDataException($"Mesh '{name}' has a bad header.");
        long per = 3 + ((flags & HasNormals) != 0 ? 3 : 0) + ((flags & HasUv) != 0 ? 2 : 0) + ((flags & HasColors) != 0 ? 4 : 0);
        // The length must match exactly, so truncated data and trailing bytes both fail before any
        // array is allocated. The sum is done in long and cannot wrap.
        if (HeaderBytes + vc * per * 4 + ic * 4L != s.Length) throw new InvalidDataException($"Mesh '{name}' does not match its header's sizes.");
        int p = HeaderBytes;
        // The span is passed in because a local function cannot capture a span parameter. C#
        // evaluates arguments from left to right, so F(s), F(s), F(s) reads x, y, z in that order.
        float F(ReadOnlySpan<byte> b) { float f = BinaryPrimitives.ReadSingleLittleEndian(b[p..]); p += 4; return f; }
        var v = new Vector3[vc];
        for (int i = 0; i < vc; i++) v[i] = new Vector3(F(s), F(s), F(s));
        var mesh = new Mesh(name) { Vertices = v };
        if ((flags & HasNormals) != 0) { var a = new Vector3[vc]; for (int i = 0; i < vc; i++) a[i] = new Vector3(F(s), F(s), F(s)); mesh.Normals = a; }
        if ((flags & HasUv) != 0) { var a = new Vector2[vc]; for (int i = 0; i < vc; i++) a[i] = new Vector2(F(s), F(s)); mesh.Uv = a; }
        if ((flags & HasColors) != 0) { var a = new Color[vc]; for (int i = 0; i < vc; i++) a[i] = new Color(F(s), F(s), F(s), F(s)); mesh.Colors = a; }
        var t = new int[ic];
        for (int i = 0; i < ic; i++) { t[i] = BinaryPrimitives.ReadInt32LittleEndian(s[p..]); p += 4; }
        // Set last, when the vertices are in place. The setter can refuse the indices with
        // ArgumentException, which becomes a bad-data error here.
        try { mesh.Triangles = t; }
        catch (ArgumentException e) { throw new InvalidDataException($"Mesh '{name}': {e.Message}"); }
        return mesh;
    }

    /// <summary>Reads a content folder's mesh JSON.</summary>
    public static Mesh FromJson(JsonObject json, string name)
    {
        var pos = CanonicalJson.FloatList(json["positions"], name + " positions");
        if (pos.Length == 0 || pos.Length % 3 != 0) throw new InvalidDataException($"{name}: \"positions\" must hold x, y, z for at least one vertex.");
        int n = pos.Length / 3;
        var mesh = new Mesh(name) { Vertices = Enumerable.Range(0, n).Select(i => new Vector3(pos[3 * i], pos[3 * i + 1], pos[3 * i + 2])).ToArray() };
        // Reads one optional attribute with k numbers per vertex. An empty list means the mesh
        // lacks it; otherwise the length must be exact, so 4 vertices need 8 numbers in "uvs".
        float[] Per(string key, int k)
        {
            var a = CanonicalJson.FloatList(json[key], name + " " + key);
            if (a.Length != 0 && a.Length != n * k) throw new InvalidDataException($"{name}: \"{key}\" needs {k} numbers per vertex ({n * k}), has {a.Length}.");
            return a;
        }
        var nr = Per("normals", 3); if (nr.Length > 0) mesh.Normals = Enumerable.Range(0, n).Select(i => new Vector3(nr[3 * i], nr[3 * i + 1], nr[3 * i + 2])).ToArray();
        var uv = Per("uvs", 2); if (uv.Length > 0) mesh.Uv = Enumerable.Range(0, n).Select(i => new Vector2(uv[2 * i], uv[2 * i + 1])).ToArray();
        var co = Per("colors", 4); if (co.Length > 0) mesh.Colors = Enumerable.Range(0, n).Select(i => new Color(co[4 * i], co[4 * i + 1], co[4 * i + 2], co[4 * i + 3])).ToArray();
        var tri = CanonicalJson.FloatList(json["triangles"], name + " triangles");
        // The numbers arrive as floats, so 1.5 must be refused here or the cast below would cut it
        // to 1. Floats hold whole numbers exactly up to 16,777,216.
        if (tri.Any(x => x != MathF.Floor(x))) throw new InvalidDataException($"{name}: \"triangles\" must be whole numbers.");
        try { mesh.Triangles = tri.Select(x => (int)x).ToArray(); }
        catch (ArgumentException e) { throw new InvalidDataException($"{name}: {e.Message}"); }
        return mesh;
    }
}

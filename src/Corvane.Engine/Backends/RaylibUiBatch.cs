using System.Numerics;
using System.Runtime.InteropServices;
using Corvane.Engine.Ui;
using Raylib_cs;

namespace Corvane.Engine.Backends;

/// <summary>
/// The UI's triangles in screen space in one GPU vertex buffer, cut into runs of draws that share a
/// texture, a material and a clip. The buffer is filled again only when the draw list was built anew,
/// so a still screen costs one draw call per run and no vertex work.
/// </summary>
internal sealed unsafe class RaylibUiBatch : IDisposable
{
    [StructLayout(LayoutKind.Sequential)]
    struct Vertex
    {
        public float X, Y, U, V;
        public uint Rgba;
    }

    /// <summary>Draws of consecutive items that share their GL state and texture; <see cref="Item"/> stands for all of them.</summary>
    public readonly record struct Run(int Item, int First, int Count);

    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    Vertex[] _vertices = new Vertex[4096];
    int _vertexCount;
    readonly List<Run> _runs = new();
    uint _vao, _vbo;
    int _gpuCapacity;
    bool _uploaded;

    public int RunCount => _runs.Count;
    public Run RunAt(int index) => _runs[index];

    /// <summary>Writes every item's triangles, transformed to the screen with y down; the next draw uploads them.</summary>
    public void Fill(ReadOnlySpan<UiDrawItem> items, int screenHeight)
    {
        _vertexCount = 0;
        _runs.Clear();
        for (int i = 0; i < items.Length; i++)
        {
            int first = _vertexCount;
            Append(in items[i], screenHeight);
            int count = _vertexCount - first;
            if (count == 0) continue;
            if (_runs.Count > 0 && SharesState(in items[_runs[^1].Item], in items[i]))
                _runs[^1] = _runs[^1] with { Count = _runs[^1].Count + count };
            else _runs.Add(new Run(i, first, count));
        }
        _uploaded = false;
    }

    static bool SharesState(in UiDrawItem a, in UiDrawItem b) =>
        ReferenceEquals(a.Material, b.Material) && ReferenceEquals(a.Texture, b.Texture) && ReferenceEquals(a.RenderTexture, b.RenderTexture)
        && !a.Clipped && !b.Clipped;

    void Append(in UiDrawItem item, int screenHeight)
    {
        var m = item.Graphic.Transform.LocalToWorld;
        if (item.MultiMaterialMesh is { } multi)
        {
            AppendSubMesh(multi, item.SubMesh, m, item.Tint, item.Camera, screenHeight);
            return;
        }
        var mesh = item.Graphic.Mesh;
        var vertices = mesh.Vertices;
        var indices = mesh.Indices;
        // A camera's texture keeps GL's rows, bottom first: its v goes over unflipped.
        bool bottomFirst = item.RenderTexture is { IsDestroyed: false };
        Reserve(indices.Length);
        for (int i = 0; i + 2 < indices.Length; i += 3)
            for (int k = 0; k < 3; k++)
            {
                ref readonly var v = ref vertices[indices[i + k]];
                Put(v.Position, v.Color * item.Tint, v.Uv0.X, bottomFirst ? v.Uv0.Y : 1f - v.Uv0.Y, m, item.Camera, screenHeight);
            }
    }

    void AppendSubMesh(Assets.Mesh mesh, int subMesh, in Matrix4x4 m, Core.Color tint, ICanvasCamera? camera, int screenHeight)
    {
        if ((uint)subMesh >= (uint)mesh.SubMeshCount) return;
        var range = mesh.GetSubMesh(subMesh);
        var positions = mesh.VertexSpan;
        var colors = mesh.ColorSpan;
        var uv = mesh.UvSpan(0);
        var indices = mesh.TriangleSpan.Slice(range.IndexStart, range.IndexCount);
        bool hasColors = colors.Length == positions.Length, hasUv = uv.Length == positions.Length;
        Reserve(indices.Length);
        for (int i = 0; i + 2 < indices.Length; i += 3)
            for (int k = 0; k < 3; k++)
            {
                int v = indices[i + k];
                var t = hasUv ? uv[v] : Vector2.Zero;
                Put(positions[v], (hasColors ? colors[v] : Core.Color.White) * tint, t.X, 1f - t.Y, m, camera, screenHeight);
            }
    }

    void Reserve(int more)
    {
        if (_vertexCount + more <= _vertices.Length) return;
        Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + more));
    }

    void Put(Vector3 local, Core.Color color, float u, float v, in Matrix4x4 m, ICanvasCamera? camera, int screenHeight)
    {
        var p = Vector3.Transform(local, m);
        if (camera != null) p = camera.WorldToScreenPoint(p);
        var (r, g, b, a) = color.ToBytes();
        ref var o = ref _vertices[_vertexCount++];
        o.X = p.X; o.Y = screenHeight - p.Y; o.U = u; o.V = v;
        o.Rgba = r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24;
    }

    /// <summary>Uploads the vertices when they changed since the last upload.</summary>
    public void Upload()
    {
        int* locs = Rlgl.GetShaderLocsDefault();
        if (_vao == 0 || _gpuCapacity < _vertexCount) Allocate(locs);
        if (_uploaded) return;
        fixed (Vertex* p = _vertices) Rlgl.UpdateVertexBuffer(_vbo, p, _vertexCount * sizeof(Vertex), 0);
        _uploaded = true;
    }

    /// <summary>Binds the default program with a screen projection, and the buffer; a flush of raylib's own batch unbinds them.</summary>
    public void Bind(int screenWidth, int screenHeight)
    {
        int* locs = Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(Rlgl.GetShaderIdDefault());
        // GL takes column vectors: the row-vector projection goes over transposed.
        var projection = Matrix4x4.CreateOrthographicOffCenter(0, screenWidth, screenHeight, 0, -1, 1);
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Matrix4x4.Transpose(projection));
        int unit = 0; // the texture goes on unit 0 (raylib's sampler setter would pick a unit of its own)
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &unit, (int)ShaderUniformDataType.Int, 1);
        var white = Vector4.One; // the program multiplies by a diffuse colour, which raylib sets only inside its own batch
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.EnableVertexArray(_vao);
    }

    /// <summary>Draws one run with <paramref name="textureId"/>; GL state is the caller's.</summary>
    public static void Draw(in Run run, uint textureId)
    {
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(textureId);
        Rlgl.DrawVertexArray(run.First, run.Count);
    }

    public static void End()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    void Allocate(int* locs)
    {
        Release();
        _gpuCapacity = Math.Max(_vertices.Length, 4096);
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, _gpuCapacity * sizeof(Vertex), true);
        Attribute(locs[(int)ShaderLocationIndex.VertexPosition], 2, GlFloat, false, 0);
        Attribute(locs[(int)ShaderLocationIndex.VertexTexcoord01], 2, GlFloat, false, 8);
        Attribute(locs[(int)ShaderLocationIndex.VertexColor], 4, GlUnsignedByte, true, 16);
        Rlgl.DisableVertexArray();
        _uploaded = false;
    }

    static void Attribute(int location, int components, int type, bool normalized, int offset)
    {
        if (location < 0) return;
        Rlgl.SetVertexAttribute((uint)location, components, type, normalized, sizeof(Vertex), offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    void Release()
    {
        if (_vao == 0) return;
        if (Raylib.IsWindowReady())
        {
            Rlgl.UnloadVertexBuffer(_vbo);
            Rlgl.UnloadVertexArray(_vao);
        }
        _vao = _vbo = 0;
        _gpuCapacity = 0;
    }

    public void Dispose() => Release();
}

using System.Numerics;
using System.Runtime.InteropServices;
using Corvane.Engine.Ui;
using Raylib_cs;

namespace Corvane.Engine.Backends;

/// <summary>
/// The UI's triangles in screen space in one GPU vertex buffer and its index buffer, cut into runs
/// of draws that share a texture, a material and a clip. The buffers are filled again only when the
/// draw list was built anew, and then only the span of vertices that changed goes up (the indices
/// only when the list's shape changed), so a still screen costs one draw call per run and no vertex
/// work, and a screen where a few things move uploads only those.
/// </summary>
internal sealed unsafe partial class RaylibUiBatch : IDisposable
{
    [StructLayout(LayoutKind.Sequential)]
    struct Vertex : IEquatable<Vertex>
    {
        public float X, Y, U, V;
        public uint Rgba;

        public readonly bool Equals(Vertex o) => X == o.X && Y == o.Y && U == o.U && V == o.V && Rgba == o.Rgba;
    }

    /// <summary>Draws of consecutive items that share their GL state and texture; <see cref="Item"/> stands for all of them. First and Count are in indices.</summary>
    public readonly record struct Run(int Item, int First, int Count);

    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401, GlTriangles = 0x0004, GlUnsignedInt = 0x1405;

    // The UI's own program: the default one multiplies every pixel by a diffuse colour the UI leaves white.
    const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        void main() { finalColor = texture(texture0, fragTexCoord) * fragColor; }
        """;

    [LibraryImport("libGL.so.1", EntryPoint = "glDrawElements")]
    private static partial void DrawElements(uint mode, int count, uint type, nint offset);

    Vertex[] _vertices = new Vertex[4096];
    uint[] _indices = new uint[6144];
    int _vertexCount, _indexCount;
    readonly List<Run> _runs = new();
    uint _vao, _vbo, _ebo;
    int _gpuVertexCapacity, _gpuIndexCapacity;
    // Vertices [_changedFrom, _changedTo) differ from what the GPU holds; the indices too when _indicesChanged.
    int _changedFrom, _changedTo;
    bool _indicesChanged;
    Shader? _program;
    Core.Color _lastColor = new(-1, -1, -1, -1);
    uint _lastRgba;

    public int RunCount => _runs.Count;
    public Run RunAt(int index) => _runs[index];

    /// <summary>Writes every item's triangles, transformed to the screen with y down; the next draw uploads them.</summary>
    public void Fill(ReadOnlySpan<UiDrawItem> items, int screenHeight)
    {
        int previousVertices = _vertexCount, previousIndices = _indexCount;
        _vertexCount = 0;
        _indexCount = 0;
        _runs.Clear();
        for (int i = 0; i < items.Length; i++)
        {
            int first = _indexCount;
            Append(in items[i], screenHeight);
            int count = _indexCount - first;
            if (count == 0) continue;
            if (_runs.Count > 0 && SharesState(in items[_runs[^1].Item], in items[i]))
                _runs[^1] = _runs[^1] with { Count = _runs[^1].Count + count };
            else _runs.Add(new Run(i, first, count));
        }
        // Vertices past the old end are new; a shorter list changed nothing beyond its end.
        if (_vertexCount > previousVertices) Changed(previousVertices, _vertexCount);
        if (_indexCount != previousIndices) _indicesChanged = true;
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
        int triangles = indices.Length / 3 * 3;
        if (triangles == 0) return;
        // A camera's texture keeps GL's rows, bottom first: its v goes over unflipped.
        bool bottomFirst = item.RenderTexture is { IsDestroyed: false };
        uint start = (uint)_vertexCount;
        Reserve(vertices.Length, triangles);
        for (int i = 0; i < vertices.Length; i++)
        {
            ref readonly var v = ref vertices[i];
            Put(v.Position, v.Color * item.Tint, v.Uv0.X, bottomFirst ? v.Uv0.Y : 1f - v.Uv0.Y, m, item.Camera, screenHeight);
        }
        for (int i = 0; i < triangles; i++) PutIndex(start + (uint)indices[i]);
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
        int triangles = indices.Length / 3 * 3;
        // A sub-mesh reaches into the whole mesh's vertices: each of its corners goes over on its own.
        Reserve(triangles, triangles);
        for (int i = 0; i < triangles; i++)
        {
            int v = indices[i];
            var t = hasUv ? uv[v] : Vector2.Zero;
            PutIndex((uint)_vertexCount);
            Put(positions[v], (hasColors ? colors[v] : Core.Color.White) * tint, t.X, 1f - t.Y, m, camera, screenHeight);
        }
    }

    void Reserve(int vertices, int indices)
    {
        if (_vertexCount + vertices > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + vertices));
        if (_indexCount + indices > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + indices));
    }

    void Put(Vector3 local, Core.Color color, float u, float v, in Matrix4x4 m, ICanvasCamera? camera, int screenHeight)
    {
        var p = Vector3.Transform(local, m);
        if (camera != null) p = camera.WorldToScreenPoint(p);
        // Neighbouring vertices mostly share their colour: pack it once.
        if (color != _lastColor)
        {
            var (r, g, b, a) = color.ToBytes();
            (_lastColor, _lastRgba) = (color, r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24);
        }
        var made = new Vertex { X = p.X, Y = screenHeight - p.Y, U = u, V = v, Rgba = _lastRgba };
        ref var o = ref _vertices[_vertexCount];
        if (!o.Equals(made))
        {
            o = made;
            Changed(_vertexCount, _vertexCount + 1);
        }
        _vertexCount++;
    }

    void PutIndex(uint index)
    {
        ref var o = ref _indices[_indexCount++];
        if (o == index) return;
        o = index;
        _indicesChanged = true;
    }

    void Changed(int from, int to)
    {
        if (_changedFrom >= _changedTo) (_changedFrom, _changedTo) = (from, to);
        else (_changedFrom, _changedTo) = (Math.Min(_changedFrom, from), Math.Max(_changedTo, to));
    }

    /// <summary>Uploads what changed since the last upload.</summary>
    public void Upload()
    {
        if (_vao == 0 || _gpuVertexCapacity < _vertexCount || _gpuIndexCapacity < _indexCount) Allocate();
        if (_changedTo > _changedFrom)
        {
            int to = Math.Min(_changedTo, _vertexCount);
            if (to > _changedFrom)
                fixed (Vertex* p = &_vertices[_changedFrom]) Rlgl.UpdateVertexBuffer(_vbo, p, (to - _changedFrom) * sizeof(Vertex), _changedFrom * sizeof(Vertex));
            _changedFrom = _changedTo = 0;
        }
        if (_indicesChanged)
        {
            // The element buffer binds to whichever vertex array is bound: bind ours.
            Rlgl.EnableVertexArray(_vao);
            fixed (uint* p = _indices) Rlgl.UpdateVertexBufferElements(_ebo, p, _indexCount * sizeof(uint), 0);
            Rlgl.DisableVertexArray();
            _indicesChanged = false;
        }
    }

    /// <summary>Binds the default program with a screen projection, and the buffer; a flush of raylib's own batch unbinds them.</summary>
    public void Bind(int screenWidth, int screenHeight)
    {
        var program = Program();
        int* locs = program.Locs;
        Rlgl.EnableShader(program.Id);
        // GL takes column vectors: the row-vector projection goes over transposed.
        var projection = Matrix4x4.CreateOrthographicOffCenter(0, screenWidth, screenHeight, 0, -1, 1);
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Matrix4x4.Transpose(projection));
        int unit = 0; // the texture goes on unit 0 (raylib's sampler setter would pick a unit of its own)
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &unit, (int)ShaderUniformDataType.Int, 1);
        // The default program, where the UI's own did not compile, multiplies by a diffuse colour raylib sets only inside its own batch.
        var white = Vector4.One;
        if (locs[(int)ShaderLocationIndex.ColorDiffuse] >= 0)
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.EnableVertexArray(_vao);
    }

    Shader Program()
    {
        if (_program is { } p) return p;
        var own = Raylib.LoadShaderFromMemory(null, FragmentSource);
        _program = own.Id != 0 && own.Id != Rlgl.GetShaderIdDefault()
            ? own : new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        return _program.Value;
    }

    /// <summary>Draws one run with <paramref name="textureId"/>; GL state is the caller's.</summary>
    public static void Draw(in Run run, uint textureId)
    {
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(textureId);
        DrawElements(GlTriangles, run.Count, GlUnsignedInt, run.First * sizeof(uint));
    }

    public static void End()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    void Allocate()
    {
        Release();
        int* locs = Program().Locs;
        _gpuVertexCapacity = Math.Max(_vertices.Length, 4096);
        _gpuIndexCapacity = Math.Max(_indices.Length, 6144);
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, _gpuVertexCapacity * sizeof(Vertex), true);
        Attribute(locs[(int)ShaderLocationIndex.VertexPosition], 2, GlFloat, false, 0);
        Attribute(locs[(int)ShaderLocationIndex.VertexTexcoord01], 2, GlFloat, false, 8);
        Attribute(locs[(int)ShaderLocationIndex.VertexColor], 4, GlUnsignedByte, true, 16);
        _ebo = Rlgl.LoadVertexBufferElement(null, _gpuIndexCapacity * sizeof(uint), true);
        Rlgl.DisableVertexArray();
        // New buffers hold nothing yet.
        Changed(0, _vertexCount);
        _indicesChanged = true;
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
            Rlgl.UnloadVertexBuffer(_ebo);
            Rlgl.UnloadVertexArray(_vao);
        }
        _vao = _vbo = _ebo = 0;
        _gpuVertexCapacity = _gpuIndexCapacity = 0;
    }

    public void Dispose()
    {
        Release();
        if (_program is { } p && p.Id != Rlgl.GetShaderIdDefault() && Raylib.IsWindowReady()) Raylib.UnloadShader(p);
        _program = null;
    }
}

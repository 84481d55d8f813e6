using System.Numerics;
using System.Reflection;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;

namespace Corvane.Engine.Render;

public enum CullMode { Off, Front, Back }

public enum BlendMode { Opaque, Alpha }

/// <summary>
/// A GPU program known by name, with the state it draws with (culling, blending, depth writes) and
/// the queue its materials start in. Property names map to process-wide integer identifiers, and
/// global properties are seen by every material that does not set its own value.
/// </summary>
public sealed class Shader
{
    public const string UnlitName = "Corvane/Unlit", LitName = "Corvane/Lit", TransparentName = "Corvane/Transparent",
        WaterName = "Corvane/Water", PlanarShadowName = "Corvane/PlanarShadow";

    public const int TransparentQueue = 3000;

    static readonly Dictionary<string, Shader> Known = new(StringComparer.Ordinal);
    static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    static readonly List<string> Names = new();
    static readonly ShaderProperties Globals = new();

    static Shader()
    {
        Add(new Shader(UnlitName, "standard.vert", "unlit.frag", Material.GeometryQueue, CullMode.Back, BlendMode.Opaque, true));
        Add(new Shader(LitName, "standard.vert", "lit.frag", Material.GeometryQueue, CullMode.Back, BlendMode.Opaque, true));
        Add(new Shader(TransparentName, "standard.vert", "unlit.frag", TransparentQueue, CullMode.Back, BlendMode.Alpha, false));
        Add(new Shader(WaterName, "standard.vert", "water.frag", TransparentQueue - 1, CullMode.Back, BlendMode.Alpha, false));
        // Between the opaque ground it lies on and the transparent surfaces.
        // Each pixel takes the flattened model once, however many of its triangles land there.
        Add(new Shader(PlanarShadowName, "planar_shadow.vert", "planar_shadow.frag", 2450, CullMode.Off, BlendMode.Alpha, false) { DrawsEachPixelOnce = true });
    }

    static void Add(Shader s) => Known[s.Name] = s;

    Shader(string name, string vertexFile, string fragmentFile, int queue, CullMode cull, BlendMode blend, bool zWrite)
    {
        Name = name;
        VertexFile = vertexFile;
        FragmentFile = fragmentFile;
        RenderQueue = queue;
        Cull = cull;
        Blend = blend;
        ZWrite = zWrite;
    }

    public string Name { get; }
    public int RenderQueue { get; }
    public CullMode Cull { get; }
    public BlendMode Blend { get; }
    public bool ZWrite { get; }
    /// <summary>Within one camera, a pixel is drawn by at most one triangle of this shader's draws (no doubled blending).</summary>
    public bool DrawsEachPixelOnce { get; private init; }
    internal string VertexFile { get; }
    internal string FragmentFile { get; }

    public string VertexSource => ReadSource(VertexFile);
    public string FragmentSource => ReadSource(FragmentFile);

    /// <summary>The shader of that name, or null for a name no shader has.</summary>
    public static Shader? Find(string name) => Known.TryGetValue(name, out var s) ? s : null;

    public static IEnumerable<Shader> All => Known.Values;

    static readonly Dictionary<string, string> Sources = new(StringComparer.Ordinal);

    static string ReadSource(string file)
    {
        lock (Sources)
        {
            if (Sources.TryGetValue(file, out var text)) return text;
            var resource = "Corvane.Shaders." + file;
            using var stream = typeof(Shader).Assembly.GetManifestResourceStream(resource)
                ?? throw new InvalidOperationException($"The shader source '{resource}' is not embedded in the engine.");
            using var reader = new StreamReader(stream);
            return Sources[file] = reader.ReadToEnd();
        }
    }

    /// <summary>The identifier of a property name; the same name always gives the same number in a process.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Ids)
        {
            if (Ids.TryGetValue(name, out var id)) return id;
            id = Names.Count;
            Names.Add(name);
            Ids[name] = id;
            return id;
        }
    }

    /// <summary>The name behind an identifier from <see cref="PropertyToID"/>.</summary>
    public static string PropertyName(int id)
    {
        lock (Ids)
        {
            if ((uint)id >= (uint)Names.Count) throw new ArgumentOutOfRangeException(nameof(id), $"No property has the identifier {id}.");
            return Names[id];
        }
    }

    public static void SetGlobalFloat(string name, float value) => Globals.SetFloat(name, value);
    public static void SetGlobalFloat(int id, float value) => Globals.SetFloat(PropertyName(id), value);
    public static void SetGlobalVector(string name, Vector4 value) => Globals.SetVector(name, value);
    public static void SetGlobalVector(int id, Vector4 value) => Globals.SetVector(PropertyName(id), value);
    public static void SetGlobalColor(string name, Color value) => Globals.SetColor(name, value);
    public static void SetGlobalColor(int id, Color value) => Globals.SetColor(PropertyName(id), value);
    public static void SetGlobalTexture(string name, Texture2D? value) => Globals.SetTexture(name, value);
    public static void SetGlobalTexture(int id, Texture2D? value) => Globals.SetTexture(PropertyName(id), value);
    public static void SetGlobalTexture(string name, RenderTexture? value) => Globals.SetTexture(name, value);
    public static void SetGlobalTexture(int id, RenderTexture? value) => Globals.SetTexture(PropertyName(id), value);

    public static float GetGlobalFloat(string name) => Globals.Floats.TryGetValue(name, out var v) ? v : 0f;
    public static Vector4 GetGlobalVector(string name) => Globals.Vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public static Color GetGlobalColor(string name) => Globals.Colors.TryGetValue(name, out var v) ? v : Color.Clear;
    public static object? GetGlobalTexture(string name) => Globals.Textures.TryGetValue(name, out var v) ? v : null;

    internal static ShaderProperties GlobalProperties => Globals;

    /// <summary>Forgets every global property (a fresh run).</summary>
    public static void ResetGlobals() => Globals.Clear();

    public override string ToString() => Name;
}

/// <summary>Named shader values of the four kinds; textures are 2D textures or render textures.</summary>
internal sealed class ShaderProperties
{
    public readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Vector4> Vectors = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Color> Colors = new(StringComparer.Ordinal);
    public readonly Dictionary<string, object?> Textures = new(StringComparer.Ordinal);

    public int Version { get; private set; }
    public bool IsEmpty => Floats.Count == 0 && Vectors.Count == 0 && Colors.Count == 0 && Textures.Count == 0;

    public void SetFloat(string name, float v) { Floats[name] = v; Version++; }
    public void SetVector(string name, Vector4 v) { Vectors[name] = v; Version++; }
    public void SetColor(string name, Color v) { Colors[name] = v; Version++; }
    public void SetTexture(string name, object? v) { Textures[name] = v; Version++; }

    public void Clear()
    {
        Floats.Clear(); Vectors.Clear(); Colors.Clear(); Textures.Clear();
        Version++;
    }

    public void CopyFrom(ShaderProperties other)
    {
        Clear();
        foreach (var (k, v) in other.Floats) Floats[k] = v;
        foreach (var (k, v) in other.Vectors) Vectors[k] = v;
        foreach (var (k, v) in other.Colors) Colors[k] = v;
        foreach (var (k, v) in other.Textures) Textures[k] = v;
    }
}

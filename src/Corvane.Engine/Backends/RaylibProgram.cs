/*
 * Builds one GL program per set of keywords and answers questions about its uniforms. Compile puts
 * the keywords into both stage sources, hands them to raylib and scans the same text for samplers,
 * so the constructor only ever receives a program that linked. Location then asks GL for a name
 * once and serves it from a dictionary.
 */
using System.Text.RegularExpressions;
using Corvane.Engine.Render;
using Raylib_cs;

namespace Corvane.Engine.Backends;

/// <summary>A compiled shader variant: its GL program, its uniform locations and its texture samplers in unit order.</summary>
internal sealed partial class RaylibProgram : IDisposable
{
    readonly Raylib_cs.Shader _shader;
    readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
    bool _disposed;

    RaylibProgram(Raylib_cs.Shader shader, string[] samplers) { _shader = shader; Samplers = samplers; }

    public uint Id => _shader.Id;
    public string[] Samplers { get; }

    public int Location(string name)
    {
        // A name the program lacks is cached too, as -1, so callers must check for a negative
        // location.
        if (_locations.TryGetValue(name, out var loc)) return loc;
        return _locations[name] = Raylib.GetShaderLocation(_shader, name);
    }

    /// <summary>Compiles the shader with each keyword defined; null when GL refuses it.</summary>
    public static RaylibProgram? Compile(Render.Shader shader, string[] keywords)
    {
        var vs = WithDefines(shader.VertexSource, keywords);
        var fs = WithDefines(shader.FragmentSource, keywords);
        var native = Raylib.LoadShaderFromMemory(vs, fs);
        // raylib answers a failed compile with its default shader's id, so that id counts as
        // failure like 0.
        if (native.Id == 0 || native.Id == Rlgl.GetShaderIdDefault()) return null;
        var samplers = new List<string>();
        // A sampler declared in both stages is kept once, at its first position; that position
        // becomes its texture unit.
        foreach (Match m in SamplerPattern().Matches(vs + "\n" + fs))
            if (!samplers.Contains(m.Groups[1].Value)) samplers.Add(m.Groups[1].Value);
        return new RaylibProgram(native, samplers.ToArray());
    }

    static string WithDefines(string source, string[] keywords)
    {
        if (keywords.Length == 0) return source;
        // GLSL wants #version first, so the defines go in after the first line: "#version 330\nX"
        // with keyword A becomes "#version 330\n#define A\nX".
        int eol = source.IndexOf('\n');
        var defines = string.Concat(keywords.Select(k => "#define " + k + "\n"));
        return eol < 0 ? source + "\n" + defines : source[..(eol + 1)] + defines + source[(eol + 1)..];
    }

    [GeneratedRegex(@"uniform\s+sampler2D\s+(\w+)\s*;")]
    private static partial Regex SamplerPattern();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (Raylib.IsWindowReady()) Raylib.UnloadShader(_shader);
    }
}

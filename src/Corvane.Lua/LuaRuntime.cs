using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Corvane.Lua.Native;

namespace Corvane.Lua;

/// <summary>
/// Loads the one Lua runtime of the process. The runtimes export the same C symbols, so a second,
/// different runtime in the same process would crash it: the first choice sticks.
/// </summary>
public static class LuaRuntime
{
    /// <summary>Environment variable that selects the runtime: "luajit" or "lua51".</summary>
    public const string EnvironmentVariable = "CORVANE_LUA";

    /// <summary>Environment variable naming a runtime library file to load instead of the Debian one.</summary>
    public const string LibraryVariable = "CORVANE_LUA_LIBRARY";

    /// <summary>Where Debian installs the Lua 5.1 native modules.</summary>
    public const string DefaultModuleDirectory = "/usr/lib/x86_64-linux-gnu/lua/5.1";

    static readonly object Gate = new();
    static IntPtr _handle;
    static LuaRuntimeKind? _loaded;

    /// <summary>The loaded runtime library's handle (zero before it is loaded).</summary>
    internal static IntPtr Library => _handle;

    /// <summary>The loaded runtime, or null before the first state is created.</summary>
    public static LuaRuntimeKind? Loaded => _loaded;

    /// <summary>Folder searched for the native modules (cjson.so, lpeg.so, socket/core.so, ...).</summary>
    public static string ModuleDirectory { get; set; } = DefaultModuleDirectory;

    /// <summary>The runtime named by <see cref="EnvironmentVariable"/>, LuaJIT when unset.</summary>
    public static LuaRuntimeKind FromEnvironment()
    {
        var v = Environment.GetEnvironmentVariable(EnvironmentVariable);
        return string.IsNullOrWhiteSpace(v) ? LuaRuntimeKind.LuaJit : Parse(v);
    }

    /// <summary>Parses "luajit" or "lua51" (as the command line and the environment give them).</summary>
    public static LuaRuntimeKind Parse(string name) => name.Trim().ToLowerInvariant() switch
    {
        "luajit" or "jit" => LuaRuntimeKind.LuaJit,
        "lua51" or "lua5.1" or "lua" => LuaRuntimeKind.Lua51,
        _ => throw new ArgumentException($"unknown Lua runtime '{name}' (expected luajit or lua51)", nameof(name)),
    };

    /// <summary>Library file and Debian package of each runtime.</summary>
    public static (string File, string Package) LibraryOf(LuaRuntimeKind kind) => kind switch
    {
        LuaRuntimeKind.LuaJit => ("libluajit-5.1.so.2", "libluajit-5.1-2"),
        _ => ("liblua5.1.so.0", "liblua5.1-0"),
    };

    /// <summary>Loads the runtime once; asking for a different one afterwards is refused.</summary>
    public static void Load(LuaRuntimeKind kind)
    {
        lock (Gate)
        {
            if (_loaded == kind) return;
            if (_loaded != null)
                throw new InvalidOperationException(
                    $"Lua runtime {_loaded} is already loaded; one runtime per process, {kind} cannot be loaded beside it");
            var (file, package) = LibraryOf(kind);
            if (Environment.GetEnvironmentVariable(LibraryVariable) is { Length: > 0 } chosen) file = chosen;
            _handle = OpenLibrary(file, package, kind);
            _loaded = kind;
        }
    }

    /// <summary>Loads the runtime chosen by the environment unless one is loaded already.</summary>
    public static LuaRuntimeKind EnsureLoaded()
    {
        lock (Gate)
        {
            if (_loaded is { } k) return k;
            var kind = FromEnvironment();
            Load(kind);
            return kind;
        }
    }

    internal static IntPtr OpenLibrary(string file, string package, LuaRuntimeKind kind)
    {
        var h = kind == LuaRuntimeKind.LuaJit ? MachineCodeRoom.OpenGlobal(file, "luaL_newstate", out var error) : Dl.OpenGlobal(file, out error);
        if (h == IntPtr.Zero)
            throw new LuaRuntimeNotFoundException(
                $"Lua runtime {kind} not found: install the Debian package {package} (scripts/install-deps.sh); loading {file} failed: {error}");
        return h;
    }

    // Installed before any code of this assembly runs: an optimising JIT may bind a method's entry
    // points when it compiles the method, before the method's first line could load the runtime.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void InstallResolver() => NativeLibrary.SetDllImportResolver(typeof(LuaRuntime).Assembly, Resolve);

    static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != LuaApi.Lib) return IntPtr.Zero;
        EnsureLoaded();
        return _handle;
    }
}

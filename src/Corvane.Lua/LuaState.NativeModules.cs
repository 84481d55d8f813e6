using Corvane.Engine.Runtime;
using Corvane.Lua.Native;
using static Corvane.Lua.Native.LuaApi;

namespace Corvane.Lua;

// The native modules every state gets before any script runs.
public sealed unsafe partial class LuaState
{
    /// <summary>Modules opened by <see cref="OpenNativeModules"/>, in order; cjson follows them.</summary>
    public static readonly IReadOnlyList<string> NativeModuleNames = ["pb", "sproto.core", "protobuf.c", "lpeg", "bit", "socket.core"];

    static readonly HashSet<string> ReportedMissing = new();
    static readonly Dictionary<string, IntPtr> LibraryHandles = new();

    /// <summary>Names of native modules this state lacks (requiring one fails naming it).</summary>
    public IReadOnlyList<string> MissingNativeModules => _missing;
    readonly List<string> _missing = new();

    /// <summary>
    /// Opens the native modules and stores cjson and cjson.safe into package.loaded. A module
    /// that is not installed is reported once per process and requiring it raises an error naming it.
    /// </summary>
    public void OpenNativeModules()
    {
        ThrowIfClosed();
        foreach (var name in NativeModuleNames)
        {
            // LuaJIT has its own bit library, compiled by its JIT; keep it.
            if (name == "bit" && Runtime == LuaRuntimeKind.LuaJit) continue;
            OpenNativeModule(name, name.Replace('.', '/') + ".so", "luaopen_" + name.Replace('.', '_'));
        }
        OpenNativeModule("cjson", "cjson.so", "luaopen_cjson");
        OpenNativeModule("cjson.safe", "cjson.so", "luaopen_cjson_safe");
        lua_settop(L, 0);
    }

    /// <summary>[-0, +0] Opens one native module from the module folder and stores it into package.loaded under <paramref name="name"/>.</summary>
    public bool OpenNativeModule(string name, string file, string openSymbol)
    {
        ThrowIfClosed();
        var open = FindOpenFunction(Path.Combine(LuaRuntime.ModuleDirectory, file), openSymbol);
        if (open == IntPtr.Zero)
        {
            lock (ReportedMissing)
                if (ReportedMissing.Add(name)) EngineLog.Warning("native module " + name + " is not available");
            _missing.Add(name);
            PushString(L, name);
            CallHelper("missing_module", 1, 0);
            return false;
        }
        int top = lua_gettop(L);
        lua_pushcclosure(L, open, 0);
        PushString(L, name);
        Call(1, 1);
        if (lua_type(L, -1) != LUA_TNIL)
        {
            PushString(L, "_LOADED");
            lua_rawget(L, LUA_REGISTRYINDEX);
            PushString(L, name);
            lua_pushvalue(L, -3);
            lua_rawset(L, -3);
        }
        lua_settop(L, top);
        return true;
    }

    static IntPtr FindOpenFunction(string path, string symbol)
    {
        lock (LibraryHandles)
        {
            if (!LibraryHandles.TryGetValue(path, out var h))
            {
                h = File.Exists(path) ? Dl.OpenGlobal(path, out _) : IntPtr.Zero;
                LibraryHandles[path] = h;
            }
            return h == IntPtr.Zero ? IntPtr.Zero : Dl.Symbol(h, symbol);
        }
    }
}

using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using Corvane.Engine.Runtime;
using Corvane.Engine.Runtime.Profiling;
using Corvane.Lua.Native;
using static Corvane.Lua.Native.LuaApi;

namespace Corvane.Lua;

/// <summary>
/// One Lua state. Every call from managed code into Lua goes through lua_pcall with a traceback
/// handler, and every managed function Lua calls returns errors instead of raising them, so a
/// Lua error never unwinds managed frames. Use on one thread at a time (the main thread).
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    static readonly object StatesGate = new();
    static LuaState?[] _states = new LuaState?[16];
    static int _nextId = 1;

    internal IntPtr L;
    internal readonly int Id;
    int _helpersRef, _errRef, _errInfoRef, _handlerRef, _getRef, _setRef;

    /// <summary>Where scripts are read from; null keeps Lua's own file lookups.</summary>
    public IScriptSource? Scripts { get; }

    /// <summary>True after <see cref="Close"/>; every handle of the state is inert then.</summary>
    public bool IsClosed => L == IntPtr.Zero;

    /// <summary>The runtime this state runs on.</summary>
    public LuaRuntimeKind Runtime { get; }

    internal Exception? LastManagedException;

    int _depth;

    /// <summary>True while a call from managed code into this state has not returned (a Lua function is running).</summary>
    public bool IsRunning => _depth > 0;

    /// <summary>Creates a state with the standard libraries, the binding's start-up and, by default, the native modules.</summary>
    public LuaState(IScriptSource? scripts = null, bool openNativeModules = true)
    {
        Runtime = LuaRuntime.EnsureLoaded();
        Scripts = scripts;
        L = luaL_newstate();
        if (L == IntPtr.Zero) throw new OutOfMemoryException("Lua state could not be created");
        lua_atpanic(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Invokers.Panic);
        lock (StatesGate)
        {
            Id = _nextId++;
            if (Id >= _states.Length) Array.Resize(ref _states, _states.Length * 2);
            Volatile.Write(ref _states[Id], this);
        }
        try
        {
            luaL_openlibs(L);
            CheckJit();
            InitObjects();
            RunStartup();
            InitValueTypes();
            if (scripts != null) InstallScriptSource(scripts);
            if (openNativeModules) OpenNativeModules();
            if (FrameProfiler.Enabled) WatchCollections();
            lua_settop(L, 0);
        }
        catch
        {
            Close();
            throw;
        }
    }

    // every export's call looks its state up (see Invokers.Run)
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static LuaState FromId(int id) =>
        _states[id] ?? throw new ObjectDisposedException(nameof(LuaState), "the Lua state is closed");

    /// <summary>The raw lua_State pointer (for native modules and benchmarks).</summary>
    public IntPtr Handle => L;

    void ThrowIfClosed()
    {
        if (L == IntPtr.Zero) throw new ObjectDisposedException(nameof(LuaState), "the Lua state is closed");
    }

    // ---- start-up ----

    static byte[] ReadResource(string name)
    {
        using var s = typeof(LuaState).Assembly.GetManifestResourceStream("Corvane.Lua.Scripts." + name)
            ?? throw new InvalidOperationException("missing embedded script " + name);
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    static readonly byte[] StartupScript = ReadResource("binding.lua");

    /// <summary>[-0, +0] Runs the binding's start-up script and keeps its helper table and the helpers called most.</summary>
    void RunStartup()
    {
        LoadChunk(StartupScript, "=[binding]");
        lua_createtable(L, 0, 6);
        SetCFunction(-1, "log", BuiltinInvokers.Log);
        SetCFunction(-1, "logerror", BuiltinInvokers.LogError);
        SetCFunction(-1, "search", BuiltinInvokers.Search);
        SetCFunction(-1, "loadscript", BuiltinInvokers.LoadScript);
        SetCFunction(-1, "fasterror", BuiltinInvokers.FastError);
        SetCFunction(-1, "exit", BuiltinInvokers.Exit);
        int status = lua_pcall(L, 1, 1, 0);
        if (status != LUA_OK) throw new LuaException(ReadString(L, -1) ?? "binding start-up failed", "");
        _helpersRef = luaL_ref(L, LUA_REGISTRYINDEX);
        _errRef = HelperRef("ERR");
        _errInfoRef = HelperRef("errinfo");
        _handlerRef = HelperRef("handler");
        _getRef = HelperRef("get");
        _setRef = HelperRef("set");
    }

    /// <summary>[-0, +0] Has the start-up's collection watcher report each garbage-collection cycle to the profiler.</summary>
    void WatchCollections()
    {
        PushCFunction(BuiltinInvokers.GcCycle);
        CallHelper("watch_gc", 1, 0);
    }

    /// <summary>[-0, +0] A registry reference to a helper of the binding.</summary>
    int HelperRef(string name)
    {
        PushHelper(name);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>[-0, +1] Pushes a field of the binding's helper table.</summary>
    internal void PushHelper(string name)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _helpersRef);
        PushString(L, name);
        lua_rawget(L, -2);
        lua_remove(L, -2);
    }

    /// <summary>[-nargs, +nresults] Calls a helper of the binding with the values on top of the stack, protected.</summary>
    internal void CallHelper(string name, int nargs, int nresults)
    {
        PushHelper(name);
        lua_insert(L, -nargs - 1);
        Call(nargs, nresults);
    }

    /// <summary>[-0, +0] Sets a field of the table at <paramref name="table"/> to a managed function.</summary>
    void SetCFunction(int table, string name, int invokerId)
    {
        int t = Abs(table);
        PushString(L, name);
        PushCFunction(invokerId);
        lua_rawset(L, t);
    }

    /// <summary>[-0, +1] Pushes the managed function with the given invoker number as a Lua C closure.</summary>
    internal void PushCFunction(int invokerId)
    {
        lua_pushinteger(L, Invokers.Key(invokerId, Id));
        lua_pushcclosure(L, Invokers.DispatchPtr, 1);
    }

    /// <summary>
    /// [-0, +1] Pushes a managed function that raises its failures as Lua errors, positioned at the given
    /// level (1: the function's caller).
    /// </summary>
    internal void PushRaisingFunction(int invokerId, int level = 1)
    {
        lua_pushinteger(L, Invokers.Key(invokerId, Id));
        lua_pushinteger(L, level);
        lua_pushcclosure(L, Invokers.RaisingPtr, 2);
    }

    /// <summary>
    /// The level of the script's line for a variable's accessor: the metamethods call accessors as
    /// tail calls, which LuaJIT makes, so the accessor's caller is the script; PUC Lua keeps the
    /// metamethod's frame between them.
    /// </summary>
    internal int AccessorLevel => Runtime == LuaRuntimeKind.LuaJit ? 1 : 2;

    /// <summary>[-0, +0] Makes require, dofile and loadfile read through the script source.</summary>
    void InstallScriptSource(IScriptSource scripts)
    {
        // The default search entries move to the script source; package.path is left empty.
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        PushString(L, "package");
        lua_rawget(L, -2);
        PushString(L, "path");
        lua_rawget(L, -2);
        var path = ReadString(L, -1) ?? "";
        lua_settop(L, -2);
        foreach (var entry in path.Split(';'))
            if (entry.Length > 0) scripts.AddSearchPattern(entry.Replace('\\', '/'));
        PushString(L, "path");
        PushString(L, "");
        lua_rawset(L, -3);
        lua_settop(L, -3);
        CallHelper("install_loader", 0, 0);
    }

    /// <summary>[-0, +0] The absolute stack index of a relative one.</summary>
    internal int Abs(int idx) => idx > 0 || idx <= LUA_REGISTRYINDEX ? idx : lua_gettop(L) + idx + 1;

    /// <summary>[-0, +1] Pushes the marker that flags a managed function's first result as an error.</summary>
    internal void PushErrorMarker(IntPtr l) => lua_rawgeti(l, LUA_REGISTRYINDEX, _errRef);

    // ---- loading and calling ----

    /// <summary>[-0, +1] Loads a chunk as a function; a chunk that does not compile throws and leaves the stack as it was.</summary>
    void LoadChunk(ReadOnlySpan<byte> code, string chunkName)
    {
        int status;
        var name = Encoding.UTF8.GetBytes(chunkName + "\0");
        fixed (byte* c = code)
        fixed (byte* n = name)
            status = luaL_loadbuffer(L, c, (nuint)code.Length, n);
        if (status != LUA_OK)
        {
            var msg = ReadString(L, -1) ?? "chunk could not be loaded";
            lua_settop(L, -2);
            throw new LuaException(msg, "");
        }
    }

    /// <summary>[-0, +1 on success] Loads a script file's bytes as a chunk, the way the runtime's file loader reads a file.</summary>
    internal bool TryLoadFile(IntPtr l, byte[] bytes, string chunk, out string error)
    {
        var code = ScriptFileChunk.Of(bytes, Runtime);
        var name = Encoding.UTF8.GetBytes(chunk + "\0");
        int status;
        fixed (byte* b = code)
        fixed (byte* n = name)
            status = luaL_loadbuffer(l, b, (nuint)code.Length, n);
        if (status == LUA_OK) { error = ""; return true; }
        error = ReadString(l, -1) ?? "load failed";
        lua_settop(l, -2);
        return false;
    }

    /// <summary>
    /// [-(nargs + 1), +nresults] Calls the function below the <paramref name="nargs"/> arguments on top of the stack,
    /// protected, with the traceback handler. On error the stack is restored and a
    /// <see cref="LuaException"/> is thrown.
    /// </summary>
    internal void Call(int nargs, int nresults)
    {
        int fn = lua_gettop(L) - nargs;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _handlerRef);
        lua_insert(L, fn);
        LastManagedException = null;
        _depth++;
        int status = lua_pcall(L, nargs, nresults, fn);
        _depth--;
        if (status != LUA_OK)
        {
            var ex = ErrorFromTop(status);
            lua_settop(L, fn - 1);
            throw ex;
        }
        lua_remove(L, fn);
    }

    /// <summary>[-0, +0] The exception for the error value on top of the stack, with the traceback the handler kept.</summary>
    LuaException ErrorFromTop(int status)
    {
        string message = lua_type(L, -1) switch
        {
            LUA_TSTRING or LUA_TNUMBER => ReadString(L, -1) ?? "",
            LUA_TNIL => "nil",
            var t => "(error object is a " + TypeName(t) + " value)",
        };
        if (status == LUA_ERRMEM) message = "not enough memory: " + message;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _errInfoRef);
        lua_rawgeti(L, -1, 1);
        var tb = ReadString(L, -1) ?? "";
        lua_settop(L, -2);
        lua_pushnil(L);
        lua_rawseti(L, -2, 1);
        lua_settop(L, -2);
        if (tb.StartsWith('\n')) tb = tb[1..];
        var inner = LastManagedException is { } me && message.Contains(me is LuaException le ? le.LuaMessage : me.Message)
            ? me : null;
        LastManagedException = null;
        return new LuaException(message, tb, inner);
    }

    /// <summary>Runs Lua source text; returns its results.</summary>
    public object?[] DoString(string code, string chunkName = "=chunk")
    {
        ThrowIfClosed();
        var max = Encoding.UTF8.GetMaxByteCount(code.Length);
        var buf = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = Encoding.UTF8.GetBytes(code, buf);
            return DoBuffer(buf.AsSpan(0, n), chunkName);
        }
        finally { ArrayPool<byte>.Shared.Return(buf); }
    }

    /// <summary>Runs a chunk of Lua source or byte code; returns its results.</summary>
    public object?[] DoBuffer(ReadOnlySpan<byte> chunk, string chunkName)
    {
        ThrowIfClosed();
        int top = lua_gettop(L);
        LoadChunk(chunk, chunkName);
        Call(0, LUA_MULTRET);
        return PopResults(top);
    }

    /// <summary>Runs a script read through <see cref="Scripts"/>.</summary>
    public object?[] DoFile(string fileName)
    {
        ThrowIfClosed();
        var scripts = Scripts ?? throw new InvalidOperationException("the state has no script source");
        var bytes = scripts.Read(fileName, out var chunk)
            ?? throw new LuaException(CannotOpen(scripts, fileName), "");
        return DoBuffer(ScriptFileChunk.Of(bytes, Runtime), chunk);
    }

    static string CannotOpen(IScriptSource scripts, string name) =>
        "cannot open " + name + ": No such file or directory" + scripts.FindFileError(name);

    /// <summary>[-(top - oldTop), +0] Pops everything above <paramref name="oldTop"/> as managed values.</summary>
    internal object?[] PopResults(int oldTop)
    {
        int n = lua_gettop(L) - oldTop;
        if (n <= 0) { lua_settop(L, oldTop); return []; }
        var r = new object?[n];
        for (int i = 0; i < n; i++) r[i] = ToValue(oldTop + 1 + i);
        lua_settop(L, oldTop);
        return r;
    }

    // ---- globals and function paths ----

    /// <summary>Reads a value by dotted path from the globals, without metamethods (nil when a step is missing).</summary>
    public object? GetPath(string path)
    {
        ThrowIfClosed();
        int top = lua_gettop(L);
        PushPath(path);
        var v = ToValue(-1);
        lua_settop(L, top);
        return v;
    }

    /// <summary>Sets a global (dotted paths create nested tables).</summary>
    public void SetGlobal(string path, object? value)
    {
        ThrowIfClosed();
        PushString(L, path);
        PushValue(value);
        CallHelper("publish", 2, 0);
    }

    /// <summary>The function at a dotted path, or null (logged) when a table on the way is missing or the value is no function.</summary>
    public LuaFunction? GetFunction(string path, bool logMissing = true)
    {
        ThrowIfClosed();
        int top = lua_gettop(L);
        PushPath(path);
        if (lua_type(L, -1) != LUA_TFUNCTION)
        {
            lua_settop(L, top);
            if (logMissing) EngineLog.Info("Lua function " + path + " not exists");
            return null;
        }
        return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>
    /// Calls the function that is at a dotted path at the moment of the call; null (nothing called,
    /// logged) when there is none. The path is looked up again on every call, with raw reads.
    /// </summary>
    public object?[]? CallFunction(string path, params object?[]? args) => CallFunction(path, (ReadOnlySpan<object?>)args);

    /// <summary>
    /// The same as the array form, with the arguments on the caller's stack: a call whose arguments
    /// need no boxing and whose function returns nothing allocates nothing.
    /// </summary>
    public object?[]? CallFunction(string path, params ReadOnlySpan<object?> args)
    {
        ThrowIfClosed();
        int top = lua_gettop(L);
        lua_checkstack(L, args.Length + 3);
        if (!PushFunctionAt(path))
        {
            EngineLog.Info("Lua function " + path + " not exists");
            return null;
        }
        foreach (var a in args) PushValue(L, a);
        Call(args.Length, LUA_MULTRET);
        return PopResults(top);
    }

    // A path's keys as registry references to their Lua strings (no encoding or hashing per call);
    // scripts may build paths on the fly, so only so many paths are kept.
    readonly Dictionary<string, int[]> _pathKeys = new(StringComparer.Ordinal);

    /// <summary>[-0, +1] Pushes the value at a dotted path of the globals, read raw (nil when a step is missing).</summary>
    void PushPath(string path)
    {
        if (!_pathKeys.TryGetValue(path, out var keys) && _pathKeys.Count < 1024)
            _pathKeys[path] = keys = path.Split('.').Select(k => { PushString(L, k); return luaL_ref(L, LUA_REGISTRYINDEX); }).ToArray();
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        var names = keys == null ? path.Split('.') : null;
        int n = keys?.Length ?? names!.Length;
        for (int i = 0; i < n; i++)
        {
            if (lua_type(L, -1) != LUA_TTABLE) { lua_settop(L, -2); lua_pushnil(L); return; }
            if (keys != null) lua_rawgeti(L, LUA_REGISTRYINDEX, keys[i]); else PushString(L, names![i]);
            lua_rawget(L, -2);
            lua_remove(L, -2);
        }
    }

    /// <summary>[-0, +1 or +0] Pushes the function at a dotted path (raw reads from the globals), or pushes nothing and returns false.</summary>
    bool PushFunctionAt(string path)
    {
        PushPath(path);
        if (lua_type(L, -1) == LUA_TFUNCTION) return true;
        lua_settop(L, -2);
        return false;
    }

    /// <summary>One full garbage collection, protected like any other call into Lua.</summary>
    public void Collect()
    {
        ThrowIfClosed();
        CallHelper("collect", 0, 0);
    }

    /// <summary>Kilobytes in use by the state.</summary>
    public int MemoryKb => IsClosed ? 0 : lua_gc(L, LUA_GCCOUNT, 0);

    // ---- stack helpers ----

    /// <summary>Index of the top of the stack.</summary>
    public int Top { get => lua_gettop(L); set => lua_settop(L, value); }

    /// <summary>[-n, +0] Pops <paramref name="n"/> values.</summary>
    public void Pop(int n) => lua_settop(L, -n - 1);

    /// <summary>The Lua type name of a stack slot.</summary>
    public string TypeNameAt(int idx) => TypeName(lua_type(L, idx));

    internal static string TypeName(int t) => t switch
    {
        LUA_TNIL => "nil", LUA_TBOOLEAN => "boolean", LUA_TLIGHTUSERDATA => "userdata", LUA_TNUMBER => "number",
        LUA_TSTRING => "string", LUA_TTABLE => "table", LUA_TFUNCTION => "function", LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread", _ => "no value",
    };

    /// <summary>[-0, +1] Pushes a string as UTF-8.</summary>
    internal static void PushString(IntPtr l, string s)
    {
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 1024)
        {
            byte* buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(l, buf, (nuint)n);
            return;
        }
        var arr = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = Encoding.UTF8.GetBytes(s, arr);
            fixed (byte* p = arr) lua_pushlstring(l, p, (nuint)n);
        }
        finally { ArrayPool<byte>.Shared.Return(arr); }
    }

    /// <summary>[-0, +1] Pushes bytes as a Lua string.</summary>
    internal static void PushBytes(IntPtr l, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(l, p, (nuint)bytes.Length);
    }

    /// <summary>[-0, +0] A string or number slot as text (a number slot becomes a string), else null.</summary>
    internal static string? ReadString(IntPtr l, int idx)
    {
        nuint len; var p = lua_tolstring(l, idx, &len);
        return p == null ? null : Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>[-0, +0] A string or number slot as its bytes (a number slot becomes a string), else null.</summary>
    internal static byte[]? ReadBytes(IntPtr l, int idx)
    {
        nuint len; var p = lua_tolstring(l, idx, &len);
        return p == null ? null : new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    // ---- closing ----

    /// <summary>Closes the state (running pending finalizers) and disposes the script source.</summary>
    public void Close()
    {
        if (L == IntPtr.Zero) return;
        var l = L;
        lua_close(l);
        L = IntPtr.Zero;
        lock (StatesGate) _states[Id] = null;
        Objects?.Clear(); // null when the state failed before its set-up made it
        (Scripts as IDisposable)?.Dispose();
    }

    public void Dispose() => Close();
}

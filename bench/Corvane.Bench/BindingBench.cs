/*
 * Measures what one crossing between Lua and managed code costs, in both directions, for each
 * value of Peer. Setup builds the single runtime that Peer names, gives it the members of Target
 * under the names the Lua loops use, and keeps handles to the compiled loops. The Lua-to-managed
 * benchmarks go through Run, which picks the runtime by which handle is set. The managed-to-Lua
 * benchmarks switch on Peer again and loop in C#, with the raw peer driving the Lua stack by hand.
 * RawFunctions supplies the C functions that stand in for a binding in that peer, so Register must
 * run before the loops are called.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Corvane.Lua;
using Corvane.Lua.Binding;
using static Corvane.Lua.Native.LuaApi;

namespace Corvane.Bench;

/// <summary>
/// The managed side of each crossing. The bodies are tiny on purpose of the measurement: the time
/// left over is the cost of getting in and out.
/// </summary>
public sealed class Target
{
    /// <summary>
    /// One shared object: `obj` in the bound peers, and used directly by the raw functions. Its
    /// value carries over from one invocation to the next.
    /// </summary>
    public static readonly Target Instance = new();
    double _value;
    // a body of its own: an auto-property would be an FFI call unmarked, and this peer measures the ordinary export
    public double Value { get => _value; set => _value = value; }
    public static double Add(double a, double b) => a + b;
    public void Inc(double d) => Value += d;
    public static Vector3 Scale(Vector3 v, float k) => v * k;
}

/// <summary>
/// The same Lua loops over four peers: our binding with ordinary exports (C closures), the same with
/// the members marked fast (under LuaJIT, FFI calls), NLua, and bare lua_CFunctions written against
/// the C API. Each peer case runs in its own process (the runtimes export the same symbols).
/// Each benchmark op is one crossing; a Lua loop makes N of them per invocation.
/// </summary>
[MemoryDiagnoser]
public class BindingBench
{
    /// <summary>
    /// Both the count handed to the Lua loops and the OperationsPerInvoke divisor; the two must
    /// agree or the time per crossing comes out wrong.
    /// </summary>
    const int N = 1000;

    [Params("corvane", "corvane-fast", "nlua", "raw")]
    public string Peer { get; set; } = "corvane";

    /// <summary>
    /// Only one of these is set per run: _nlua for "nlua", _ours for the other peers.
    /// </summary>
    LuaState? _ours;
    NLua.Lua? _nlua;
    /// <summary>
    /// Null unless _ours runs the loops, which is what Run tests. The raw peer leaves _callee null
    /// and calls through _rawCallee.
    /// </summary>
    LuaFunction? _static, _instance, _read, _write, _vector, _callee;
    NLua.LuaFunction? _nStatic, _nInstance, _nRead, _nWrite, _nVector, _nCallee;
    int _rawCallee;

    /// <summary>
    /// Functions and objects are copied to locals so that global lookups stay out of the loops,
    /// while `o:Inc` and `o.Value` still resolve the member on each pass. The raw peer rewrites
    /// this text by exact match, so a change to the spelling of `o:Inc(1)`, `o.Value = i` or `s +
    /// o.Value` must be made there too.
    /// </summary>
    const string Loops = @"
        function static_loop(n) local add = Add local s = 0 for i = 1, n do s = add(s, 1) end return s end
        function instance_loop(n) local o = obj for i = 1, n do o:Inc(1) end end
        function read_loop(n) local o, s = obj, 0 for i = 1, n do s = s + o.Value end return s end
        function write_loop(n) local o = obj for i = 1, n do o.Value = i end end
        function vector_loop(n) local sc, v = Scale, V for i = 1, n do v = sc(v, 1) end return v end
        function callee(x) return x + 1 end
        G = { Listener = { callee = callee } }";

    [GlobalSetup]
    public void Setup()
    {
        switch (Peer)
        {
            case "corvane" or "corvane-fast":
                _ours = new LuaState(null, openNativeModules: false);
                var target = LuaClass.Of<Target>("Target").Functions("Add", "Inc", "Scale").Vars("Value");
                // Scale is not in the fast list, so the vector loop uses the ordinary export in
                // both of these peers.
                _ours.Bind(Peer == "corvane" ? target : target.Fast("Add", "Inc", "Value"));
                _ours.SetGlobal("obj", Target.Instance);
                // Needs the Bind above, since the chunk reads Target.Add and Target.Scale as it
                // runs.
                _ours.DoString("Add = Target.Add Scale = Target.Scale V = Vector3.New(1, 2, 3)" + Loops);
                (_static, _instance, _read, _write, _vector, _callee) = (F("static_loop"), F("instance_loop"), F("read_loop"),
                    F("write_loop"), F("vector_loop"), F("callee"));
                break;
            case "nlua":
                _nlua = new NLua.Lua();
                // Registered as plain globals, so that the shared loop text finds Add and Scale
                // without rewriting.
                _nlua.RegisterFunction("Add", typeof(Target).GetMethod(nameof(Target.Add)));
                _nlua.RegisterFunction("Scale", typeof(Target).GetMethod(nameof(Target.Scale)));
                _nlua["obj"] = Target.Instance;
                _nlua["V"] = new Vector3(1, 2, 3);
                _nlua.DoString(Loops);
                (_nStatic, _nInstance, _nRead, _nWrite, _nVector, _nCallee) = (NF("static_loop"), NF("instance_loop"),
                    NF("read_loop"), NF("write_loop"), NF("vector_loop"), NF("callee"));
                break;
            default:
                _ours = new LuaState(null, openNativeModules: false);
                RawFunctions.Register(_ours);
                // Here `obj` is only an empty table to pass along. Member access becomes a call of
                // a global C function: `s = s + o.Value` turns into `s = s + GetValue(o)`.
                _ours.DoString("V = { x = 1, y = 2, z = 3 } obj = {}" + Loops.Replace("o:Inc(1)", "Inc(o, 1)")
                    .Replace("o.Value = i", "SetValue(o, i)").Replace("s + o.Value", "s + GetValue(o)"));
                (_static, _instance, _read, _write, _vector) = (F("static_loop"), F("instance_loop"), F("read_loop"),
                    F("write_loop"), F("vector_loop"));
                _ours.PushValue(_ours.GetFunction("callee"));
                // luaL_ref pops the function just pushed and returns its integer key in the
                // registry. The reference also keeps the function from being collected.
                _rawCallee = luaL_ref(_ours.Handle, LUA_REGISTRYINDEX);
                break;
        }
    }

    LuaFunction F(string name) => _ours!.GetFunction(name)!;
    NLua.LuaFunction NF(string name) => _nlua!.GetFunction(name);

    [GlobalCleanup]
    public void Cleanup()
    {
        _ours?.Dispose();
        _nlua?.Dispose();
    }

    /// <summary>
    /// NLua returns an array of results, which is empty for loops that return nothing, such as
    /// write_loop; hence the length check.
    /// </summary>
    object? Run(LuaFunction? ours, NLua.LuaFunction? theirs)
    {
        if (ours != null) return ours.CallNumber(N);
        var r = theirs!.Call(N);
        return r.Length > 0 ? r[0] : null;
    }

    [Benchmark(OperationsPerInvoke = N)] public object? StaticCall() => Run(_static, _nStatic);
    [Benchmark(OperationsPerInvoke = N)] public object? InstanceCall() => Run(_instance, _nInstance);
    [Benchmark(OperationsPerInvoke = N)] public object? PropertyRead() => Run(_read, _nRead);
    [Benchmark(OperationsPerInvoke = N)] public object? PropertyWrite() => Run(_write, _nWrite);
    [Benchmark(OperationsPerInvoke = N)] public object? VectorPassReturn() => Run(_vector, _nVector);

    /// <summary>Managed code calling a Lua function with one argument and reading one result.</summary>
    [Benchmark(OperationsPerInvoke = N)]
    public double CallFunction()
    {
        // callee returns x + 1, so the sum over 0 to 999 is 500500 for every peer. Returning it
        // keeps the calls from being optimised away.
        double s = 0;
        switch (Peer)
        {
            case "corvane" or "corvane-fast":
                for (int i = 0; i < N; i++) s += (double)_callee!.Call(i)[0]!;
                break;
            case "nlua":
                for (int i = 0; i < N; i++) s += Convert.ToDouble(_nCallee!.Call((double)i)[0]);
                break;
            default:
                s = RawCallLoop();
                break;
        }
        return s;
    }

    /// <summary>The same call named by a dotted path, looked up on every call (what the shell's listener calls do).</summary>
    [Benchmark(OperationsPerInvoke = N)]
    public double CallByPath()
    {
        double s = 0;
        switch (Peer)
        {
            case "corvane" or "corvane-fast":
                for (int i = 0; i < N; i++) s += (double)_ours!.CallFunction("G.Listener.callee", i)![0]!;
                break;
            case "nlua":
                for (int i = 0; i < N; i++) s += Convert.ToDouble(_nlua!.GetFunction("G.Listener.callee").Call((double)i)[0]);
                break;
            default:
                s = RawPathCallLoop();
                break;
        }
        return s;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    unsafe double RawPathCallLoop()
    {
        double s = 0;
        var l = _ours!.Handle;
        // lua_getfield reads a name up to its zero byte, so each literal carries one; the pins
        // hold for the whole loop.
        fixed (byte* g = "G\0"u8, listener = "Listener\0"u8, callee = "callee\0"u8)
        for (int i = 0; i < N; i++)
        {
            lua_getfield(l, LUA_GLOBALSINDEX, g);
            lua_getfield(l, -1, listener);
            lua_getfield(l, -1, callee);
            lua_pushnumber(l, i);
            lua_pcall(l, 1, 1, 0);
            s += lua_tonumber(l, -1);
            // The stack holds G, Listener and the result, as lua_pcall replaced the function and
            // its argument. Setting the top to -4 pops those three, so each pass ends at the
            // height it began.
            lua_settop(l, -4);
        }
        return s;
    }

    /// <summary>The same call through the typed form (no argument array, no boxing); NLua has none, so it makes its general call.</summary>
    [Benchmark(OperationsPerInvoke = N)]
    public double TypedCallFunction()
    {
        // The raw peer takes this way too and repeats its RawCallLoop figure.
        if (Peer is not ("corvane" or "corvane-fast")) return CallFunction();
        double s = 0;
        for (int i = 0; i < N; i++) s += _callee!.Call<double, double>(i);
        return s;
    }

    // Kept apart so that the NLua process never binds our runtime's entry points.
    [MethodImpl(MethodImplOptions.NoInlining)]
    double RawCallLoop()
    {
        double s = 0;
        var l = _ours!.Handle;
        for (int i = 0; i < N; i++)
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, _rawCallee);
            lua_pushnumber(l, i);
            lua_pcall(l, 1, 1, 0);
            s += lua_tonumber(l, -1);
            // Pops the one result; otherwise the stack would grow by a slot on each pass.
            lua_settop(l, -2);
        }
        return s;
    }
}

/// <summary>Bare lua_CFunctions doing the same work straight on the C API: the floor for any binding.</summary>
static unsafe class RawFunctions
{
    /// <summary>
    /// The global names must match those in the rewritten loop text. Function pointers to static
    /// methods need no delegate that would have to be kept alive.
    /// </summary>
    public static void Register(LuaState s)
    {
        s.SetRawCFunction("Add", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Add);
        s.SetRawCFunction("Inc", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Inc);
        s.SetRawCFunction("GetValue", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&GetValue);
        s.SetRawCFunction("SetValue", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&SetValue);
        s.SetRawCFunction("Scale", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Scale);
    }

    /// <summary>
    /// The return value tells Lua how many results lie on top of the stack: 1 here, 0 for functions
    /// that only act.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Add(IntPtr l)
    {
        lua_pushnumber(l, Target.Add(lua_tonumber(l, 1), lua_tonumber(l, 2)));
        return 1;
    }

    /// <summary>
    /// Called as Inc(o, 1): the table at index 1 goes unread and the amount is at index 2. SetValue
    /// takes its arguments the same way.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Inc(IntPtr l)
    {
        Target.Instance.Inc(lua_tonumber(l, 2));
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetValue(IntPtr l)
    {
        lua_pushnumber(l, Target.Instance.Value);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SetValue(IntPtr l)
    {
        Target.Instance.Value = lua_tonumber(l, 2);
        return 0;
    }

    /// <summary>
    /// Zero-terminated native copies made once, so that Scale converts no strings per call.
    /// </summary>
    static readonly IntPtr X = Marshal.StringToCoTaskMemUTF8("x"), Y = Marshal.StringToCoTaskMemUTF8("y"), Z = Marshal.StringToCoTaskMemUTF8("z");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Scale(IntPtr l)
    {
        // After the three pushes x, y and z sit at -3, -2 and -1, while the factor keeps its
        // absolute index 2.
        lua_getfield(l, 1, (byte*)X);
        lua_getfield(l, 1, (byte*)Y);
        lua_getfield(l, 1, (byte*)Z);
        var v = Target.Scale(new Vector3((float)lua_tonumber(l, -3), (float)lua_tonumber(l, -2), (float)lua_tonumber(l, -1)),
            (float)lua_tonumber(l, 2));
        // Drops the three fields before the result table is built.
        lua_settop(l, -4);
        lua_createtable(l, 0, 3);
        // With the number on top the table is at -2; lua_setfield pops the number, so the table is
        // on top again for the next field and at the return.
        lua_pushnumber(l, v.X); lua_setfield(l, -2, (byte*)X);
        lua_pushnumber(l, v.Y); lua_setfield(l, -2, (byte*)Y);
        lua_pushnumber(l, v.Z); lua_setfield(l, -2, (byte*)Z);
        return 1;
    }
}

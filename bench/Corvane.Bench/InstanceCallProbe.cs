using Corvane.Lua;
using Corvane.Lua.Binding;

namespace Corvane.Bench;

/// <summary>
/// BindingBench's instance rows in one process, quick enough to run many times side by side: a Lua
/// loop calling <c>obj:Inc(1)</c>, reading and writing <c>obj.Value</c> through the binding's ordinary
/// exports, and the same through bare lua_CFunctions (the floor). Nanoseconds per call, the best of
/// five rounds of 1 M calls. Run: dotnet Corvane.Bench.dll instance-calls.
/// </summary>
public static class InstanceCallProbe
{
    const int N = 1_000_000;

    public static int Run()
    {
        using var lua = new LuaState(null, openNativeModules: false);
        lua.Bind(LuaClass.Of<Target>("Target").Functions("Inc").Vars("Value"));
        lua.SetGlobal("obj", Target.Instance);
        RawFunctions.Register(lua);
        lua.DoString($$"""
            function call() local o = obj for i = 1, {{N}} do o:Inc(1) end end
            function read() local o, s = obj, 0 for i = 1, {{N}} do s = s + o.Value end return s end
            function write() local o = obj for i = 1, {{N}} do o.Value = i end end
            function rawcall() local o, f = obj, Inc for i = 1, {{N}} do f(o, 1) end end
            function rawread() local o, f, s = obj, GetValue, 0 for i = 1, {{N}} do s = s + f(o) end return s end
            function rawwrite() local o, f = obj, SetValue for i = 1, {{N}} do f(o, i) end end
            """);
        LuaLoopTimes.Print(lua, N, "call", "read", "write", "rawcall", "rawread", "rawwrite");
        return 0;
    }
}

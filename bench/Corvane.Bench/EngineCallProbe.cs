using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Lua;
using Corvane.Lua.Binding;
using static Corvane.Lua.Native.LuaApi;

namespace Corvane.Bench;

/// <summary>
/// A trivial engine call from a Lua loop, 1 M calls (the best of five rounds): `Time.DeltaTime` as
/// the game's bindings export it (through LuaJIT's FFI under LuaJIT), the same property through the
/// binding's C-closure path, and a bare lua_CFunction pushing the same value (the floor of the C
/// API). bench/engine-call.sh puts LÖVE's love.timer.getDelta beside it.
/// Run: dotnet Corvane.Bench.dll engine-call.
/// </summary>
public static unsafe class EngineCallProbe
{
    const int N = 1_000_000;

    public static int Run()
    {
        using var host = new HeadlessHost(); // Time reads the running world's clock
        host.Step();
        using var lua = new LuaState(null, openNativeModules: false);
        lua.Bind(ShellBindings.All);
        lua.Bind(LuaClass.Of(typeof(Time), "ClosureTime").ReadOnly("DeltaTime"));
        lua.SetRawCFunction("rawDelta", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&RawDelta);
        lua.DoString($$"""
            function fast() local s = 0 for i = 1, {{N}} do s = s + Time.DeltaTime end return s end
            function closure() local s = 0 for i = 1, {{N}} do s = s + ClosureTime.DeltaTime end return s end
            function raw() local f, s = rawDelta, 0 for i = 1, {{N}} do s = s + f() end return s end
            """);
        LuaLoopTimes.Print(lua, N, "fast", "closure", "raw");
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int RawDelta(IntPtr l)
    {
        lua_pushnumber(l, Time.DeltaTime);
        return 1;
    }
}

/*
 * Gives each test a new LuaState with Sample and Doomed bound, an in-memory script source and a
 * log recorder. Derived constructors add their own bindings, and overrides of Dispose must call
 * the base to close the state.
 */
using Corvane.Lua.Binding;

namespace Corvane.Lua.Tests;

public abstract class LuaTestBase : IDisposable
{
    protected readonly MemoryScripts Scripts = new();
    protected readonly LogCapture Log = new();
    protected readonly LuaState Lua;

    static LuaTestBase()
    {
        // Static field initialisers come first, so SampleClass is already described here, but
        // binding waits for the instance constructor and finds Color registered.
        LuaValueTypes.Register<TestColor>("Color", "r", "g", "b", "a");
    }

    internal static readonly LuaClass SampleClass = LuaClass.Of<Sample>("Test.Sample")
        .New()
        .Functions("Digest", "Random", "SetPos", "Get", "Greet", "Add", "Half", "Scale", "Same", "Brighter", "Bytes",
            "Length", "Keyed", "Day", "Fail", "Apply", "Listen", "Echo", "Sum", "CallBack", "Optional")
        .Vars("Name", "Position", "Counter")
        .ReadOnly("AppName", "Shared", "Self")
        .Delegate<Listener>("Callback");

    internal static readonly LuaClass DoomedClass = LuaClass.Of<Doomed>("Doomed").Functions("Touch");

    protected LuaTestBase()
    {
        Lua = new LuaState(Scripts);
        Lua.Bind([SampleClass, DoomedClass]);
    }

    /// <summary>
    /// Takes an expression, not a statement, and keeps the first value only; nil and no value both
    /// come out as null.
    /// </summary>
    protected object? Eval(string expr) => Lua.DoString("return " + expr).FirstOrDefault();

    public virtual void Dispose()
    {
        Lua.Dispose();
        Log.Dispose();
    }
}

using System.Reflection;
using System.Runtime.CompilerServices;
using Corvane.Engine.Runtime;
using Corvane.Lua.Native;

namespace Corvane.Lua.Binding;

/// <summary>
/// Builds one invoker of each common shape for a class of its own and compiles the argument readers
/// and pushers, off the main thread: the first invokers a process builds cost several milliseconds
/// each (the expression compiler and the helpers being compiled themselves), later ones well under one,
/// so the first members a game's scripts call no longer pay for it. It also compiles the per-call
/// path marked for full optimisation, which would otherwise run its slower tiers for the first
/// millions of calls.
/// </summary>
internal static class InvokerWarmUp
{
    /// <summary>Every type of the binding that declares a method marked AggressiveOptimization.</summary>
    internal static readonly Type[] EagerTypes = [typeof(Invokers), typeof(FastCalls), typeof(LuaState)];

    public static void Run()
    {
        EagerCode.Compile(EagerTypes);
        const BindingFlags declared = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        foreach (var m in typeof(LuaMarshal).GetMethods(BindingFlags.Public | BindingFlags.Static))
            if (!m.IsGenericMethodDefinition) RuntimeHelpers.PrepareMethod(m.MethodHandle);
        foreach (var m in typeof(Shapes).GetMethods(declared))
            if (!m.IsSpecialName && m.DeclaringType == typeof(Shapes)) InvokerFactory.Method(m);
        foreach (var p in typeof(Shapes).GetProperties(declared))
        {
            InvokerFactory.Getter(p);
            InvokerFactory.Setter(p);
        }
        InvokerFactory.Constructor(typeof(Shapes).GetConstructors()[0]);
        InvokerFactory.DelegateConstructor(typeof(Action<object?>));
    }

    // The kinds of member scripts call first: static flags and texts, lookups by name, numbers in and
    // out, objects handed over, callbacks registered, instances made.
    sealed class Shapes(string name, double size)
    {
        public static bool Flag { get; set; }
        public static string Text { get; set; } = "";
        public double Size { get; set; } = size;
        public string Name { get; set; } = name;

        public static Shapes? Find(string name) => null;
        public static double Time() => 0;
        public static void Keep(object target) { }
        public int Count(float a, long b) => 0;
        public void Listen(Shapes? source, Action<object?> handler, LuaFunction? function, LuaTable? table, bool once) { }
    }
}

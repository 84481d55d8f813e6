/*
 * Turns a Lua function into a delegate of a type known only at run time. For looks the type up in
 * a shared cache, and on a miss Build composes an expression tree whose shape depends on the
 * signature, then compiles it. The costly compilation is thus tied to the type, not to each
 * function wrapped.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;

namespace Corvane.Lua.Binding;

/// <summary>Builds, once per delegate type, a compiled factory that wraps a Lua function into that delegate.</summary>
internal static class DelegateFactory
{
    static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> Cache = new();

    /// <summary>
    /// Concurrent first calls may each run Build, but all receive the one factory that was stored.
    /// </summary>
    public static Func<LuaFunction, Delegate> For(Type delegateType) => Cache.GetOrAdd(delegateType, Build);

    static Func<LuaFunction, Delegate> Build(Type d)
    {
        var invoke = d.GetMethod("Invoke") ?? throw new ArgumentException(d.Name + " is not a delegate type");
        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var args = Expression.NewArrayInit(typeof(object), ps.Select(p => Expression.Convert(p, typeof(object))));
        Expression body;
        // By-ref, pointer and ref struct types cannot be generic arguments, so they are kept off
        // this path. Action<int> becomes a call to Invoke<int>(x).
        if (invoke.ReturnType == typeof(void) && ps.Length is 1 or 2 && ps.All(p => !p.Type.IsPointer && !p.Type.IsByRefLike && !p.IsByRef))
        {
            // Events that fire every frame (drags, the selected object's update) take one or two
            // arguments: the typed call passes them without an array or boxing.
            var typed = typeof(LuaFunction).GetMethods().Single(m => m.Name == nameof(LuaFunction.Invoke) && m.IsGenericMethodDefinition && m.GetGenericArguments().Length == ps.Length);
            body = Expression.Call(fn, typed.MakeGenericMethod(ps.Select(p => p.Type).ToArray()), ps);
        }
        else if (invoke.ReturnType == typeof(void))
            body = Expression.Call(fn, typeof(LuaFunction).GetMethods().Single(m => m.Name == nameof(LuaFunction.Invoke) && !m.IsGenericMethod), args);
        else
        {
            // CallFirst is not public, so the lookup needs explicit binding flags.
            var first = Expression.Call(fn, typeof(LuaFunction).GetMethod(nameof(LuaFunction.CallFirst),
                System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!, args);
            body = Expression.Call(typeof(LuaConvert).GetMethod(nameof(LuaConvert.To), 1, [typeof(object)])!
                .MakeGenericMethod(invoke.ReturnType), first);
        }
        // The inner lambda captures fn: Func<int, bool> compiles to fn => x =>
        // LuaConvert.To<bool>(fn.CallFirst([x])), with x boxed.
        var inner = Expression.Lambda(d, body, ps);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(Expression.Convert(inner, typeof(Delegate)), fn).Compile();
    }
}

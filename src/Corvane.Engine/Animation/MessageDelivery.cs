using System.Collections.Concurrent;
using System.Reflection;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;

namespace Corvane.Engine.Animation;

/// <summary>
/// Calls a method by name on every component of a scene object: clip events and messages from the
/// platform layer reach their receivers this way. A receiver is a public or private instance method
/// with that name taking nothing or one argument; what reflection finds is kept per type and name.
/// </summary>
public static class MessageDelivery
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Receivers = new();

    /// <summary>
    /// Calls <paramref name="methodName"/> on each live component of <paramref name="target"/>, in
    /// component order, passing <paramref name="argument"/> to receivers that take one. A receiver that
    /// throws is logged and the others still run. Returns how many receivers were called.
    /// </summary>
    public static int Send(SceneObject target, string methodName, object? argument = null) =>
        Send(target, methodName, _ => argument);

    /// <summary>As <see cref="Send(SceneObject, string, object?)"/>, with the argument chosen by the receiver's parameter type.</summary>
    public static int Send(SceneObject target, string methodName, Func<Type, object?> argumentFor)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        if (target.IsDestroyed) return 0;
        int called = 0;
        // Snapshot: a receiver may add or remove components.
        foreach (var component in target.Components.ToArray())
        {
            if (component.IsDestroyed) continue;
            var candidates = Receivers.GetOrAdd((component.GetType(), methodName), static key => Find(key.Item1, key.Item2));
            if (candidates.Length == 0) continue;
            if (Choose(candidates, argumentFor) is not { } call)
            {
                EngineLog.Error($"'{methodName}' of {component.GetType().Name} on '{target.Name}' takes a {candidates[0].GetParameters()[0].ParameterType.Name}, which this message cannot give.");
                continue;
            }
            called++;
            try { call.method.Invoke(component, call.args); }
            catch (TargetInvocationException e) { EngineLog.Exception(e.InnerException ?? e); }
        }
        return called;
    }

    /// <summary>True when some component of the object has a receiver of that name.</summary>
    public static bool HasReceiver(SceneObject target, string methodName)
    {
        foreach (var component in target.Components)
            if (!component.IsDestroyed && Receivers.GetOrAdd((component.GetType(), methodName), static key => Find(key.Item1, key.Item2)).Length > 0)
                return true;
        return false;
    }

    static (MethodInfo method, object?[]? args)? Choose(MethodInfo[] candidates, Func<Type, object?> argumentFor)
    {
        // One-argument receivers first: they get the argument when it fits their parameter.
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (ps.Length != 1) continue;
            var type = ps[0].ParameterType;
            var arg = argumentFor(type);
            if (arg == null ? !type.IsValueType || Nullable.GetUnderlyingType(type) != null : type.IsInstanceOfType(arg))
                return (m, new[] { arg });
        }
        foreach (var m in candidates)
            if (m.GetParameters().Length == 0) return (m, null);
        return null;
    }

    // Private methods of base classes are not listed by the derived type, so each level is asked.
    static MethodInfo[] Find(Type type, string name)
    {
        var found = new List<MethodInfo>();
        for (var t = type; t != null && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.GetParameters().Length > 1) continue;
                // An override is already represented by the most derived declaration.
                if (found.Any(f => f.GetBaseDefinition() == m.GetBaseDefinition())) continue;
                found.Add(m);
            }
            if (found.Count > 0) break; // the most derived level that declares the name wins
        }
        return found.ToArray();
    }
}

using System.Collections.Concurrent;
using System.Reflection;
using Corvane.Engine.Animation;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;

namespace Corvane.Engine.Platform;

/// <summary>
/// The platform SDK layer as the bridge sees it. On a device it is the application's native layer;
/// on a desktop it is managed classes registered here under the fully qualified class names the
/// scripts use. A registered object's public methods that take one string are its class's static
/// methods; they return a string or nothing. The layer answers through <see cref="SendMessage"/>.
/// </summary>
public static class AndroidLayer
{
    static readonly ConcurrentDictionary<string, LayerClass> Classes = new(StringComparer.Ordinal);
    static int _lookups;

    /// <summary>Makes <paramref name="implementation"/> the class <paramref name="className"/>; a second registration replaces the first.</summary>
    public static void Register(string className, object implementation)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(implementation);
        Classes[className] = new LayerClass(className, implementation);
    }

    public static bool Unregister(string className) => Classes.TryRemove(className, out _);

    public static bool IsRegistered(string className) => Classes.ContainsKey(className);

    /// <summary>How many class handles have been resolved since the last reset, each one a class lookup.</summary>
    public static int ClassLookups => _lookups;

    /// <summary>
    /// Hands <paramref name="text"/> to method <paramref name="methodName"/> of the components of the active
    /// scene object named <paramref name="objectName"/>. Safe from any thread: the call is made on the
    /// main thread at the start of the next frame. A message for a missing object or method is logged and dropped.
    /// </summary>
    public static void SendMessage(string objectName, string methodName, string text)
    {
        ArgumentException.ThrowIfNullOrEmpty(objectName);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        MainThread.Post(() => Deliver(objectName, methodName, text ?? ""));
    }

    static void Deliver(string objectName, string methodName, string text)
    {
        if (SceneObject.Find(objectName) is not { } target)
        {
            EngineLog.Warning($"A platform message for '{objectName}' was dropped: no active scene object has that name.");
            return;
        }
        if (MessageDelivery.Send(target, methodName, text) == 0)
            EngineLog.Warning($"A platform message for '{objectName}' was dropped: none of its components has a method '{methodName}'.");
    }

    /// <summary>Forgets every registered class and the lookup count (tests and fresh hosts).</summary>
    public static void Reset()
    {
        Classes.Clear();
        _lookups = 0;
    }

    internal static LayerClass Resolve(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        Interlocked.Increment(ref _lookups);
        return Classes.TryGetValue(className, out var c) ? c
            : throw new BridgeException($"Class not found: '{className}' is not a class of the platform layer.");
    }
}

/// <summary>A registered class: its object and the methods found on it, kept by name.</summary>
internal sealed class LayerClass(string name, object implementation)
{
    readonly ConcurrentDictionary<string, MethodInfo?> _methods = new(StringComparer.Ordinal);

    public string Name { get; } = name;

    public object? Call(string methodName, string? argument, Type? wantedResult)
    {
        var method = _methods.GetOrAdd(methodName, n => Find(implementation.GetType(), n))
            ?? throw new BridgeException($"No static method '{methodName}(String)' in class '{Name}'.");
        if (wantedResult != null)
        {
            if (method.ReturnType == typeof(void))
                throw new BridgeException($"Method '{methodName}(String)' of class '{Name}' returns nothing; call it without a result type.");
            if (!wantedResult.IsAssignableFrom(method.ReturnType))
                throw new BridgeException($"Method '{methodName}(String)' of class '{Name}' returns {method.ReturnType.Name}, not {wantedResult.Name}.");
        }
        try { return method.Invoke(method.IsStatic ? null : implementation, new object?[] { argument }); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            throw new BridgeException($"Method '{methodName}(String)' of class '{Name}' failed: {e.InnerException.Message}", e.InnerException);
        }
    }

    static MethodInfo? Find(Type type, string name)
    {
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static))
        {
            if (m.Name != name || m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            if (ps.Length == 1 && ps[0].ParameterType == typeof(string)) return m;
        }
        return null;
    }
}

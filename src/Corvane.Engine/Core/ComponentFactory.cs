using System.Collections.Concurrent;
using System.Linq.Expressions;

namespace Corvane.Engine.Core;

/// <summary>Creates components by type or by registered name; constructors are compiled once per type.</summary>
public static class ComponentFactory
{
    static readonly ConcurrentDictionary<Type, Func<Component>> Constructors = new();
    static readonly ConcurrentDictionary<string, Type> ByName = new();
    static readonly ConcurrentDictionary<System.Reflection.Assembly, Lazy<bool>> Assemblies = new();

    public static Component Create(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        return ConstructorOf(type)();
    }

    /// <summary>Compiles the constructor of a concrete component type now (on any thread), so that its first creation does not.</summary>
    internal static void Prepare(Type type)
    {
        if (typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) != null) ConstructorOf(type);
    }

    static Func<Component> ConstructorOf(Type type) =>
        Constructors.GetOrAdd(type, static t => Expression.Lambda<Func<Component>>(Expression.New(t)).Compile());

    /// <summary>Makes a component type known to templates under its full name and its short name.</summary>
    public static void Register(Type type)
    {
        ByName[type.FullName ?? type.Name] = type;
        ByName.TryAdd(type.Name, type);
    }

    /// <summary>Registers every concrete component type of an assembly; once, as its types never change (a second caller waits for the first).</summary>
    public static void RegisterAssembly(System.Reflection.Assembly assembly) =>
        _ = Assemblies.GetOrAdd(assembly, static a => new Lazy<bool>(() =>
        {
            foreach (var t in a.GetTypes())
                if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null) Register(t);
            return true;
        })).Value;

    public static Type? FindType(string name) => ByName.TryGetValue(name, out var t) ? t : null;

    /// <summary>Every registered component type, once each.</summary>
    public static IReadOnlyList<Type> KnownTypes => ByName.Values.Distinct().OrderBy(t => t.Name, StringComparer.Ordinal).ToList();

    static ComponentFactory() => RegisterAssembly(typeof(ComponentFactory).Assembly);
}

namespace Corvane.Lua.Binding;

/// <summary>What a state keeps of a class bound into it.</summary>
internal sealed class BoundClass(int metaRef, Func<object, string>? toStringFormatter)
{
    public int MetaRef { get; } = metaRef;
    public Func<object, string>? ToStringFormatter { get; } = toStringFormatter;
}

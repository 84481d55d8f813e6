using System.Reflection;
using System.Runtime.CompilerServices;

namespace Corvane.Lua.Binding;

/// <summary>
/// Recognises the accessors of auto-properties: compiler-generated, not overridable, and with exactly
/// the body that reads or writes the property's own backing field. Such an accessor can never call back
/// into Lua, so it may be called through the FFI without being marked by hand.
/// </summary>
internal static class PlainAccessors
{
    const byte Ldarg0 = 0x02, Ldarg1 = 0x03, Ldfld = 0x7B, Stfld = 0x7D, Ret = 0x2A;

    /// <summary>True for <c>get;</c> of an instance auto-property: ldarg.0, ldfld its backing field, ret.</summary>
    public static bool IsPlainGetter(PropertyInfo p) =>
        p.GetMethod is { } m && Body(m) is [Ldarg0, Ldfld, _, _, _, _, Ret] body && IsBackingField(m, p, body.AsSpan(2));

    /// <summary>True for <c>set;</c> of an instance auto-property: ldarg.0, ldarg.1, stfld its backing field, ret.</summary>
    public static bool IsPlainSetter(PropertyInfo p) =>
        p.SetMethod is { } m && Body(m) is [Ldarg0, Ldarg1, Stfld, _, _, _, _, Ret] body && IsBackingField(m, p, body.AsSpan(3));

    static byte[]? Body(MethodInfo m) =>
        !m.IsStatic && (!m.IsVirtual || m.IsFinal || m.DeclaringType is { IsSealed: true }) && m.IsDefined(typeof(CompilerGeneratedAttribute), false)
            ? m.GetMethodBody()?.GetILAsByteArray()
            : null;

    static bool IsBackingField(MethodInfo m, PropertyInfo p, ReadOnlySpan<byte> token)
    {
        try
        {
            var f = m.Module.ResolveField(BitConverter.ToInt32(token), m.DeclaringType!.GetGenericArguments(), null);
            return f is { IsStatic: false } && f.DeclaringType == m.DeclaringType && f.FieldType == p.PropertyType &&
                f.IsDefined(typeof(CompilerGeneratedAttribute), false);
        }
        catch (ArgumentException)
        {
            return false;
        }
    }
}

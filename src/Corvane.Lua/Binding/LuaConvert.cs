/*
 * Converts a loosely typed Lua value by trying rules in a fixed order; the first that fits wins,
 * and a value no rule accepts throws.
 */
namespace Corvane.Lua.Binding;

/// <summary>Converts a value read from Lua to a managed type (results of delegates and loose arguments).</summary>
internal static class LuaConvert
{
    public static T To<T>(object? v) => (T)To(v, typeof(T))!;

    public static object? To(object? v, Type t)
    {
        // Nil becomes default(T) for a non-nullable value type (int gives 0), otherwise null, so
        // the cast in To<T> cannot fail on it.
        if (v == null) return t.IsValueType && Nullable.GetUnderlyingType(t) == null ? Activator.CreateInstance(t) : null;
        var u = Nullable.GetUnderlyingType(t) ?? t;
        if (u.IsInstanceOfType(v)) return v;
        if (u.IsEnum) return Enum.ToObject(u, Convert.ToInt64(v));
        if (u == typeof(string)) return v is byte[] b ? System.Text.Encoding.UTF8.GetString(b) : Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture);
        if (u == typeof(byte[]) && v is string s) return System.Text.Encoding.UTF8.GetBytes(s);
        // Recursive: FromTable converts each element through To.
        if (v is LuaTable table && LuaSequences.ElementType(u) != null) return LuaSequences.FromTable(table, u);
        // Rounds half to even (2.5 to int gives 2); 300 to byte throws OverflowException, which
        // ReadConverted reports as an argument error.
        if (v is IConvertible && typeof(IConvertible).IsAssignableFrom(u))
            return Convert.ChangeType(v, u, System.Globalization.CultureInfo.InvariantCulture);
        throw new InvalidCastException($"cannot convert {v.GetType().Name} to {t.Name}");
    }
}

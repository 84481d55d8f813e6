using System.Reflection;

namespace Corvane.Lua.Binding;

/// <summary>Whether Lua may pass nil where a parameter, or get nil where a member returns (from the nullable annotations).</summary>
internal static class Nullability
{
    // NullabilityInfoContext caches per member and is not thread-safe; classes compile on any thread.
    static readonly NullabilityInfoContext Context = new();

    public static bool AcceptsNil(ParameterInfo p)
    {
        var t = p.ParameterType;
        if (p.HasDefaultValue && p.DefaultValue is null or DBNull && !t.IsValueType) return true;
        if (t.IsValueType) return Nullable.GetUnderlyingType(t) != null;
        lock (Context) return Context.Create(p).WriteState != NullabilityState.NotNull;
    }

    /// <summary>Whether a field or property may be assigned nil.</summary>
    public static bool AcceptsNil(MemberInfo member)
    {
        var (t, _) = InvokerFactory.Describe(member);
        if (t.IsValueType) return Nullable.GetUnderlyingType(t) != null;
        lock (Context)
            return (member is PropertyInfo p ? Context.Create(p).WriteState : Context.Create((FieldInfo)member).WriteState) != NullabilityState.NotNull;
    }

    public static bool MayBeNil(MemberInfo member)
    {
        var t = member switch
        {
            MethodInfo m => m.ReturnType,
            PropertyInfo p => p.PropertyType,
            FieldInfo f => f.FieldType,
            _ => typeof(void),
        };
        if (t == typeof(void)) return false;
        if (t.IsValueType) return Nullable.GetUnderlyingType(t) != null;
        lock (Context)
            return member switch
            {
                MethodInfo m => Context.Create(m.ReturnParameter).ReadState,
                PropertyInfo p => Context.Create(p).ReadState,
                FieldInfo f => Context.Create(f).ReadState,
                _ => NullabilityState.Unknown,
            } != NullabilityState.NotNull;
    }
}

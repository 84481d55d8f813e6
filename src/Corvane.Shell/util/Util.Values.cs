using System.Globalization;
using Corvane.Engine.Core;
using Corvane.Lua;

namespace Corvane;

/// <summary>Script services; this part turns loosely typed script values into numbers and cuts identifiers.</summary>
public partial class Util
{
    /// <summary>
    /// A number rounded half to even, a decimal integer text (white space and a sign allowed), true 1, false and nil 0;
    /// anything else, or a value out of range, is an error.
    /// </summary>
    public static int Int(object? o) => FromScript(o, "32-bit integer", static v => Convert.ToInt32(v, CultureInfo.InvariantCulture));

    /// <summary>As <see cref="Int"/>, over the 64-bit range.</summary>
    public static long Long(object? o) => FromScript(o, "64-bit integer", static v => Convert.ToInt64(v, CultureInfo.InvariantCulture));

    /// <summary>The value as a 32-bit float rounded half to even to two decimal places.</summary>
    public static float Float(object? o)
    {
        double value = FromScript(o, "number", static v => Convert.ToSingle(v, CultureInfo.InvariantCulture));
        // Beyond 1e16 a double holds no fraction worth rounding, and scaling could overflow its precision.
        if (Math.Abs(value) >= 1e16) return (float)value;
        return (float)(Math.Round(value * 100, MidpointRounding.ToEven) / 100);
    }

    // Only numbers, texts, booleans and nil convert; anything else, a text that is no such number or a
    // value out of range is the script's mistake, and said as such.
    static T FromScript<T>(object? o, string expected, Func<object?, T> convert)
    {
        if (o is not (null or double or float or int or long or string or bool))
            throw new LuaArgumentException(1, "number, string or boolean expected, got " + (o switch { LuaTable => "table", LuaFunction => "function", _ => o.GetType().Name }));
        try { return convert(o); }
        catch (FormatException) { throw new LuaArgumentException(1, $"{expected} expected, got '{o}'"); }
        catch (OverflowException) { throw new LuaArgumentException(1, $"{expected} expected, got {Convert.ToString(o, CultureInfo.InvariantCulture)} (out of range)"); }
    }

    /// <summary>A uniform float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static float Random(float min, float max)
    {
        double share = GameRandom.Next(0, int.MaxValue) / (double)(int.MaxValue - 1);
        float value = (float)(min + (max - (double)min) * share);
        return Math.Clamp(value, Math.Min(min, max), Math.Max(min, max));
    }

    /// <summary>A uniform integer from <paramref name="min"/> included to <paramref name="max"/> excluded.</summary>
    public static int Random(int min, int max) => GameRandom.Next(min, max);

    /// <summary>The part after the last underscore; the whole text when there is none.</summary>
    public static string Uid(string uid) => uid[(uid.LastIndexOf('_') + 1)..];
}

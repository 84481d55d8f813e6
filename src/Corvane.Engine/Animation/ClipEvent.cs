namespace Corvane.Engine.Animation;

/// <summary>
/// A call made when a clip's time reaches <see cref="Time"/>: the method <see cref="FunctionName"/> of
/// the animated object's components is called, with the parameter its signature asks for.
/// </summary>
public sealed class ClipEvent
{
    public ClipEvent(float time, string functionName, string stringParameter = "")
    {
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        if (!float.IsFinite(time) || time < 0) throw new ArgumentOutOfRangeException(nameof(time), $"Event time {time} must be a finite, non-negative number of seconds.");
        Time = time;
        FunctionName = functionName;
        StringParameter = stringParameter ?? "";
    }

    public float Time { get; }
    public string FunctionName { get; }
    public string StringParameter { get; set; }
    public float FloatParameter { get; set; }
    public int IntParameter { get; set; }

    /// <summary>The value given to a receiver whose one parameter is of <paramref name="type"/>.</summary>
    internal object? ArgumentFor(Type type) =>
        type == typeof(string) ? StringParameter
        : type == typeof(float) ? FloatParameter
        : type == typeof(int) ? IntParameter
        : type.IsInstanceOfType(this) ? this
        : null;

    public override string ToString() => $"{FunctionName}({StringParameter}) at {Time}s";
}

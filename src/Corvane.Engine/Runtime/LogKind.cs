namespace Corvane.Engine.Runtime;

/// <summary>Level of an engine log entry, ordered from most to least severe.</summary>
public enum LogKind
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Info = 3,
    Exception = 4,
}

using Corvane.Engine.Animation;
using Corvane.Engine.Core;

namespace Corvane.Engine.Tests.Animation;

/// <summary>Writes down each named call it receives, with the frame it came in.</summary>
public sealed class CallJournal : Component
{
    public readonly List<string> Calls = new();
    string At => "@" + Time.FrameCount;

    void Hit(string text) => Calls.Add($"Hit({text}){At}");
    public void End() => Calls.Add("End" + At);
    void Count(int n) => Calls.Add($"Count({n}){At}");
    void Whole(ClipEvent e) => Calls.Add($"Whole({e.FunctionName},{e.StringParameter}){At}");
    void Boom() => throw new InvalidOperationException("receiver failed");
}

/// <summary>A second receiver on the same object, with a private method inherited from its base.</summary>
public class JournalBase : Component
{
    public readonly List<string> Calls = new();
    void Hit(string text) => Calls.Add("base:" + text);
}

public sealed class DerivedJournal : JournalBase { }

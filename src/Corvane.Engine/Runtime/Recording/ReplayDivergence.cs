namespace Corvane.Engine.Runtime.Recording;

/// <summary>The first point where a replay asked for something its recording does not hold.</summary>
/// <param name="Frame">The frame it happened in (1 is the first frame; 0 is before it).</param>
public sealed record ReplayDivergence(int Frame, string What)
{
    public override string ToString() => $"the replay diverged at frame {Frame}: {What}";
}

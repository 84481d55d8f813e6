using Corvane.Engine.Net;

namespace Corvane.Testing;

/// <summary>A recording of network traffic kept in memory, frame by frame, for record-then-replay tests.</summary>
public sealed class MemoryNetTape(Func<int> frame) : INetTape
{
    readonly SortedDictionary<int, List<byte[]>> _frames = new();

    public List<string> Divergences { get; } = new();

    public int Frame => frame();

    /// <summary>Frames holding entries nobody took.</summary>
    public IReadOnlyCollection<int> UntakenFrames => _frames.Keys;

    public int Entries => _frames.Values.Sum(e => e.Count);

    public void Write(byte[] entry)
    {
        if (!_frames.TryGetValue(Frame, out var entries)) _frames[Frame] = entries = new();
        entries.Add(entry);
    }

    public IReadOnlyList<byte[]> TakeFrame() => _frames.Remove(Frame, out var entries) ? entries : [];

    public void Diverged(int at, string what) => Divergences.Add($"frame {at}: {what}");

    /// <summary>The same entries, to be replayed in frames counted by <paramref name="replayFrame"/>.</summary>
    public MemoryNetTape ForReplay(Func<int> replayFrame)
    {
        var copy = new MemoryNetTape(replayFrame);
        foreach (var (f, entries) in _frames) copy._frames[f] = [.. entries];
        return copy;
    }
}

using Corvane.Engine.Core;
using Corvane.Engine.Runtime;

namespace Corvane.Engine.Ui;

/// <summary>
/// The in-game log viewer: while its object is active it keeps the latest engine log entries,
/// which the window backend draws over the game. Entries logged while it is inactive are not kept.
/// </summary>
public sealed class LogViewer : Component
{
    /// <summary>One kept entry: the message's first line, its kind, and its characters as code points for drawing.</summary>
    public sealed class Entry
    {
        internal Entry(long sequence, string text, LogKind kind)
        {
            Sequence = sequence;
            Text = text;
            Kind = kind;
            var cps = new List<int>(text.Length);
            foreach (var rune in text.EnumerateRunes()) cps.Add(rune.Value);
            CodePoints = cps.ToArray();
        }

        public long Sequence { get; }
        public string Text { get; }
        public LogKind Kind { get; }
        public int[] CodePoints { get; }
    }

    static readonly List<LogViewer> Active_ = new();
    /// <summary>Viewers that are active and enabled, in the order they became so.</summary>
    public static IReadOnlyList<LogViewer> Active => Active_;

    /// <summary>Longest kept text of one entry; longer first lines are cut.</summary>
    public const int MaxEntryLength = 300;

    Entry?[] _ring = new Entry?[50];
    int _start, _count;
    long _sequence;

    /// <summary>How many of the latest entries are kept.</summary>
    public int Capacity
    {
        get => _ring.Length;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "A log viewer keeps at least one entry.");
            var kept = new Entry?[value];
            int n = Math.Min(_count, value);
            for (int i = 0; i < n; i++) kept[i] = this[_count - n + i];
            _ring = kept; _start = 0; _count = n;
        }
    }

    public float FontSize { get; set; } = 16f;

    /// <summary>How many of the latest entries the band shows; 0 shows as many as fill half the screen.</summary>
    public int VisibleLines { get; set; }

    /// <summary>Draws the band along the bottom of the screen, clear of a screen's title and menu, instead of the top.</summary>
    public bool AtBottom { get; set; }

    public int Count => _count;

    /// <summary>The kept entries, oldest first.</summary>
    public Entry this[int index] => (uint)index < (uint)_count ? _ring[(_start + index) % _ring.Length]! : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Sequence number of the newest entry (0 when none arrived yet); drawers use it to see new text.</summary>
    public long LastSequence => _sequence;

    public void Clear()
    {
        Array.Clear(_ring);
        _start = 0; _count = 0;
    }

    protected internal override void OnEnable()
    {
        EngineLog.MessageLogged += OnMessage;
        Active_.Add(this);
    }

    protected internal override void OnDisable()
    {
        EngineLog.MessageLogged -= OnMessage;
        Active_.Remove(this);
    }

    void OnMessage(string message, string stackTrace, LogKind kind)
    {
        int nl = message.IndexOfAny(['\r', '\n']);
        var line = nl >= 0 ? message[..nl] : message;
        if (line.Length > MaxEntryLength) line = line[..MaxEntryLength] + "…";
        var entry = new Entry(++_sequence, line, kind);
        if (_count < _ring.Length) { _ring[(_start + _count) % _ring.Length] = entry; _count++; }
        else { _ring[_start] = entry; _start = (_start + 1) % _ring.Length; }
    }
}

using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Corvane.Engine.Ui;

namespace Corvane.Engine.Runtime.Recording;

/// <summary>
/// The frame's input as the UI reads it once the backend has polled: pointer, button, wheel, keys and
/// typed text, whether they came from the devices or from a test script. A frame is written only when
/// it differs from a quiet frame (the same pointer, the same button, nothing else); a replayed frame
/// without an entry is such a quiet frame.
/// </summary>
public static class InputChannel
{
    public const string Name = "input";

    const byte Held = 1, Scrolled = 2, Keyed = 4, Typed = 8;

    static Vector2 _pointer;
    static bool _held;

    internal static void AfterPoll()
    {
        if (RecordingSession.IsRecording) Capture();
        else if (RecordingSession.IsReplaying) Feed();
    }

    /// <summary>Forgets the last frame's pointer (a new session starts from a released pointer at the origin).</summary>
    public static void Reset() { _pointer = Vector2.Zero; _held = false; }

    static void Capture()
    {
        var pointer = UiInput.PointerPosition;
        bool held = UiInput.PointerHeld;
        var scroll = UiInput.ScrollDelta;
        int keys = UiInput.FrameKeyBits;
        var text = UiInput.InputString;
        if (pointer == _pointer && held == _held && scroll == Vector2.Zero && keys == 0 && text.Length == 0) return;
        _pointer = pointer;
        _held = held;

        int textBytes = Encoding.UTF8.GetByteCount(text);
        Span<byte> entry = textBytes <= 200 ? stackalloc byte[256] : new byte[textBytes + 56];
        byte flags = (byte)((held ? Held : 0) | (scroll != Vector2.Zero ? Scrolled : 0) | (keys != 0 ? Keyed : 0) | (text.Length > 0 ? Typed : 0));
        entry[0] = flags;
        int n = 1;
        n += PutFloat(entry[n..], pointer.X);
        n += PutFloat(entry[n..], pointer.Y);
        if ((flags & Scrolled) != 0) { n += PutFloat(entry[n..], scroll.X); n += PutFloat(entry[n..], scroll.Y); }
        if ((flags & Keyed) != 0) { BinaryPrimitives.WriteInt32LittleEndian(entry[n..], keys); n += 4; }
        if ((flags & Typed) != 0) n += Encoding.UTF8.GetBytes(text, entry[n..]);
        RecordingSession.Write(Name, entry[..n]);
    }

    static void Feed()
    {
        if (!RecordingSession.TryTake(Name, out var e))
        {
            UiInput.ReplaceFrame(_pointer, _held, Vector2.Zero, 0, "");
            return;
        }
        try
        {
            byte flags = e[0];
            int n = 1;
            _pointer = new Vector2(GetFloat(e, ref n), GetFloat(e, ref n));
            _held = (flags & Held) != 0;
            var scroll = (flags & Scrolled) != 0 ? new Vector2(GetFloat(e, ref n), GetFloat(e, ref n)) : Vector2.Zero;
            int keys = 0;
            if ((flags & Keyed) != 0) { keys = BinaryPrimitives.ReadInt32LittleEndian(e.AsSpan(n)); n += 4; }
            var text = (flags & Typed) != 0 ? Encoding.UTF8.GetString(e, n, e.Length - n) : "";
            UiInput.ReplaceFrame(_pointer, _held, scroll, keys, text);
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            RecordingSession.Diverge("the frame's input entry is damaged");
        }
    }

    static int PutFloat(Span<byte> to, float v) { BinaryPrimitives.WriteSingleLittleEndian(to, v); return 4; }

    static float GetFloat(byte[] from, ref int at)
    {
        float v = BinaryPrimitives.ReadSingleLittleEndian(from.AsSpan(at));
        at += 4;
        return v;
    }
}

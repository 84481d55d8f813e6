using System.Numerics;
using System.Text;

namespace Corvane.Engine.Ui;

/// <summary>Keys the UI reads: editing, navigation and submit.</summary>
/// <summary>Keys the UI and the shell read; Copy is Ctrl+C, F5 the restart key of the shell.</summary>
public enum UiKey { Backspace, Delete, Left, Right, Up, Down, Home, End, Return, Escape, Tab, F5, Copy }

/// <summary>
/// Pointer and keyboard state the UI reads each frame. The window backend fills it from the mouse
/// and keyboard as it polls input; tests script it instead (a press, a move, a release at screen
/// points, typed text), and scripted input holds until scripting ends. Screen points are pixels
/// from the bottom-left corner.
/// </summary>
public static class UiInput
{
    static readonly StringBuilder PendingText = new(), FrameText = new();
    static readonly bool[] PendingKeys = new bool[Enum.GetValues<UiKey>().Length], FrameKeys = new bool[PendingKeys.Length];
    static bool _pressed, _wasPressed, _scriptPressed;
    static Vector2 _position, _scriptPosition, _pendingScroll, _scroll;
    static string _frameString = "";

    /// <summary>True while tests drive the input; the backend's mouse is then ignored.</summary>
    public static bool Scripted { get; private set; }

    public static Vector2 PointerPosition => _position;
    public static bool PointerHeld => _pressed;
    public static bool PointerPressedThisFrame => _pressed && !_wasPressed;
    public static bool PointerReleasedThisFrame => !_pressed && _wasPressed;
    /// <summary>Wheel movement this frame (y positive away from the user).</summary>
    public static Vector2 ScrollDelta => _scroll;
    /// <summary>Characters typed this frame.</summary>
    public static string InputString => _frameString;

    public static bool GetKeyDown(UiKey key) => FrameKeys[(int)key];

    /// <summary>Named buttons: "Submit" is the return key, "Cancel" the escape key.</summary>
    public static bool GetButtonDown(string name) => name switch
    {
        "Submit" => GetKeyDown(UiKey.Return),
        "Cancel" => GetKeyDown(UiKey.Escape),
        _ => false,
    };

    // ---- scripted input, for tests and automation ----

    public static void Press(Vector2 screenPoint) { Scripted = true; _scriptPosition = screenPoint; _scriptPressed = true; }
    public static void MoveTo(Vector2 screenPoint) { Scripted = true; _scriptPosition = screenPoint; }
    public static void Release() { Scripted = true; _scriptPressed = false; }
    public static void Release(Vector2 screenPoint) { MoveTo(screenPoint); Release(); }
    public static void Type(string text) => PendingText.Append(text);
    public static void PressKey(UiKey key) => PendingKeys[(int)key] = true;
    public static void Scroll(Vector2 delta) => _pendingScroll += delta;

    /// <summary>Back to the backend's input, nothing held, nothing pending.</summary>
    public static void Reset()
    {
        Scripted = false;
        _scriptPressed = _pressed = _wasPressed = false;
        _scriptPosition = _position = _pendingScroll = _scroll = Vector2.Zero;
        PendingText.Clear(); FrameText.Clear(); _frameString = "";
        Array.Clear(PendingKeys); Array.Clear(FrameKeys);
    }

    // ---- a frame's input as a whole, for recording and replay ----

    /// <summary>The keys down this frame, one bit per key.</summary>
    internal static int FrameKeyBits
    {
        get
        {
            int bits = 0;
            for (int i = 0; i < FrameKeys.Length; i++) if (FrameKeys[i]) bits |= 1 << i;
            return bits;
        }
    }

    /// <summary>Replaces the frame's polled input with another (a replayed frame's).</summary>
    internal static void ReplaceFrame(Vector2 pointer, bool held, Vector2 scroll, int keyBits, string text)
    {
        _position = pointer;
        _pressed = held;
        _scroll = scroll;
        for (int i = 0; i < FrameKeys.Length; i++) FrameKeys[i] = (keyBits & (1 << i)) != 0;
        FrameText.Clear().Append(text);
        _frameString = text;
    }

    // ---- fed by the backends once per frame ----

    /// <summary>Starts a frame of input: the backend's pointer (ignored while scripted) and what was queued since the last frame.</summary>
    public static void NewFrame(Vector2 devicePointer, bool devicePressed)
    {
        _wasPressed = _pressed;
        if (Scripted) { _position = _scriptPosition; _pressed = _scriptPressed; }
        else { _position = devicePointer; _pressed = devicePressed; }
        _scroll = _pendingScroll;
        _pendingScroll = Vector2.Zero;
        Array.Copy(PendingKeys, FrameKeys, PendingKeys.Length);
        Array.Clear(PendingKeys);
        if (PendingText.Length > 0 || FrameText.Length > 0)
        {
            FrameText.Clear().Append(PendingText);
            PendingText.Clear();
            _frameString = FrameText.Length == 0 ? "" : FrameText.ToString();
        }
    }

    /// <summary>Queues device keyboard and wheel input for the frame being started.</summary>
    public static void QueueDeviceKey(UiKey key) => PendingKeys[(int)key] = true;
    public static void QueueDeviceText(int codepoint)
    {
        if (codepoint <= 0 || codepoint > 0x10FFFF) return;
        if (codepoint < 0x10000) PendingText.Append((char)codepoint);
        else PendingText.Append(char.ConvertFromUtf32(codepoint));
    }
    public static void QueueDeviceScroll(Vector2 delta) => _pendingScroll += delta;
}

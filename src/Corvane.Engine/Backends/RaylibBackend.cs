using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Ui;
using Raylib_cs;

namespace Corvane.Engine.Backends;

/// <summary>
/// The window backend: one raylib window (raylib allows one per process). Each frame it draws the
/// enabled canvases' graphics as textured triangles from one vertex buffer, then the overlay (log viewer), and presents.
/// UI space has y up from the bottom-left; the window has y down, so y is flipped when drawing.
/// </summary>
public sealed unsafe class RaylibBackend : IBackend
{
    readonly UiDrawList _ui = new();
    readonly RaylibUiBatch _batch = new();
    int _batchedRevision = -1, _batchedHeight;
    readonly List<RaylibTexture> _textures = new();
    RaylibSceneRenderer? _scene;
    readonly OverlayFont _latinFont = new(OverlayFont.LatinPath), _fallbackFont = new(OverlayFont.FallbackPath);
    readonly LogViewerOverlay _overlay;
    readonly OverlayGuiDrawer _gui;
    string? _pendingScreenshot;
    bool _closeRequested, _disposed, _drawing;

    /// <exception cref="WindowUnavailableException">No display, or no native raylib library.</exception>
    public RaylibBackend(int width = 1280, int height = 720, string title = "Corvane")
    {
        _overlay = new LogViewerOverlay(_latinFont, _fallbackFont);
        _gui = new OverlayGuiDrawer(_latinFont, _fallbackFont);
        using (DisplayProbe.Open(out var whyNot) ?? throw new WindowUnavailableException(whyNot!))
        {
            try
            {
                ImageCodec.QuietNativeLog();
                if (Raylib.IsWindowReady()) throw new WindowUnavailableException("A window is already open in this process; raylib allows one.");
                Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
                Raylib.InitWindow(width, height, title);
            }
            catch (DllNotFoundException e)
            {
                throw new WindowUnavailableException("Cannot open a window: the native raylib library (libraylib) could not be loaded.", e);
            }
        }
        if (!Raylib.IsWindowReady()) throw new WindowUnavailableException("Cannot open a window: raylib could not create it (see its warnings above).");
        Assets.TextureLimits.DeviceMaximum = GlLimits.TextureSide();
        Raylib.SetTargetFPS(0); // the host paces frames itself
        Raylib.SetExitKey(KeyboardKey.Null);
        if (Runtime.Application.ClipboardProvider is Runtime.InMemoryClipboard) Runtime.Application.ClipboardProvider = new SystemClipboard();
    }

    /// <summary>The desktop's clipboard, reachable while the window is open.</summary>
    sealed class SystemClipboard : Runtime.IClipboardProvider
    {
        public string GetText() => Raylib.GetClipboardText_() ?? "";
        public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
    }

    public bool HasWindow => true;
    public int ScreenWidth => Raylib.GetScreenWidth();
    public int ScreenHeight => Raylib.GetScreenHeight();
    public float Dpi => Raylib.GetWindowScaleDPI().X * Screen.DefaultDpi;
    public bool CloseRequested => _closeRequested;

    /// <summary>Vertical sync on or off.</summary>
    public void SetVSync(bool on)
    {
        if (on) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    // Presenting polls the window's events too, so this only reads what they said.
    public void PollInput()
    {
        _closeRequested = Raylib.WindowShouldClose();
        var mouse = Raylib.GetMousePosition();
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed()) UiInput.QueueDeviceText(cp);
        for (int i = 0; i < Keys.Length; i++)
            if (Raylib.IsKeyPressed(Keys[i].raylib) || Raylib.IsKeyPressedRepeat(Keys[i].raylib)) UiInput.QueueDeviceKey(Keys[i].ui);
        if (Raylib.IsKeyPressed(KeyboardKey.C) && (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)))
            UiInput.QueueDeviceKey(UiKey.Copy);
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) UiInput.QueueDeviceScroll(wheel);
        UiInput.NewFrame(new Vector2(mouse.X, ScreenHeight - mouse.Y), Raylib.IsMouseButtonDown(MouseButton.Left));
    }

    static readonly (KeyboardKey raylib, UiKey ui)[] Keys =
    [
        (KeyboardKey.Backspace, UiKey.Backspace), (KeyboardKey.Delete, UiKey.Delete), (KeyboardKey.Left, UiKey.Left),
        (KeyboardKey.Right, UiKey.Right), (KeyboardKey.Up, UiKey.Up), (KeyboardKey.Down, UiKey.Down), (KeyboardKey.Home, UiKey.Home),
        (KeyboardKey.End, UiKey.End), (KeyboardKey.Enter, UiKey.Return), (KeyboardKey.KpEnter, UiKey.Return),
        (KeyboardKey.Escape, UiKey.Escape), (KeyboardKey.Tab, UiKey.Tab), (KeyboardKey.F5, UiKey.F5),
    ];

    public void Render(World world)
    {
        int w = ScreenWidth, h = ScreenHeight;
        _ui.Build(w, h);
        Raylib.BeginDrawing();
        _drawing = true;
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        (_scene ??= new RaylibSceneRenderer(_textures)).RenderCameras();
        GlStencil.Clear();
        Rlgl.DisableBackfaceCulling();
        _state = Unknown;
        _stateMaterial = null;
        DrawUi(w, h);
        ApplyState(Plain);
        Rlgl.EnableBackfaceCulling();
        _overlay.Draw(w, h);
        _gui.Draw();
    }

    /// <summary>GL state one draw needs beyond its texture: stencil, colour writes and the clip.</summary>
    record struct DrawState(CompareFunction Compare, int Ref, int ReadMask, int WriteMask, StencilOp Op, int ColorMask, bool Clipped, Rect Clip);

    static readonly DrawState Plain = new(CompareFunction.Disabled, 0, 255, 255, StencilOp.Keep, 15, false, default);
    static readonly DrawState Unknown = Plain with { ColorMask = -1 };
    DrawState _state;
    Assets.Material? _stateMaterial;
    int _stateMaterialVersion;

    static DrawState StateOf(in UiDrawItem item)
    {
        var m = item.Material;
        var s = Plain with { Clipped = item.Clipped, Clip = item.Clip };
        if (!StencilMaterial.HasStencil(m)) return s;
        return s with
        {
            Compare = (CompareFunction)(int)m.GetFloat(StencilMaterial.Comp), Ref = (int)m.GetFloat(StencilMaterial.StencilRef),
            ReadMask = (int)m.GetFloat(StencilMaterial.ReadMask), WriteMask = (int)m.GetFloat(StencilMaterial.WriteMask),
            Op = (StencilOp)(int)m.GetFloat(StencilMaterial.Op), ColorMask = (int)m.GetFloat(StencilMaterial.ColorMask),
        };
    }

    // Draws sharing a material and clip share GL state; only a change flushes the batch.
    void ApplyState(in DrawState s)
    {
        if (s == _state) return;
        Rlgl.DrawRenderBatchActive();
        if (s.Compare == CompareFunction.Disabled) GlStencil.Off();
        else GlStencil.Set(s.Compare, s.Ref, s.ReadMask, s.WriteMask, s.Op);
        Rlgl.ColorMask((s.ColorMask & 8) != 0, (s.ColorMask & 4) != 0, (s.ColorMask & 2) != 0, (s.ColorMask & 1) != 0);
        if (s.Clipped)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor((int)MathF.Floor(s.Clip.X), (int)MathF.Floor(s.Clip.Y), (int)MathF.Ceiling(s.Clip.Width), (int)MathF.Ceiling(s.Clip.Height));
        }
        else Rlgl.DisableScissorTest();
        _state = s;
    }

    void DrawUi(int screenWidth, int screenHeight)
    {
        var items = _ui.Items;
        // The vertices change only with the draw list or where its graphics are; a kept list draws the buffer as it is.
        if (_ui.Revision != _batchedRevision || screenHeight != _batchedHeight)
        {
            _batch.Fill(items, screenHeight);
            (_batchedRevision, _batchedHeight) = (_ui.Revision, screenHeight);
        }
        if (_batch.RunCount == 0) return;
        Rlgl.DrawRenderBatchActive();
        _batch.Upload();
        for (int r = 0; r < _batch.RunCount; r++)
        {
            var run = _batch.RunAt(r);
            ref readonly var item = ref items[run.Item];
            if (!ReferenceEquals(item.Material, _stateMaterial) || item.Material.Version != _stateMaterialVersion || item.Clipped || _state.Clipped)
            {
                ApplyState(StateOf(in item));
                _stateMaterial = item.Material;
                _stateMaterialVersion = item.Material.Version;
            }
            var texture = item.Texture;
            uint id = item.RenderTexture is { IsDestroyed: false } rt ? _scene!.TextureIdOf(rt)
                : texture is { IsDestroyed: false } ? RaylibTexture.For(texture, _textures).Native.Id : Rlgl.GetTextureIdDefault();
            // State changes and texture uploads may flush raylib's own batch, which unbinds the program: bind for each run.
            _batch.Bind(screenWidth, screenHeight);
            RaylibUiBatch.Draw(in run, id);
        }
        RaylibUiBatch.End();
    }

    public void Present()
    {
        if (!_drawing) return;
        if (_pendingScreenshot != null) { Capture(_pendingScreenshot); _pendingScreenshot = null; }
        if (Platform.ScreenCapture.WantsFrame) Platform.ScreenCapture.Fulfil(ReadScreen());
        _drawing = false;
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Saves the frame as a PNG. Inside a frame it is captured as the frame is presented; between
    /// frames the current state is drawn again and captured, which is what the last frame showed.
    /// </summary>
    public void TakeScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { } dir) Directory.CreateDirectory(dir);
        if (World.IsRunning && World.Current.InFrame) { _pendingScreenshot = full; return; }
        Render(World.Current);
        Capture(full);
        _drawing = false;
        Raylib.EndDrawing();
    }

    static void Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, path)) throw new IOException($"The screenshot could not be written to '{path}'.");
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>The drawn frame as a texture, before it is presented.</summary>
    static Assets.Texture2D ReadScreen()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            return new Assets.Texture2D(image.Width, image.Height, rgba, "screen");
        }
        finally { Raylib.UnloadImage(image); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // The system clipboard goes with the window.
        if (Runtime.Application.ClipboardProvider is SystemClipboard) Runtime.Application.ClipboardProvider = new Runtime.InMemoryClipboard();
        _scene?.Dispose();
        _batch.Dispose();
        foreach (var t in _textures) t.Dispose();
        _textures.Clear();
        _latinFont.Dispose();
        _fallbackFont.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}

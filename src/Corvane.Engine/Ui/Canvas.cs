using System.Numerics;
using Corvane.Engine.Core;

namespace Corvane.Engine.Ui;

/// <summary>How a canvas is placed. Camera and world placements join when cameras exist.</summary>
public enum CanvasRenderMode
{
    /// <summary>Drawn over everything, its root rectangle the size of the screen.</summary>
    ScreenSpaceOverlay,
}

/// <summary>
/// The root of a UI tree: the graphics under it are drawn in hierarchy order (parents before
/// children). A root canvas's rectangle is the screen, divided by its scale factor.
/// </summary>
public sealed class Canvas : Component
{
    static readonly List<Canvas> Enabled_ = new();

    /// <summary>Every enabled canvas, in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> AllEnabled => Enabled_;

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>Root canvases draw in ascending sorting order; equal orders keep enabling order.</summary>
    public int SortingOrder { get; set; }

    float _scaleFactor = 1f;
    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor { get => _scaleFactor; set => _scaleFactor = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "A scale factor must be positive."); }

    public RectTransform RectTransform => Transform as RectTransform ?? (RectTransform)SceneObject.AddComponent(new RectTransform());

    /// <summary>True when no enabled canvas sits above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var comps = t.SceneObject.Components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is Canvas { Enabled: true, IsDestroyed: false }) return false;
            }
            return true;
        }
    }

    /// <summary>The topmost enabled canvas of this tree.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var comps = t.SceneObject.Components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is Canvas { Enabled: true, IsDestroyed: false } c) root = c;
            }
            return root;
        }
    }

    /// <summary>Makes a root canvas cover the screen: its rectangle the screen size over the scale factor, centred on it.</summary>
    public void FitToScreen(int screenWidth, int screenHeight)
    {
        if (!IsRootCanvas) return;
        var rt = RectTransform;
        var screen = new Vector2(screenWidth, screenHeight);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = screen / _scaleFactor;
        rt.AnchoredPosition = screen * 0.5f;
        var scale = new Vector3(_scaleFactor, _scaleFactor, 1);
        if (rt.LocalScale != scale) rt.LocalScale = scale;
        if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
    }

    protected internal override void Awake()
    {
        if (base.Transform is not Ui.RectTransform) SceneObject.AddComponent(new RectTransform());
    }

    protected internal override void OnEnable()
    {
        Enabled_.Add(this);
        if (World.IsRunning) FitToScreen(World.Current.Backend.ScreenWidth, World.Current.Backend.ScreenHeight);
    }

    protected internal override void OnDisable() => Enabled_.Remove(this);
}

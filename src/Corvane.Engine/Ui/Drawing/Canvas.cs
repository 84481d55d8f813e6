using System.Numerics;
using Corvane.Engine.Core;

namespace Corvane.Engine.Ui;

/// <summary>How a canvas is placed.</summary>
public enum CanvasRenderMode
{
    /// <summary>Drawn over everything, its root rectangle the size of the screen.</summary>
    ScreenSpaceOverlay,
    /// <summary>Covers the screen on a plane in front of its camera, drawn through that camera (overlay without one).</summary>
    ScreenSpaceCamera,
    /// <summary>A rectangle placed in the world like any object, seen through its camera.</summary>
    WorldSpace,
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

    public CanvasRenderMode RenderMode { get; set => SceneChanges.Set(ref field, value); } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>Root canvases draw in ascending sorting order; equal orders keep enabling order.</summary>
    public int SortingOrder { get; set => SceneChanges.Set(ref field, value); }

    /// <summary>A nested canvas that overrides sorting draws on its own, placed by its sorting order among the roots.</summary>
    public bool OverrideSorting { get; set => SceneChanges.Set(ref field, value); }

    /// <summary>The camera a camera-space or world-space canvas is seen through.</summary>
    public ICanvasCamera? WorldCamera { get; set { field = value; SceneChanges.Note(); } }

    /// <summary>Distance in front of the camera of a camera-space canvas.</summary>
    public float PlaneDistance { get; set => SceneChanges.Set(ref field, value); } = 100f;

    /// <summary>The camera pointer events on this canvas are seen through; null for overlay placement.</summary>
    public ICanvasCamera? EventCamera => RootCanvas.RenderMode == CanvasRenderMode.ScreenSpaceOverlay ? null : RootCanvas.WorldCamera;

    /// <summary>True for a root canvas, and for a nested one that overrides sorting.</summary>
    public bool SortsOnItsOwn => OverrideSorting || IsRootCanvas;

    float _scaleFactor = 1f;
    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set
        {
            if (value <= 0) throw new ArgumentOutOfRangeException(nameof(value), "A scale factor must be positive.");
            if (_scaleFactor == value) return;
            _scaleFactor = value;
            SceneChanges.Note();
        }
    }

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

    /// <summary>
    /// Makes a root canvas cover the screen: its rectangle the screen size over the scale factor,
    /// centred on it (and on its camera's plane for camera placement). World placement is left alone.
    /// </summary>
    public void FitToScreen(int screenWidth, int screenHeight)
    {
        if (!IsRootCanvas) return;
        var scaler = SceneObject.GetComponent<CanvasScaler>();
        if (scaler is { IsActiveAndEnabled: true }) ScaleFactor = scaler.ScaleFactorFor(screenWidth, screenHeight);
        if (RenderMode == CanvasRenderMode.WorldSpace) return;
        var rt = RectTransform;
        if (RenderMode == CanvasRenderMode.ScreenSpaceCamera && WorldCamera is { } cam)
        {
            FitToCamera(rt, cam, screenWidth, screenHeight);
            return;
        }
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

    void FitToCamera(RectTransform rt, ICanvasCamera cam, int screenWidth, int screenHeight)
    {
        var screen = new Vector2(screenWidth, screenHeight);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = screen / _scaleFactor;
        var centre = cam.ScreenToWorldPoint(new Vector3(screen * 0.5f, PlaneDistance));
        var up = cam.ScreenToWorldPoint(new Vector3(screen.X * 0.5f, screen.Y * 0.5f + 1, PlaneDistance));
        float unitsPerPixel = Vector3.Distance(centre, up) * _scaleFactor;
        if (rt.Position != centre) rt.Position = centre;
        var rotation = cam.Transform.Rotation;
        if (rt.LocalRotation != rotation) rt.LocalRotation = rotation;
        var scale = new Vector3(unitsPerPixel, unitsPerPixel, unitsPerPixel);
        if (rt.LocalScale != scale) rt.LocalScale = scale;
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

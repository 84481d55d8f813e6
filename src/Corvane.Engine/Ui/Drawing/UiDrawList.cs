using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using System.Runtime.CompilerServices;

namespace Corvane.Engine.Ui;

/// <summary>One draw of the frame: a graphic's mesh with a material and texture, tinted, maybe clipped to a screen rectangle.</summary>
public struct UiDrawItem
{
    public Graphic Graphic;
    public Material Material;
    public Texture2D? Texture;
    /// <summary>Drawn in place of <see cref="Texture"/> when set.</summary>
    public Render.RenderTexture? RenderTexture;
    /// <summary>Renderer colour times inherited alpha, multiplied into every vertex.</summary>
    public Color Tint;
    public bool Clipped;
    /// <summary>Screen rectangle in pixels from the bottom-left.</summary>
    public Rect Clip;
    public ICanvasCamera? Camera;
    /// <summary>True for the draw after a mask's subtree that takes the mask's stencil bit back out.</summary>
    public bool Unmask;
    /// <summary>Set when the draw is one sub-mesh (<see cref="SubMesh"/>) of the renderer's multi-material mesh instead of the graphic's mesh.</summary>
    public Mesh? MultiMaterialMesh;
    public int SubMesh;
}

/// <summary>
/// The graphics to draw this frame, in order: canvases that sort on their own (roots, and nested
/// ones overriding sorting) by sorting order, and within one canvas the hierarchy depth-first (a
/// parent before its children, siblings in order). Building it fits root canvases to the screen,
/// lays out groups, and rebuilds what is dirty. Its buffers are reused from frame to frame, and the
/// list itself is kept while nothing in the scene changed (<see cref="SceneChanges"/>), and also when
/// only placement changed and no draw is clipped to a rectangle (the only part of an item placement
/// decides): then only the vertices, which the drawer places itself, are new (<see cref="Revision"/>).
/// </summary>
public sealed class UiDrawList
{
    readonly List<Canvas> _roots = new();
    readonly List<Graphic> _graphics = new();
    UiDrawItem[] _items = new UiDrawItem[64];
    int _itemCount;

    // What the kept list was built from: the change count, the screen, and the contents of the
    // multi-material meshes (their sub-meshes are drawn only when they hold triangles).
    long _builtAt = -1, _placedAt = -1;
    int _builtWidth, _builtHeight;
    bool _readsPlacement;
    readonly List<(Mesh Mesh, int Version)> _meshesRead = new();

    /// <summary>Graphics drawn, in order.</summary>
    public int Count => _graphics.Count;
    public Graphic this[int index] => _graphics[index];

    /// <summary>Draw items, in order; masks add one item after their subtree.</summary>
    public ReadOnlySpan<UiDrawItem> Items => _items.AsSpan(0, _itemCount);

    /// <summary>How many times the list was built anew rather than kept.</summary>
    public int Rebuilds { get; private set; }

    /// <summary>Grows when the list was built anew or what it draws moved: what a drawer made of it is out of date.</summary>
    public int Revision { get; private set; }

    public void Build(int screenWidth, int screenHeight)
    {
        _roots.Clear();
        var all = Canvas.AllEnabled;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.SceneObject.ActiveInHierarchy || !c.SortsOnItsOwn) continue;
            // Insertion keeps enabling order among equal sorting orders.
            int at = _roots.Count;
            while (at > 0 && _roots[at - 1].SortingOrder > c.SortingOrder) at--;
            _roots.Insert(at, c);
        }
        for (int i = 0; i < _roots.Count; i++) _roots[i].FitToScreen(screenWidth, screenHeight);
        ContentSizeFitter.FitAll();
        LayoutGroup.LayoutAll();
        if (IsCurrent(screenWidth, screenHeight))
        {
            if (_placedAt == SceneChanges.PlacementVersion) return;
            if (!_readsPlacement)
            {
                _placedAt = SceneChanges.PlacementVersion;
                Revision++;
                return;
            }
        }

        _graphics.Clear();
        _meshesRead.Clear();
        _itemCount = 0;
        _readsPlacement = false;
        for (int i = 0; i < _roots.Count; i++)
        {
            var root = _roots[i];
            var camera = root.EventCamera;
            Collect(root.Transform, root, camera, true);
        }

        // A text that grew its font's atlas moved the glyphs of texts built before it: build those again.
        for (int pass = 0; pass < 3; pass++)
        {
            bool again = false;
            for (int i = 0; i < _graphics.Count; i++)
                if (_graphics[i].IsVerticesDirty || _graphics[i].IsMaterialDirty) { _graphics[i].Rebuild(); again = true; }
            if (!again) break;
        }
        for (int i = 0; i < _itemCount; i++)
        {
            ref var item = ref _items[i];
            if (item.Unmask) continue;
            if (item.MultiMaterialMesh != null)
            {
                // Each part draws with its own slot, and the texture that material carries.
                item.Material = item.Graphic.CanvasRenderer.GetMaterial(item.SubMesh) ?? Graphic.DefaultMaterial;
                item.Texture = item.Material.MainTexture;
                continue;
            }
            item.Material = item.Graphic.CanvasRenderer.GetMaterial(0) ?? Graphic.DefaultMaterial;
            item.Texture = item.Graphic.CanvasRenderer.Texture;
            item.RenderTexture = item.Graphic.CanvasRenderer.RenderTexture;
        }

        // Depths and clips were handed out again: hit tests read them, so they are a change too.
        SceneChanges.Note();
        (_builtAt, _placedAt) = (SceneChanges.Version, SceneChanges.PlacementVersion);
        (_builtWidth, _builtHeight) = (screenWidth, screenHeight);
        Rebuilds++;
        Revision++;
    }

    bool IsCurrent(int screenWidth, int screenHeight)
    {
        if (_builtAt != SceneChanges.Version || _builtWidth != screenWidth || _builtHeight != screenHeight) return false;
        foreach (var (mesh, version) in _meshesRead)
            if (mesh.IsDestroyed || mesh.Version != version) return false;
        return true;
    }

    // Runs for every graphic whenever the list is built anew: compiled fully optimised at once (EagerCode).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Collect(Transform t, Canvas canvas, ICanvasCamera? camera, bool isRoot)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var comps = obj.ComponentList;
        if (!isRoot)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas { Enabled: true, IsDestroyed: false, OverrideSorting: true }) return; // drawn as its own root

        Graphic? maskGraphic = null;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic { Enabled: true, IsDestroyed: false } g) continue;
            g.Rebuild();
            var r = g.CanvasRenderer;
            r.AbsoluteDepth = _graphics.Count;
            _graphics.Add(g);
            var multi = r.MultiMaterialMesh is { IsDestroyed: false } mm ? mm : null;
            if ((r.Mesh == null && multi == null) || r.Cull) continue;
            var clip = g is MaskableGraphic { Maskable: true } ? RectMask2D.ClipAbove(t, camera) : null;
            _readsPlacement |= clip.HasValue;
            if (clip is { } c) r.EnableRectClipping(c); else r.DisableRectClipping();
            if (clip is { Width: <= 0 } or { Height: <= 0 }) continue;
            var color = r.Color;
            float alpha = r.GetInheritedAlpha();
            var item = new UiDrawItem
            {
                Graphic = g, Material = Graphic.DefaultMaterial, Tint = new Color(color.R, color.G, color.B, color.A * alpha),
                Clipped = clip.HasValue, Clip = clip ?? default, Camera = camera,
            };
            if (multi != null)
            {
                // One draw per sub-mesh that has a material; parts past the last slot are not drawn.
                _meshesRead.Add((multi, multi.Version));
                int parts = Math.Min(multi.SubMeshCount, r.MaterialCount);
                for (int s = 0; s < parts; s++)
                    if (r.GetMaterial(s) != null && multi.GetSubMesh(s).IndexCount > 0) Add(item with { MultiMaterialMesh = multi, SubMesh = s });
            }
            else Add(item);
            if (obj.GetComponent<Mask>() is { MaskEnabled: true }) maskGraphic = g;
        }
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), canvas, camera, false);

        if (maskGraphic != null && obj.GetComponent<Mask>() is { UnmaskMaterial: { } unmask })
        {
            var r = maskGraphic.CanvasRenderer;
            Add(new UiDrawItem
            {
                Graphic = maskGraphic, Material = unmask, Texture = r.Texture, Tint = Color.White,
                Clipped = r.HasRectClipping, Clip = r.ClipRect, Camera = camera, Unmask = true,
            });
        }
    }

    void Add(in UiDrawItem item)
    {
        if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_itemCount++] = item;
    }
}

using System.Numerics;
using Corvane.Engine.Core;
using Corvane.Engine.Ui;

namespace Corvane.Testing;

/// <summary>UI objects of a given rectangle for screen set-ups, in the three ways the tests place them.</summary>
public static class UiRects
{
    /// <summary>A child of size (w, h) with its bottom-left corner at (x, y) from the parent's bottom-left corner.</summary>
    public static T AtCorner<T>(string name, Transform parent, float x, float y, float w, float h) where T : Component, new()
    {
        var rt = New(name, parent, w, h, cornerPivot: true);
        rt.AnchoredPosition = new Vector2(x, y);
        return Get<T>(rt);
    }

    /// <summary>A child of size (w, h) with its bottom-left corner at (x, y) of the screen.</summary>
    public static T AtScreenCorner<T>(string name, Transform parent, float x, float y, float w, float h) where T : Component, new()
    {
        var rt = New(name, parent, w, h, cornerPivot: true);
        rt.AnchoredPosition = new Vector2(x, y) - ParentCorner(parent);
        return Get<T>(rt);
    }

    /// <summary>A child of size (w, h) centred at (x, y) of the screen.</summary>
    public static T CentredOnScreen<T>(string name, Transform parent, float x, float y, float w, float h) where T : Component, new()
    {
        var rt = New(name, parent, w, h, cornerPivot: false);
        rt.AnchoredPosition = new Vector2(x, y) - ParentCorner(parent);
        return Get<T>(rt);
    }

    static RectTransform New(string name, Transform parent, float w, float h, bool cornerPivot)
    {
        var o = new SceneObject(name);
        var rt = o.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        if (cornerPivot) rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    // Where the parent's bottom-left corner is on the screen; a plain transform counts as the origin.
    static Vector2 ParentCorner(Transform parent) =>
        parent is RectTransform p ? new Vector2(p.Position.X, p.Position.Y) + p.Rect.Min : Vector2.Zero;

    static T Get<T>(RectTransform rt) where T : Component, new() => rt.SceneObject.GetComponent<T>() ?? rt.SceneObject.AddComponent<T>();
}

using Corvane.Engine.Core;

namespace Corvane.Engine.Ui;

/// <summary>
/// The graphics to draw this frame, in order: root canvases by sorting order, and within one
/// canvas the hierarchy depth-first (a parent before its children, siblings in order). Building it
/// fits root canvases to the screen and rebuilds dirty meshes. Its buffers are reused from frame to frame.
/// </summary>
public sealed class UiDrawList
{
    readonly List<Canvas> _roots = new();
    readonly List<Graphic> _graphics = new();

    public int Count => _graphics.Count;
    public Graphic this[int index] => _graphics[index];

    public void Build(int screenWidth, int screenHeight)
    {
        _roots.Clear();
        _graphics.Clear();
        var all = Canvas.AllEnabled;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsRootCanvas || !c.SceneObject.ActiveInHierarchy) continue;
            // Insertion keeps enabling order among equal sorting orders.
            int at = _roots.Count;
            while (at > 0 && _roots[at - 1].SortingOrder > c.SortingOrder) at--;
            _roots.Insert(at, c);
        }
        for (int i = 0; i < _roots.Count; i++)
        {
            _roots[i].FitToScreen(screenWidth, screenHeight);
            Collect(_roots[i].Transform);
        }
    }

    void Collect(Transform t)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { Enabled: true, IsDestroyed: false } g)
            {
                g.UpdateMesh();
                _graphics.Add(g);
            }
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i));
    }
}

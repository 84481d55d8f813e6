/*
 * Builds a small overlay scene, lets it settle, and then checks when the engine may reuse the
 * previous frame's draw list and pointer hit. Tests read the counters (Rebuilds, Revision,
 * Raycasts), step the host, and compare the counters again, which shows whether work was repeated.
 * MatchesAFreshBuild then compares the kept results with ones computed from scratch, so a stale
 * cache fails even when the counters look right. For the theory, Apply makes one named change and
 * returns the expected hover together with a check that runs after the frames.
 */
using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Ui;

namespace Corvane.Engine.Tests.Ui;

/// <summary>
/// A still screen keeps its draw list and the pointer's hit from frame to frame; any change to what
/// either reads must show in the next frames exactly as a list and a ray-cast made from scratch show it.
/// </summary>
public sealed class KeptFrameTests : UiFixture
{
    /// <summary>
    /// Centre of both back and front, so the topmost one that can be hit decides what is hovered.
    /// </summary>
    static readonly Vector2 PointerAt = new(400, 300);

    readonly Image _back, _front, _maskHolder, _masked, _grouped;
    readonly Mask _mask;
    readonly CanvasGroup _group;
    readonly Text _label;

    public KeptFrameTests()
    {
        // The numbers are the centre and then the size, in screen pixels: back covers x 200 to 600
        // and y 150 to 450.
        _back = Add<Image>("back", Canvas.Transform, 400, 300, 400, 300);
        // Added after back, so it draws above it and takes the hit at the pointer. It covers x 350
        // to 450.
        _front = Add<Image>("front", Canvas.Transform, 400, 300, 100, 100);
        _label = Add<Text>("label", Canvas.Transform, 500, 200, 120, 30);
        _label.text = "still";
        _maskHolder = Add<Image>("maskHolder", Canvas.Transform, 150, 300, 100, 100);
        _mask = _maskHolder.SceneObject.AddComponent<Mask>();
        // Reaches 50 pixels past its 100 x 100 holder on each side, so only its middle lies within
        // the mask.
        _masked = Add<Image>("masked", _maskHolder.Transform, 150, 300, 200, 200);
        _group = Add<CanvasGroup>("group", Canvas.Transform, 650, 100, 100, 100);
        _grouped = Add<Image>("grouped", _group.Transform, 650, 100, 100, 100);
        UiInput.MoveTo(PointerAt);
        // Several frames are needed to settle, because a hit relies on depths drawn in the frame
        // before; the tests then start from a state that should be kept.
        for (int i = 0; i < 3; i++) Host.Step();
    }

    UiDrawList List => Host.Backend.DrawList;

    [Fact]
    public void Still_frames_neither_build_the_draw_list_nor_ray_cast_again()
    {
        // Both counters are read after the constructor has settled the scene, so any growth below
        // comes from the still frames themselves.
        int rebuilds = List.Rebuilds, raycasts = Events.Raycasts;
        for (int i = 0; i < 10; i++) Host.Step();
        Assert.Equal(rebuilds, List.Rebuilds);
        Assert.Equal(raycasts, Events.Raycasts);
        Assert.Equal("front", Hovered);

        // The same values set again are no change.
        _front.RectTransform.AnchoredPosition = _front.RectTransform.AnchoredPosition;
        _front.Transform.LocalScale = _front.Transform.LocalScale;
        _front.Color = _front.Color;
        Host.Step();
        Assert.Equal(rebuilds, List.Rebuilds);
        MatchesAFreshBuild();
    }

    [Fact]
    public void Canvas_group_ray_caster_and_camera_settings_set_to_what_they_are_are_no_change()
    {
        var camera = new SceneObject("camera").AddComponent<Corvane.Engine.Render.Camera>();
        // The aspect and both matrices are assigned before the counters are read, so assigning
        // them their own values later repeats a value that was already set explicitly.
        camera.Aspect = 1.5f;
        camera.ProjectionMatrix = camera.NaturalProjection;
        camera.WorldToCameraMatrix = camera.NaturalWorldToCamera;
        var raycaster = Canvas.SceneObject.GetComponent<GraphicRaycaster>()!;
        // These frames absorb the arrival of the camera and its settings, keeping that work out of
        // the counts.
        Host.Step();
        Host.Step();
        int rebuilds = List.Rebuilds, raycasts = Events.Raycasts;

        // Each property is assigned what its getter returns. A setter that reported a change
        // without comparing values would raise a counter in the frames below.
        Canvas.RenderMode = Canvas.RenderMode;
        Canvas.SortingOrder = Canvas.SortingOrder;
        Canvas.OverrideSorting = Canvas.OverrideSorting;
        Canvas.PlaneDistance = Canvas.PlaneDistance;
        _group.Alpha = _group.Alpha;
        _group.Interactable = _group.Interactable;
        _group.BlocksRaycasts = _group.BlocksRaycasts;
        _group.IgnoreParentGroups = _group.IgnoreParentGroups;
        _front.CanvasRenderer.Cull = _front.CanvasRenderer.Cull;
        _front.RaycastTarget = _front.RaycastTarget;
        raycaster.IgnoreReversedGraphics = raycaster.IgnoreReversedGraphics;
        camera.Orthographic = camera.Orthographic;
        camera.FieldOfView = camera.FieldOfView;
        camera.OrthographicSize = camera.OrthographicSize;
        camera.NearClipPlane = camera.NearClipPlane;
        camera.FarClipPlane = camera.FarClipPlane;
        camera.Viewport = camera.Viewport;
        camera.Aspect = camera.Aspect;
        camera.ProjectionMatrix = camera.ProjectionMatrix;
        camera.WorldToCameraMatrix = camera.WorldToCameraMatrix;
        Host.Step();
        Host.Step();
        Assert.Equal((rebuilds, raycasts), (List.Rebuilds, Events.Raycasts));

        _group.Alpha = 0.5f; // a value that differs still shows
        Host.Step();
        Assert.Equal(0.5f, ItemOf(_grouped).Tint.A, 4);
        MatchesAFreshBuild();
    }

    [Fact]
    public void A_move_keeps_the_list_and_only_renews_its_vertices_unless_a_rectangular_clip_reads_where_things_are()
    {
        int rebuilds = List.Rebuilds, revision = List.Revision;
        // front now covers x 650 to 750, so at x 400 the pointer meets only back.
        _front.RectTransform.AnchoredPosition += new Vector2(300, 0);
        Host.Step();
        Host.Step();
        // Revision grows by one over two frames: the first renews the moved vertices and the
        // second finds nothing to do. Rebuilds stays the same because the items and their order
        // did not change.
        Assert.Equal((rebuilds, revision + 1), (List.Rebuilds, List.Revision));
        Assert.Equal("back", Hovered);
        MatchesAFreshBuild();

        // The clip covers x 75 to 125 while its 80-wide child covers 60 to 140, so the child's
        // drawn item depends on the clip's position.
        var clip = Add<RectMask2D>("clip", Canvas.Transform, 100, 100, 50, 50);
        var clipped = Add<Image>("clipped", clip.Transform, 100, 100, 80, 80);
        Host.Step();
        Host.Step();
        var before = ItemOf(clipped).Clip;
        // Read again because adding the clip and its child has changed the list since the first
        // reading.
        rebuilds = List.Rebuilds;
        clip.RectTransform.AnchoredPosition += new Vector2(10, 0);
        Host.Step();
        // The clip rectangle is stored in the draw item, so renewing vertices would leave it at
        // its old place; the move has to cost exactly one rebuild.
        Assert.Equal(rebuilds + 1, List.Rebuilds);
        Assert.Equal(before.X + 10, ItemOf(clipped).Clip.X, 3);
        MatchesAFreshBuild();
    }

    /// <summary>
    /// Each name is one test case and must match a case label in Apply, which throws for an unknown
    /// name. xUnit creates a new instance of the class per case, so changes do not add up.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "move", "scale", "disable graphic", "deactivate object", "reactivate object", "destroy object", "reparent under the mask",
        "sibling order", "not a ray-cast target", "vertex colour", "renderer colour", "group alpha", "group blocks ray-casts",
        "sprite", "material", "text", "mask disabled", "mask graphic hidden", "added graphic", "canvas sorting",
        "pointer moved", "screen resized",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_shows_in_the_draw_list_and_the_hit_as_a_fresh_build_shows_it(string change)
    {
        // Apply only makes the change and says what to expect; its check is a delegate because the
        // draw list shows the change only after the frames below.
        var expected = Apply(change);
        Host.Step();
        Host.Step(); // hits read the depths the frame before drew
        Assert.Equal(expected.Hovered, Hovered);
        // Runs before the counters are read, since the check for "scale" makes a ray-cast of its
        // own.
        expected.Check?.Invoke();
        // Settled again: kept from here on.
        int rebuilds = List.Rebuilds, raycasts = Events.Raycasts;
        Host.Step();
        Assert.Equal((rebuilds, raycasts), (List.Rebuilds, Events.Raycasts));
        MatchesAFreshBuild();
    }

    (string? Hovered, Action? Check) Apply(string change)
    {
        switch (change)
        {
            case "move":
                _front.RectTransform.AnchoredPosition += new Vector2(300, 0);
                return ("back", () => Assert.Equal(new Vector3(700, 300, 0), _front.Transform.Position));
            case "scale":
                // Shrinks front from 100 to 10 pixels, covering x 395 to 405: the pointer at 400
                // still hits it, while a point at 420 now falls through to back.
                _front.Transform.LocalScale = new Vector3(0.1f, 0.1f, 1);
                return ("front", () => Assert.Equal("back", Hit(new Vector2(420, 300))));
            case "disable graphic":
                _front.Enabled = false;
                return ("back", () => Assert.DoesNotContain(_front, Drawn));
            case "deactivate object":
                _front.SceneObject.SetActive(false);
                return ("back", () => Assert.DoesNotContain(_front, Drawn));
            case "reactivate object":
                _front.SceneObject.SetActive(false);
                // A frame has to be drawn without front; otherwise switching it off and on would
                // both happen between two frames and the list would never lose it.
                Host.Step();
                _front.SceneObject.SetActive(true);
                return ("front", () => Assert.Contains(_front, Drawn));
            case "destroy object":
                EngineObject.Destroy(_front.SceneObject);
                return ("back", () => Assert.DoesNotContain(_front, Drawn));
            case "reparent under the mask":
                // Still over the pointer, but outside the mask's rectangle: not hit, drawn inside the mask.
                _front.Transform.SetParent(_maskHolder.Transform, true);
                // front becomes the last child of the holder, right behind masked, hence the index
                // one higher.
                return ("back", () => Assert.Equal(Drawn.IndexOf(_masked) + 1, Drawn.IndexOf(_front)));
            case "sibling order":
                // Moves front below back in draw order, and back covers it completely, so back
                // takes the hit.
                _front.Transform.SetAsFirstSibling();
                return ("back", () => Assert.True(Drawn.IndexOf(_front) < Drawn.IndexOf(_back)));
            case "not a ray-cast target":
                // front is still drawn; only the hit passes through to back.
                _front.RaycastTarget = false;
                return ("back", null);
            case "vertex colour":
                _front.Color = new Color(1, 0, 0);
                return ("front", () => Assert.Equal(new Color(1, 0, 0), _front.Mesh.Vertices[0].Color));
            case "renderer colour":
                // This colour ends up in the draw item's tint, whereas the graphic's own colour in
                // the case above is written into the mesh vertices.
                _front.CanvasRenderer.Color = new Color(1, 1, 1, 0.25f);
                return ("front", () => Assert.Equal(0.25f, ItemOf(_front).Tint.A, 4));
            case "group alpha":
                _group.Alpha = 0.5f;
                return ("front", () => Assert.Equal(0.5f, ItemOf(_grouped).Tint.A, 4));
            case "group blocks ray-casts":
                // Hovers grouped first, so that the case shows a hit being lost. Nothing else lies
                // at (650, 100), as back ends at x 600, so the expected hover is null.
                UiInput.MoveTo(new Vector2(650, 100));
                Host.Step();
                _group.BlocksRaycasts = false;
                return (null, null);
            case "sprite":
                var texture = new Texture2D(8, 8);
                _front.Sprite = Sprite.FromTexture(texture);
                return ("front", () => Assert.Same(texture, ItemOf(_front).Texture));
            case "material":
                var material = new Material("UI/Default", "tinted");
                _front.Material = material;
                return ("front", () => Assert.Same(material, ItemOf(_front).Material));
            case "text":
                // The count is taken before the text changes, and the check compares it with the
                // mesh as it is after the frames.
                int before = _label.Mesh.VertexCount;
                _label.text = "a much longer label";
                return ("front", () => Assert.True(_label.Mesh.VertexCount > before));
            case "mask disabled":
                // Without an active mask there is no stencil bit to take back out, so no Unmask
                // item may remain.
                _mask.Enabled = false;
                return ("front", () => Assert.DoesNotContain(List.Items.ToArray(), i => i.Unmask));
            case "mask graphic hidden":
                // Has no check of its own; the hover, the counters and the comparison with a fresh
                // build cover it.
                _mask.ShowMaskGraphic = false;
                return ("front", null);
            case "added graphic":
                // The last sibling draws last, so it lies over front at the pointer and ends the
                // list.
                var top = Add<Image>("top", Canvas.Transform, 400, 300, 20, 20);
                return ("top", () => Assert.Same(top, Drawn[^1]));
            case "canvas sorting":
                // A second canvas over the first takes the pointer once it sorts above.
                var other = new SceneObject("other").AddComponent<Canvas>();
                other.SceneObject.AddComponent<GraphicRaycaster>();
                // Starts below the first canvas, and the assertion after two frames proves front
                // still wins, so the later switch to cover can come only from the new sorting
                // order.
                other.SortingOrder = -1;
                var cover = Add<Image>("cover", other.Transform, 400, 300, 50, 50);
                Host.Step();
                Host.Step();
                Assert.Equal("front", Hovered);
                other.SortingOrder = 1;
                return ("cover", () => Assert.Same(cover, Drawn[^1]));
            case "pointer moved":
                // This point lies inside the mask's rectangle and left of back, which starts at x
                // 200; masked draws above its holder and is hit.
                UiInput.MoveTo(new Vector2(150, 300));
                return ("masked", null);
            case "screen resized":
                (Host.Backend.ScreenWidth, Host.Backend.ScreenHeight) = (400, 300);
                // The overlay canvas now spans 400 x 300; its children keep their places from its bottom-left corner.
                return ("front", () => Assert.Equal(new Vector2(400, 300), Canvas.RectTransform.SizeDelta));
            default:
                throw new ArgumentOutOfRangeException(nameof(change), change, null);
        }
    }

    /// <summary>
    /// The hit the event system holds for the pointer, read without casting; null when the pointer
    /// is over nothing.
    /// </summary>
    string? Hovered => Events.Pointer.PointerCurrentRaycast.SceneObject?.Name;

    string? Hit(Vector2 at)
    {
        // Casts now with event data of its own instead of the pointer's, and takes the first
        // result as the topmost hit; null when there is none.
        var results = new List<RaycastResult>();
        Events.RaycastAll(new PointerEventData(Events) { Position = at }, results);
        return results.Count > 0 ? results[0].SceneObject!.Name : null;
    }

    List<Graphic> Drawn => Enumerable.Range(0, List.Count).Select(i => List[i]).ToList();

    /// <summary>
    /// A mask's graphic has a second item that undoes its stencil bit, so that one is left out.
    /// Single throws if the graphic is missing or drawn more than once.
    /// </summary>
    UiDrawItem ItemOf(Graphic g) => List.Items.ToArray().Single(i => i.Graphic == g && !i.Unmask);

    /// <summary>The kept list and hit equal a list built from scratch now and a ray-cast made now (which counts as a change).</summary>
    void MatchesAFreshBuild()
    {
        // The kept items and hover are read before the fresh build and ray-cast run, so neither
        // can refresh what is being compared.
        var kept = List.Items.ToArray();
        var hovered = Hovered;
        var fresh = new UiDrawList();
        fresh.Build(Host.Backend.ScreenWidth, Host.Backend.ScreenHeight);
        Assert.Equal(Describe(fresh.Items.ToArray()), Describe(kept));
        Assert.Equal(Hit(UiInput.PointerPosition), hovered);
    }

    /// <summary>
    /// Turns items into text, so a failed comparison shows which value differs. Materials are
    /// compared by name and textures by instance id; vertices are not part of the comparison.
    /// </summary>
    static string[] Describe(UiDrawItem[] items) => items.Select(i =>
        $"{i.Graphic.Name} {i.Material.Name} {i.Texture?.InstanceId} {i.Tint} {i.Clipped} {i.Clip} {i.Unmask} {i.SubMesh}").ToArray();
}

/*
 * Checks the mesh an image builds for its type, fill, sprite and size, when that mesh is marked
 * for rebuilding, and the order in which the draw list collects graphics. Most tests make an image
 * with MakeImage, set its properties and read the result back as two rectangles through Quad,
 * which rebuilds the mesh first. No frames are stepped: meshes are updated by direct calls or by
 * building the draw list. The host exists so that scene objects have an engine to live in.
 */
using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Ui;

namespace Corvane.Engine.Tests.Ui;

public sealed class ImageTests : IDisposable
{
    readonly HeadlessHost _host = new(800, 600);
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Mesh positions are relative to the pivot, so a pivot of zero makes the rectangle start at
    /// (0, 0) and lets the expected numbers be read as plain pixels.
    /// </summary>
    static Image MakeImage(Vector2 size, Sprite? sprite = null)
    {
        var o = new SceneObject("img");
        var image = o.AddComponent<Image>();
        image.RectTransform.SizeDelta = size;
        image.RectTransform.Pivot = Vector2.Zero;
        image.Sprite = sprite;
        return image;
    }

    /// <summary>The one quad of the mesh: its position rectangle and its texture rectangle.</summary>
    static (Rect area, Rect uv) Quad(Graphic g)
    {
        g.UpdateMesh();
        Assert.Equal(4, g.Mesh.VertexCount);
        Assert.Equal(6, g.Mesh.IndexCount);
        var v = g.Mesh.Vertices;
        // Vertices 0 and 2 are taken as the lowest and highest corner, so this depends on the
        // order in which the quad's corners are written.
        return (Rect.MinMax(v[0].Position.X, v[0].Position.Y, v[2].Position.X, v[2].Position.Y),
                Rect.MinMax(v[0].Uv.X, v[0].Uv.Y, v[2].Uv.X, v[2].Uv.Y));
    }

    // A 200x100 image of a sprite covering u 0.5..1, v 0..0.5 of its texture.
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Start, 0.5f, 0f, 0f, 100f, 100f, 0.5f, 0f, 0.75f, 0.5f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.End, 0.25f, 150f, 0f, 200f, 100f, 0.875f, 0f, 1f, 0.5f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Start, 0.3f, 0f, 0f, 200f, 30f, 0.5f, 0f, 1f, 0.15f)]
    [InlineData(FillMethod.Vertical, FillOrigin.End, 0.5f, 0f, 50f, 200f, 100f, 0.5f, 0.25f, 1f, 0.5f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Start, 1f, 0f, 0f, 200f, 100f, 0.5f, 0f, 1f, 0.5f)]
    public void A_filled_image_draws_only_the_filled_share_of_area_and_sprite(
        FillMethod method, FillOrigin origin, float amount, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        var texture = new Texture2D(64, 32);
        // Pixels 32 to 64 of 64 and 0 to 16 of 32 give u 0.5 to 1 and v 0 to 0.5. A sprite that is
        // only part of its texture shows whether the fill cuts the sprite's own range and not the
        // whole texture.
        var sprite = Sprite.Create(texture, new Rect(32, 0, 32, 16), new Vector2(0.5f, 0.5f));
        var image = MakeImage(new Vector2(200, 100), sprite);
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        // Area and texture are cut by the same share. A quarter filled from the end keeps x 150 to
        // 200, and u starts at 1 - 0.25 · 0.5 = 0.875.
        image.FillAmount = amount;

        var (area, uv) = Quad(image);
        AssertRect(Rect.MinMax(x0, y0, x1, y1), area);
        AssertRect(Rect.MinMax(u0, v0, u1, v1), uv);
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void The_fill_amount_is_clamped_to_zero_to_one(float set, float expected)
    {
        var image = MakeImage(new Vector2(10, 10));
        image.FillAmount = set;
        // NaN needs care of its own: comparisons with it are false, so an ordinary clamp would let
        // it through.
        Assert.Equal(expected, image.FillAmount);
    }

    [Fact]
    public void An_empty_fill_draws_nothing_and_a_change_rebuilds_the_mesh()
    {
        var image = MakeImage(new Vector2(100, 10));
        image.Type = ImageType.Filled;
        image.FillAmount = 0;
        image.UpdateMesh();
        Assert.Equal(0, image.Mesh.VertexCount);
        // Even a mesh without vertices counts as built. If the flag stayed set, an empty image
        // would be rebuilt again and again.
        Assert.False(image.IsVerticesDirty);

        image.FillAmount = 0.5f;
        Assert.True(image.IsVerticesDirty);
        // Quad updates the mesh itself, which also clears the flag before the colour change below
        // is tried.
        Assert.Equal(50f, Quad(image).area.Width, 3);

        image.Color = Color.Red;
        image.UpdateMesh();
        Assert.Equal(Color.Red, image.Mesh.Vertices[0].Color);
    }

    [Theory]
    [InlineData(400f, 100f, 0.5f, 150f, 0f, 250f, 100f)]   // wide rect, tall sprite: centred horizontally
    [InlineData(100f, 400f, 0f, 0f, 0f, 100f, 100f)]       // tall rect, square drawn at the bottom with pivot y 0
    public void Preserving_aspect_fits_the_sprite_inside_the_rectangle(float w, float h, float pivot, float x0, float y0, float x1, float y1)
    {
        // The sprite is square, so it is drawn at 100 by 100 in both cases and 300 px of the
        // longer side are left over. The pivot divides that rest: 0.5 leaves 150 on both sides, 0
        // leaves it all above.
        var sprite = Sprite.FromTexture(new Texture2D(50, 50));
        var image = MakeImage(new Vector2(w, h), sprite);
        image.RectTransform.Pivot = new Vector2(pivot, 0);
        image.PreserveAspect = true;
        var (area, _) = Quad(image);
        // The expected numbers count from the rectangle's left edge while the mesh counts from the
        // pivot. For width 400 and pivot 0.5 the shift is -200, so 150 to 250 becomes -50 to 50. Y
        // needs none, as its pivot is 0.
        var offset = -pivot * w;
        AssertRect(Rect.MinMax(x0 + offset, y0, x1 + offset, y1), area);
    }

    [Fact]
    public void Resizing_the_rectangle_marks_the_mesh_dirty_and_native_size_takes_the_sprite_size()
    {
        var image = MakeImage(new Vector2(10, 10), Sprite.FromTexture(new Texture2D(64, 32)));
        // Clears the flag a new image starts with, so that the later check sees the effect of
        // resizing alone.
        image.UpdateMesh();
        image.RectTransform.SizeDelta = new Vector2(20, 10);
        Assert.True(image.IsVerticesDirty);
        image.SetNativeSize();
        Assert.Equal(new Vector2(64, 32), image.RectTransform.SizeDelta);
    }

    [Fact]
    public void The_draw_list_orders_canvases_by_sorting_order_and_parents_before_children()
    {
        // The canvas to be drawn last is created first, so creation order alone would give the
        // wrong list.
        var top = new SceneObject("top").AddComponent<Canvas>();
        top.SortingOrder = 5;
        var bottom = new SceneObject("bottom").AddComponent<Canvas>();
        var a = Child<Image>("a", top.Transform);
        var b = Child<Image>("b", bottom.Transform);
        var b1 = Child<Image>("b1", b.Transform);
        var b2 = Child<Image>("b2", bottom.Transform);
        var hidden = Child<Image>("hidden", bottom.Transform);
        hidden.SceneObject.SetActive(false);
        var disabled = Child<Image>("disabled", bottom.Transform);
        disabled.Enabled = false;

        var list = new UiDrawList();
        list.Build(800, 600);
        var names = Enumerable.Range(0, list.Count).Select(i => list[i].Name).ToArray();
        // Within a canvas a parent is followed by its children before the next sibling, hence b1
        // between b and b2. Inactive objects and disabled components are left out.
        Assert.Equal(new[] { "b", "b1", "b2", "a" }, names);
        Assert.False(b1.IsVerticesDirty); // built for drawing
    }

    /// <summary>
    /// Gives the object its RectTransform and its parent before adding the component, so the
    /// component starts out already inside the canvas.
    /// </summary>
    static T Child<T>(string name, Transform parent) where T : Component, new()
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>().SetParent(parent, false);
        return o.AddComponent<T>();
    }

    /// <summary>
    /// Compares with a tolerance because shares such as 0.3 of 100 are not exact in floating point.
    /// A NaN in either rectangle fails, since its comparison is false.
    /// </summary>
    static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(Math.Abs(expected.X - actual.X) < 1e-3 && Math.Abs(expected.Y - actual.Y) < 1e-3
            && Math.Abs(expected.Width - actual.Width) < 1e-3 && Math.Abs(expected.Height - actual.Height) < 1e-3,
            $"expected {expected}, got {actual}");
    }
}

/*
 * Follows a raw image's texture from the component to the draw list of the headless backend. Panel
 * makes an image on a new canvas, and DrawnItem steps a frame and picks out the item that belongs
 * to it. A draw item has separate fields for a picture and for a render texture, and the tests
 * check that the right one is filled when the texture is set, exchanged, removed or destroyed.
 */
using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Render;
using Corvane.Engine.Ui;

namespace Corvane.Shell.Tests.Render;

/// <summary>A raw image shows a picture or a camera's render texture; the frame's draw item carries whichever it is.</summary>
public sealed class RawImageTextureTests : IDisposable
{
    readonly ShellFixture _shell = new();
    public void Dispose() { RenderScene.Reset(); _shell.Dispose(); }

    RawImage Panel()
    {
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var o = new SceneObject("panel");
        o.AddComponent<RectTransform>().SetParent(canvas.Transform, false);
        return o.AddComponent<RawImage>();
    }

    UiDrawItem DrawnItem(RawImage image)
    {
        // The list is read after a fresh frame, so changes made just before the call are included.
        // An image missing from the list raises an exception, so a null texture in the result
        // means that it was drawn without one.
        _shell.Host.Step();
        foreach (var item in _shell.Host.Backend.DrawList.Items)
            if (ReferenceEquals(item.Graphic, image)) return item;
        throw new Xunit.Sdk.XunitException("The raw image was not drawn.");
    }

    [Theory]
    [InlineData("picture")]
    [InlineData("render texture")]
    [InlineData("none")]
    public void The_draw_item_carries_the_texture_shown(string kind)
    {
        var picture = Texture2D.Solid(4, 2, Color.White);
        var target = new RenderTexture(96, 64);
        var image = Panel();
        image.Texture = target; // replaced below, so a change of kind reaches the renderer
        DrawnItem(image);
        image.Texture = kind switch { "picture" => picture, "render texture" => target, _ => null };

        var item = DrawnItem(image);

        // At most one field is filled. For "none" both expectations are null, which also shows
        // that the earlier render texture did not linger.
        Assert.Same(kind == "picture" ? picture : null, item.Texture);
        Assert.Same(kind == "render texture" ? target : null, item.RenderTexture);
    }

    [Fact]
    public void Native_size_of_a_render_texture_and_refusal_of_other_objects()
    {
        var image = Panel();
        image.Texture = new RenderTexture(96, 64);
        image.UvRect = new Rect(0, 0, 0.5f, 1);
        image.SetNativeSize();
        // The native size is the texture size times the part shown by UvRect: 96 * 0.5 = 48 wide
        // and 64 * 1 = 64 high.
        Assert.Equal(new Vector2(48, 64), image.RectTransform.SizeDelta);

        var ex = Assert.Throws<ArgumentException>(() => image.Texture = new Material(Shader.Find(Shader.UnlitName)!));
        Assert.Contains("Material", ex.Message);
        // The setter refuses the material before changing anything, so the render texture assigned
        // earlier is still in place.
        Assert.IsType<RenderTexture>(image.Texture);
    }

    [Fact]
    public void A_destroyed_render_texture_is_no_longer_drawn_from()
    {
        var target = new RenderTexture(32, 32);
        var image = Panel();
        image.Texture = target;
        Assert.Same(target, DrawnItem(image).RenderTexture);
        EngineObject.DestroyImmediate(target);
        // Destroying the texture does not itself tell the image to rebuild, so the test marks it
        // dirty before drawing again.
        image.SetMaterialDirty();
        Assert.Null(DrawnItem(image).RenderTexture);
    }
}

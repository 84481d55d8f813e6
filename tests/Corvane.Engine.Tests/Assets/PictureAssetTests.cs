using Corvane.Engine.Assets;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Ui;
using Corvane.Engine.Video;

namespace Corvane.Engine.Tests.Assets;

public sealed class TextureHolder : Component
{
    public Texture2D? Texture;
    public VideoClip? Clip;
}

public sealed class PictureAssetTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly TempFolder _folder = new();

    public PictureAssetTests()
    {
        ComponentFactory.Register(typeof(TextureHolder));
        PictureAssets.ClearCache();
    }

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void A_template_names_pngs_relative_to_its_folder_or_absolute_and_shares_one_decode()
    {
        Directory.CreateDirectory(Path.Combine(_folder.Path, "art"));
        File.WriteAllBytes(Path.Combine(_folder.Path, "art", "bg.png"), TestPictures.SolidPng(8, 4, (10, 20, 30, 255)));
        var absolute = Path.Combine(_folder.Path, "art", "bg.png");
        var json = $$"""
        { "name": "pics", "objects": [
          { "name": "a", "components": [ { "type": "Image", "fields": { "sprite": { "asset": "art/bg.png" } } } ] },
          { "name": "b", "components": [ { "type": "TextureHolder", "fields": { "texture": { "asset": "{{absolute.Replace("\\", "\\\\")}}" } } } ] }
        ] }
        """;
        var roots = SceneTemplate.Parse(json, baseDirectory: _folder.Path).Instantiate(World.Current.Scenes.ActiveScene);

        var sprite = roots[0].GetComponent<Image>()!.Sprite!;
        var texture = roots[1].GetComponent<TextureHolder>()!.Texture!;
        Assert.Same(texture, sprite.Texture);
        Assert.Equal((8, 4), (texture.Width, texture.Height));
        Assert.Equal(new Rect(0, 0, 8, 4), sprite.Rect);
        Assert.Equal((10, 20, 30, 255), texture.GetPixel(7, 3).ToBytes());
    }

    [Fact]
    public void A_template_names_a_gif_or_a_frame_folder_as_a_clip()
    {
        File.WriteAllBytes(Path.Combine(_folder.Path, "logo.gif"), TestPictures.Gif(2, 2, [(255, 0, 0), (0, 0, 255)], [0, 1], [10, 20]));
        Directory.CreateDirectory(Path.Combine(_folder.Path, "frames"));
        for (int i = 1; i <= 3; i++) File.WriteAllBytes(Path.Combine(_folder.Path, "frames", $"f{i}.png"), TestPictures.SolidPng(2, 2, ((byte)i, 0, 0, 255)));
        var json = """
        { "name": "clips", "objects": [
          { "name": "a", "components": [ { "type": "TextureHolder", "fields": { "clip": { "asset": "logo.gif" } } } ] },
          { "name": "b", "components": [ { "type": "TextureHolder", "fields": { "clip": { "asset": "frames" } } } ] }
        ] }
        """;
        var roots = SceneTemplate.Parse(json, baseDirectory: _folder.Path).Instantiate(World.Current.Scenes.ActiveScene);
        Assert.Equal(2, roots[0].GetComponent<TextureHolder>()!.Clip!.FrameCount);
        Assert.Equal(3, roots[1].GetComponent<TextureHolder>()!.Clip!.FrameCount);
    }

    [Fact]
    public void A_missing_picture_fails_the_template_naming_the_path()
    {
        var json = """{ "name": "bad", "objects": [ { "name": "a", "components": [ { "type": "Image", "fields": { "sprite": { "asset": "nope.png" } } } ] } ] }""";
        var e = Assert.ThrowsAny<Exception>(() => SceneTemplate.Parse(json, baseDirectory: _folder.Path).Instantiate(World.Current.Scenes.ActiveScene));
        Assert.Contains("nope.png", e.ToString());
    }
}

/*
 * Checks how scene templates turn asset paths into textures, sprites and video clips. Tests write
 * small pictures from TestPictures into a temporary folder, parse or load a template that names
 * them, instantiate it in the active scene and inspect the component fields. The last test covers
 * reading ahead: files are prepared with LoadAhead, changed on disk, and then loaded in the normal
 * way to see which version is built.
 */
using Corvane.Engine.Assets;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Ui;
using Corvane.Engine.Video;

namespace Corvane.Engine.Tests.Assets;

public sealed class TextureHolder : Component
{
    /// <summary>
    /// The templates spell these fields with a small first letter, such as "texture", and they are
    /// still matched.
    /// </summary>
    public Texture2D? Texture;
    public VideoClip? Clip;
    public Sprite?[] Sprites = [];
}

public sealed class PictureAssetTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly TempFolder _folder = new();

    public PictureAssetTests()
    {
        ComponentFactory.Register(typeof(TextureHolder));
        // The picture cache is static, so it is emptied to keep a picture decoded by an earlier
        // test from being returned here.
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
        // In this raw string single braces are plain JSON and only double braces insert a value.
        // Backslashes in the absolute path are doubled because JSON treats one as an escape.
        var json = $$"""
        { "name": "pics", "objects": [
          { "name": "a", "components": [ { "type": "Image", "fields": { "sprite": { "asset": "art/bg.png" } } } ] },
          { "name": "b", "components": [ { "type": "TextureHolder", "fields": { "texture": { "asset": "{{absolute.Replace("\\", "\\\\")}}" } } } ] }
        ] }
        """;
        var roots = SceneTemplate.Parse(json, baseDirectory: _folder.Path).Instantiate(World.Current.Scenes.ActiveScene);

        var sprite = roots[0].GetComponent<Image>()!.Sprite!;
        var texture = roots[1].GetComponent<TextureHolder>()!.Texture!;
        // One object for both spellings of the path shows that they lead to the same decoded
        // picture.
        Assert.Same(texture, sprite.Texture);
        Assert.Equal((8, 4), (texture.Width, texture.Height));
        Assert.Equal(new Rect(0, 0, 8, 4), sprite.Rect);
        // Pixel (7, 3) is the corner farthest from the origin of the 8 by 4 picture.
        Assert.Equal((10, 20, 30, 255), texture.GetPixel(7, 3).ToBytes());
    }

    [Fact]
    public void A_template_names_a_gif_or_a_frame_folder_as_a_clip()
    {
        // Two frames, red for 10 hundredths of a second and blue for 20.
        File.WriteAllBytes(Path.Combine(_folder.Path, "logo.gif"), TestPictures.Gif(2, 2, [(255, 0, 0), (0, 0, 255)], [0, 1], [10, 20]));
        Directory.CreateDirectory(Path.Combine(_folder.Path, "frames"));
        // The three files of the folder become three frames of one clip.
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
        // The whole text of the exception is searched, not just its message, so the path is also
        // found when it stands in an inner exception.
        Assert.Contains("nope.png", e.ToString());
    }

    // A template read ahead (its pictures decoded on a worker) builds what a load at that moment
    // would, unless its files changed since: those are read again, and mistakes are reported by the build.
    [Theory]
    [InlineData("rewritten, times kept")]
    [InlineData("template rewritten")]
    [InlineData("pictures rewritten")]
    [InlineData("template broken")]
    [InlineData("picture broken")]
    public async Task A_template_read_ahead_builds_what_its_files_then_hold(string change)
    {
        string template = Path.Combine(_folder.Path, "ahead.scene.json"), png = Path.Combine(_folder.Path, "bg.png"), gif = Path.Combine(_folder.Path, "logo.gif");
        // The object name tells which version of the template was built. The same picture is named
        // as a texture and as a sprite so that sharing can be checked at the end.
        string Template(string name) => $$"""
            { "name": "ahead", "objects": [ { "name": "{{name}}", "components": [ { "type": "TextureHolder", "fields": {
              "texture": { "asset": "bg.png" }, "clip": { "asset": "logo.gif" }, "sprites": [ { "asset": "bg.png" } ] } } ] } ] }
            """;
        // The red value and the number of frames tell which version of the pictures was loaded.
        void Pictures(byte red, int frames)
        {
            File.WriteAllBytes(png, TestPictures.SolidPng(4, 2, (red, 0, 0, 255)));
            File.WriteAllBytes(gif, TestPictures.Gif(2, 2, [(255, 0, 0), (0, 0, 255)], Enumerable.Range(0, frames).Select(i => i % 2).ToArray(), Enumerable.Repeat(10, frames).ToArray()));
        }
        // Rewrites files, then gives each its old time moved on by some seconds.
        void Rewrite(string[] paths, Action write, int secondsLater)
        {
            // The old times are read before writing. Setting the new time from them, not from the
            // clock, makes the change visible even when both writes fall in the same clock tick;
            // an offset of 0 hides it.
            var stamps = paths.Select(File.GetLastWriteTimeUtc).ToArray();
            write();
            for (int i = 0; i < paths.Length; i++) File.SetLastWriteTimeUtc(paths[i], stamps[i].AddSeconds(secondsLater));
        }
        File.WriteAllText(template, change == "template broken" ? "{ \"name\": " : Template("first"));
        Pictures(10, 2);
        // These bytes start like a PNG but break off the signature after four bytes, so decoding
        // fails.
        if (change == "picture broken") File.WriteAllBytes(png, [0x89, (byte)'P', (byte)'N', (byte)'G', 0, 0, 0, 0, 1, 2, 3]);

        // With broken files this await must still complete without throwing; the error is expected
        // later, from the normal load.
        await SceneTemplate.LoadAhead(template);
        if (change == "rewritten, times kept") Rewrite([template, png, gif], () => { File.WriteAllText(template, Template("second")); Pictures(99, 3); }, 0);
        if (change == "template rewritten") Rewrite([template], () => File.WriteAllText(template, Template("second")), 2);
        if (change == "pictures rewritten") Rewrite([png, gif], () => Pictures(99, 3), 2);

        var scene = World.Current.Scenes.ActiveScene;
        if (change.EndsWith("broken"))
        {
            var ahead = Assert.ThrowsAny<Exception>(() => SceneTemplate.Load(template).Instantiate(scene));
            // Emptying the cache makes the second attempt work from the picture files on disk, and
            // its error is the reference for the first one.
            PictureAssets.ClearCache();
            var plain = Assert.ThrowsAny<Exception>(() => SceneTemplate.Load(template).Instantiate(scene));
            Assert.Equal((plain.GetType(), plain.Message), (ahead.GetType(), ahead.Message));
            return;
        }
        var holder = SceneTemplate.Load(template).Instantiate(scene)[0];
        var h = holder.GetComponent<TextureHolder>()!;
        // When the times are kept, the prepared version is expected although the contents differ
        // and the GIF has a frame more: the write time decides. Otherwise only the rewritten files
        // show their new contents.
        var expected = change switch
        {
            "rewritten, times kept" => ("first", 10, 2),
            "template rewritten" => ("second", 10, 2),
            _ => ("first", 99, 3),
        };
        Assert.Equal(expected, (holder.Name, (int)h.Texture!.GetPixel(0, 0).ToBytes().r, h.Clip!.FrameCount));
        // The texture field and the sprite name the same file, so they must share one texture
        // after reading ahead too.
        Assert.Same(h.Texture, h.Sprites[0]!.Texture);
    }
}

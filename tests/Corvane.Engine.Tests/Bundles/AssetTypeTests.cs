/*
 * Follows each kind of content along its whole route: Import turns source bytes and an optional
 * JSON sidecar into an imported asset, Pack writes such assets into a bundle file, and the loaded
 * bundle returns them as typed objects. Tests of references between assets pack the two sides into
 * separate bundles, or leave one out to see what happens. The last tests stop at the import step,
 * where unusable content has to be refused with InvalidDataException.
 */
using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Assets.Bundles;
using Corvane.Engine.Core;
using Corvane.Engine.Render;
using Corvane.Engine.Tests.Assets;
using Corvane.Engine.Ui;

namespace Corvane.Engine.Tests.Bundles;

public sealed class AssetTypeTests : BundleTestBase
{
    /// <summary>
    /// Without a sidecar the importer gets null and uses its default settings.
    /// </summary>
    static ImportedAsset Import(string name, byte[] bytes, string? sidecar = null) =>
        ContentImporter.Import(name, bytes, sidecar == null ? null : CanonicalJson.ParseObject(Utf8(sidecar), "sidecar"));

    /// <summary>
    /// Returns the path of the written file, which the tests hand straight to
    /// AssetBundle.LoadFromFile.
    /// </summary>
    string Pack(string file, params ImportedAsset[] assets) => WriteBundle(file, w =>
    {
        foreach (var a in assets) w.Add(a.Name, a.Kind, a.Data, a.Import);
    });

    [Fact]
    public void Png_and_jpeg_load_as_textures_with_their_pixels()
    {
        // The callback counts rows from the top of the picture, while texture rows count from the
        // bottom, so red row 0 is later read at y = 1.
        var png = TestPictures.Png(3, 2, (x, row) => row == 0 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)255, (byte)255));
        var bundle = AssetBundle.LoadFromFile(Pack("pics.assetpak",
            Import("assets/art/a.png", png),
            Import("assets/art/b.jpg", TestPictures.SolidJpeg(8, 8, (0, 200, 0)))))!;
        var a = bundle.LoadAsset<Texture2D>("assets/art/a.png")!;
        Assert.Equal((3, 2), (a.Width, a.Height));
        Assert.Equal(Color.FromBytes(255, 0, 0), a.GetPixel(0, 1)); // top row of the file is y = 1
        Assert.Equal(Color.FromBytes(0, 0, 255), a.GetPixel(2, 0));
        // The bare file name is enough here; the full path with its extension, as used for the
        // PNG, works as well.
        var b = bundle.LoadAsset<Texture2D>("b")!;
        var (_, g, _, _) = b.GetPixel(4, 4).ToBytes();
        // JPEG is lossy, so the green of 200 may come back slightly changed.
        Assert.InRange(g, 195, 205);
    }

    [Fact]
    public void Import_settings_cut_the_sprite_and_the_atlas_sprites_share_one_texture()
    {
        // One picture serves three types: "sprite" describes the sprite loaded under the file's
        // own name, "sprites" the named parts of the atlas, and both cut from the same texture.
        var sidecar = """
        { "filter": "point",
          "sprite": { "rect": [0, 0, 8, 4], "pivot": [0, 1], "pixelsPerUnit": 32 },
          "sprites": [ { "name": "Left", "rect": [0, 0, 4, 4] }, { "name": "right", "rect": [4, 0, 4, 4], "pivot": [1, 0], "border": [1, 1, 1, 1] } ] }
        """;
        var bundle = AssetBundle.LoadFromFile(Pack("atlas.assetpak", Import("assets/ui/icons.png", TestPictures.SolidPng(8, 4, (9, 9, 9, 255)), sidecar)))!;
        var sprite = bundle.LoadAsset<Sprite>("icons")!;
        Assert.Equal(new Rect(0, 0, 8, 4), sprite.Rect);
        Assert.Equal(new Vector2(0, 1), sprite.Pivot);
        Assert.Equal(32, sprite.PixelsPerUnit);
        Assert.Equal(FilterMode.Point, sprite.Texture.FilterMode);

        var atlas = bundle.LoadAsset<SpriteAtlas>("assets/ui/icons.png")!;
        Assert.Equal(new[] { "Left", "right" }, atlas.SpriteNames);
        // A part of an atlas can be loaded by its own name, and it has to be the very instance
        // that the atlas returns, not a second copy.
        var right = bundle.LoadAsset<Sprite>("right")!;
        Assert.Same(atlas.GetSprite("right"), right);
        Assert.Equal(new Rect(4, 0, 4, 4), right.Rect);
        Assert.Equal(new Vector4(1, 1, 1, 1), right.Border);
        Assert.Same(bundle.LoadAsset<Texture2D>("icons"), right.Texture);
        Assert.Same(atlas.GetSprite("Left"), bundle.LoadAsset<Sprite>("left")); // case as written first, then any case
    }

    [Fact]
    public void A_plain_picture_is_no_atlas_and_its_sprite_is_the_whole_picture_centred()
    {
        var bundle = AssetBundle.LoadFromFile(Pack("p.assetpak", Import("assets/ui/bg.png", TestPictures.SolidPng(6, 3, (1, 1, 1, 255)))))!;
        // Without a "sprites" list in the settings, asking for an atlas returns null and does not
        // throw, while the sprite falls back to a centred pivot and 100 pixels per unit.
        Assert.Null(bundle.LoadAsset<SpriteAtlas>("bg"));
        var s = bundle.LoadAsset<Sprite>("bg")!;
        Assert.Equal(new Rect(0, 0, 6, 3), s.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), s.Pivot);
        Assert.Equal(100, s.PixelsPerUnit);
    }

    [Fact]
    public void Material_loads_shader_queue_keywords_properties_and_its_texture_from_another_loaded_bundle()
    {
        var tex = Import("assets/tex/stone.png", TestPictures.SolidPng(2, 2, (5, 6, 7, 255)));
        var mat = Import("assets/mat/stone.mat", Utf8("""
            { "shader": "Lit/Stone", "renderQueue": 2450, "keywords": ["FOG_ON", "ALPHA_TEST"],
              "colors": { "_Color": "#FF000080", "_Tint": [0, 0.5, 1, 1] }, "floats": { "_Cutoff": 0.25 },
              "vectors": { "_Wind": [1, 2, 3, 4] }, "textures": { "_MainTex": "../tex/stone.png" } }
            """));
        // References resolve against the folder of the asset that holds them: "../tex/stone.png"
        // seen from assets/mat becomes assets/tex/stone.png. The full name is what lets the
        // texture be found in another bundle.
        Assert.Equal(new[] { "assets/tex/stone.png" }, mat.References);
        // The texture's bundle is loaded before the material is requested, since the slot is
        // filled from bundles that are loaded; otherwise it stays empty with a warning.
        var texBundle = AssetBundle.LoadFromFile(Pack("tex.assetpak", tex))!;
        var matBundle = AssetBundle.LoadFromFile(Pack("mat.assetpak", mat))!;
        var m = matBundle.LoadAsset<Material>("stone")!;
        Assert.Equal(("Lit/Stone", 2450), (m.ShaderName, m.RenderQueue));
        // Keywords come back in alphabetical order, not in the order written in the file.
        Assert.Equal(new[] { "ALPHA_TEST", "FOG_ON" }, m.ShaderKeywords);
        // The last pair of hex digits is alpha: 80 is 128. The Color property reads the "_Color"
        // entry.
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), m.Color);
        Assert.Equal(new Color(0, 0.5f, 1, 1), m.GetColor("_Tint"));
        Assert.Equal(0.25f, m.GetFloat("_Cutoff"));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_Wind"));
        Assert.Same(texBundle.LoadAsset<Texture2D>("stone"), m.MainTexture);

        // The copy has its own floats and keywords, so changing them leaves the source material as
        // it was, but it shares the texture instance.
        var copy = new Material(m);
        copy.SetFloat("_Cutoff", 0.9f);
        copy.DisableKeyword("FOG_ON");
        Assert.Equal(0.25f, m.GetFloat("_Cutoff"));
        Assert.True(m.IsKeywordEnabled("FOG_ON"));
        Assert.Same(m.MainTexture, copy.MainTexture);
    }

    /// <summary>
    /// The rows come from Shader.All, so a shader added there is covered without editing this test.
    /// The extra row shows that an unknown shader name falls back to the geometry queue.
    /// </summary>
    public static TheoryData<string, int> ShaderQueues()
    {
        var data = new TheoryData<string, int>();
        foreach (var shader in Shader.All) data.Add(shader.Name, shader.RenderQueue);
        data.Add("Game/NoSuchShader", Material.GeometryQueue);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShaderQueues))]
    public void Material_without_a_queue_takes_its_shaders_queue_and_a_written_queue_wins(string shader, int queue)
    {
        // With two dollar signs only double braces insert a value, so the single braces stay as
        // JSON.
        var bundle = AssetBundle.LoadFromFile(Pack("q.assetpak",
            Import("assets/mat/plain.mat", Utf8($$"""{ "shader": "{{shader}}" }""")),
            Import("assets/mat/queued.mat", Utf8($$"""{ "shader": "{{shader}}", "renderQueue": 1234 }"""))))!;
        Assert.Equal(queue, bundle.LoadAsset<Material>("plain")!.RenderQueue);
        Assert.Equal(1234, bundle.LoadAsset<Material>("queued")!.RenderQueue);
    }

    [Fact]
    public void Material_whose_texture_bundle_is_not_loaded_gets_an_empty_slot_and_a_warning()
    {
        // A leading slash starts at the content folder, so the reference becomes
        // assets/tex/none.png, the name the warning has to give.
        var mat = Import("assets/mat/m.mat", Utf8("""{ "shader": "S", "textures": { "_MainTex": "/tex/none.png" } }"""));
        var m = AssetBundle.LoadFromFile(Pack("mat.assetpak", mat))!.LoadAsset<Material>("m")!;
        // The slot exists but holds null, so a missing bundle costs the picture and not the whole
        // material.
        Assert.True(m.HasProperty("_MainTex"));
        Assert.Null(m.MainTexture);
        Assert.Contains(Log, l => l.message.Contains("assets/tex/none.png"));
    }

    [Fact]
    public void Template_builds_objects_whose_pictures_come_from_a_dependency_bundle()
    {
        // The template names its component by the text "Image", so the type is registered before
        // the template is built.
        ComponentFactory.Register(typeof(Image));
        var pic = Import("assets/art/hero.png", TestPictures.SolidPng(4, 4, (0, 255, 0, 255)));
        var tpl = Import("assets/ui/panel.template.json", Utf8("""
            { "name": "panel", "objects": [ { "name": "Hero", "transform": { "type": "RectTransform" },
              "components": [ { "type": "Image", "fields": { "Sprite": { "asset": "../art/hero.png" } } } ] } ] }
            """));
        Assert.Equal(new[] { "assets/art/hero.png" }, tpl.References);
        // The art bundle must be loaded before the copy is made, as the Sprite field refers to a
        // picture that the UI bundle does not contain.
        var art = AssetBundle.LoadFromFile(Pack("art.assetpak", pic))!;
        var ui = AssetBundle.LoadFromFile(Pack("ui.assetpak", tpl))!;
        var template = ui.LoadAsset<SceneTemplate>("panel.template")!;
        var obj = template.InstantiateCopy();
        var image = obj.GetComponent<Image>()!;
        Assert.Same(art.LoadAsset<Texture2D>("hero"), image.Sprite!.Texture);
        // The same entry also loads as a TextAsset, which returns its JSON text.
        Assert.Contains("\"Hero\"", ui.LoadAsset<TextAsset>("assets/ui/panel.template.json")!.Text);
    }

    [Fact]
    public void Wav_loads_as_an_audio_clip_with_its_length_and_samples()
    {
        var clip = AssetBundle.LoadFromFile(Pack("snd.assetpak", Import("assets/snd/click.wav", Wav(4410, 2, 44100))))!.LoadAsset<AudioClip>("click")!;
        // The sample count is per channel: 4410 frames at 44100 Hz last 0.1 s, although the clip
        // holds 8820 values.
        Assert.Equal((2, 44100, 4410), (clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal(0.1f, clip.Length, 4);
        // A buffer shorter than the clip is allowed and receives the first values. They are
        // interleaved, so data[0] and data[1] are the two channels of the first frame.
        var data = new float[4];
        clip.GetData(data);
        Assert.Equal(0.5f, data[0], 3);
        Assert.Equal(-0.5f, data[1], 3);
        Assert.Equal(".wav", clip.EncodedFormat);
    }

    [Fact]
    public void Mesh_json_round_trips_through_the_bundle_with_bounds()
    {
        // The arrays are flat: three numbers per position and normal, two per uv and four per
        // color, so nine position values make three vertices.
        var json = """
        { "positions": [0,0,0, 2,0,0, 0,4,-1], "normals": [0,0,1, 0,0,1, 0,0,1], "uvs": [0,0, 1,0, 0,1],
          "colors": [1,0,0,1, 0,1,0,1, 0,0,1,1], "triangles": [0, 1, 2] }
        """;
        var mesh = AssetBundle.LoadFromFile(Pack("mesh.assetpak", Import("assets/geo/tri.mesh.json", Utf8(json))))!.LoadAsset<Mesh>("tri.mesh")!;
        Assert.Equal(3, mesh.VertexCount);
        Assert.Equal(new[] { 0, 1, 2 }, mesh.Triangles);
        Assert.Equal(new Vector2(1, 0), mesh.Uv[1]);
        Assert.Equal(new Color(0, 0, 1, 1), mesh.Colors[2]);
        // The JSON holds no bounds. They follow from the positions, axis by axis, so the corners
        // (0, 0, -1) and (2, 4, 0) are not vertices themselves.
        Assert.Equal(new Vector3(0, 0, -1), mesh.Bounds.Min);
        Assert.Equal(new Vector3(2, 4, 0), mesh.Bounds.Max);
    }

    /// <summary>
    /// The reason text ties each row to its own rule. From assets/a, "../../../" climbs one level
    /// above the content folder, and the mesh has a single vertex, so its indices 1 and 2 point
    /// past the end.
    /// </summary>
    [Theory]
    [InlineData("assets/a/bad.png", "not a picture", "not a readable picture")]
    [InlineData("assets/a/bad.mat", "{ \"renderQueue\": 1 }", "needs a \"shader\"")]
    [InlineData("assets/a/bad.mat", "{ \"shader\": \"S\", \"textures\": { \"_T\": \"../../../x.png\" } }", "leaves the content folder")]
    [InlineData("assets/a/bad.template.json", "{ \"name\": \"t\" }", "objects")]
    [InlineData("assets/a/bad.template.json", "{ \"name\": \"t\", \"objects\": [ { \"components\": [ { \"fields\": { \"S\": { \"asset\": \"../../../up.png\" } } } ] } ] }", "leaves the content folder")]
    [InlineData("assets/a/bad.mesh.json", "{ \"positions\": [0,0,0], \"triangles\": [0, 1, 2] }", "outside")]
    [InlineData("assets/a/bad.wav", "RIFF....WAVEjunkjunk", "not a readable sound")]
    public void Importer_refuses_content_that_cannot_be_loaded(string name, string content, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => Import(name, Utf8(content)));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Importer_refuses_a_sprite_rectangle_outside_the_picture()
    {
        // The rectangle starts inside the 4 by 4 picture, but 2 + 4 = 6 passes its edge on both
        // axes, so checking the corner alone would not catch it.
        var e = Assert.Throws<InvalidDataException>(() => Import("assets/a/p.png", TestPictures.SolidPng(4, 4, (0, 0, 0, 255)), """{ "sprites": [ { "name": "x", "rect": [2, 2, 4, 4] } ] }"""));
        Assert.Contains("does not lie inside", e.Message);
    }
}

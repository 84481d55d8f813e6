/*
 * Packs a small content folder with BundlePacker and inspects the output, both as raw files and
 * through AssetBundle. SmallGame lays down the input, Pack turns it into an output folder, and
 * Snapshot captures that folder so that two states can be compared byte by byte. The failing cases
 * spoil the input in one way and check the message as well as what is left on disk.
 */
using Corvane.Engine.Assets;
using Corvane.Engine.Assets.Bundles;
using Corvane.Engine.Assets.Bundles.Packing;
using Corvane.Engine.Tests.Assets;

namespace Corvane.Engine.Tests.Bundles;

public sealed class PackerTests : BundleTestBase
{
    string Content => PathOf("content");
    string Out => PathOf("out");

    /// <summary>
    /// The smallest content that touches each packing rule tested here: nested folders, a bundle
    /// marker, references between bundles, scripts, loose resources, streaming files and a scene.
    /// </summary>
    void SmallGame()
    {
        WriteFile("content/res/common/white.png", TestPictures.SolidPng(2, 2, (255, 255, 255, 255)));
        WriteFile("content/res/common/white.png.import.json", """{ "sprite": { "pivot": [0, 0] } }""");
        // The picture is named relative to the template: two folders up from res/ui/login is res,
        // giving res/common/white.png. This reference makes the login bundle depend on the common
        // one.
        WriteFile("content/res/ui/login/Panel.template.json", """
            { "name": "panel", "objects": [ { "name": "Bg", "transform": { "type": "RectTransform" },
              "components": [ { "type": "Image", "fields": { "Sprite": { "asset": "../../common/white.png" } } } ] } ] }
            """);
        WriteFile("content/res/ui/login/title.txt", "Welcome");
        WriteFile("content/res/ui/login/deep/more.txt", "same bundle as its parent folder");
        // The marker makes res/models the bundle folder although its only asset lies one level
        // down in stone.
        WriteFile("content/res/models/.bundle", "");
        // A leading slash starts at the content folder, so this names the same picture as the
        // template does.
        WriteFile("content/res/models/stone/stone.mat", """{ "shader": "Lit", "textures": { "_MainTex": "/res/common/white.png" } }""");
        WriteFile("content/lua/Main.lua", "print('main')");
        WriteFile("content/lua/ui/login.lua", "return {}");
        WriteFile("content/Resources/boot/logo.png", TestPictures.SolidPng(2, 2, (1, 1, 1, 255)));
        WriteFile("content/StreamingAssets/manifest.txt", "v1");
        WriteFile("content/Scenes/scene_login.scene.json", """{ "name": "scene_login", "objects": [] }""");
    }

    /// <summary>
    /// Maps each relative path, with forward slashes, to the file's bytes. The bytes are held in
    /// memory, so a snapshot stays valid after the folder is replaced or damaged.
    /// </summary>
    static Dictionary<string, byte[]> Snapshot(string dir) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(dir, f).Replace('\\', '/'), File.ReadAllBytes);

    [Fact]
    public void Pack_writes_bundles_by_shortest_folder_the_manifest_with_dependencies_and_the_lua_bundle()
    {
        SmallGame();
        var lines = new List<string>();
        // An extra script is keyed by its path without extension and ends up in the Lua bundle as
        // assets/lua/corvane/binding.lua.bytes.
        var result = BundlePacker.Pack(Content, Out, new PackOptions { Progress = lines.Add, ExtraScripts = new Dictionary<string, byte[]> { ["corvane/binding"] = Utf8("-- b") } });

        Assert.Equal(new[] { "res/common.assetpak", "res/models.assetpak", "res/ui/login.assetpak" }, result.Bundles);
        // Ordinal order puts capitals before small letters, which is why Manifest.assetpak comes
        // before manifest.txt in the expected list.
        var files = Snapshot(Out).Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray();
        Assert.Equal(new[]
        {
            ".corvane-pack", "Resources/boot/logo.png", "Scenes/scene_login.scene.json",
            "StreamingAssets/Lua/lua.assetpak", "StreamingAssets/Manifest.assetpak", "StreamingAssets/manifest.txt",
            "StreamingAssets/res/common.assetpak", "StreamingAssets/res/models.assetpak", "StreamingAssets/res/ui/login.assetpak",
        }, files);
        Assert.Equal(5, lines.Count); // three bundles, the manifest, the scripts

        var manifestBundle = AssetBundle.LoadFromFile(Path.Combine(Out, "StreamingAssets/Manifest.assetpak"))!;
        var manifest = manifestBundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Equal(new[] { "res/common.assetpak" }, manifest.GetDirectDependencies("res/ui/login.assetpak"));
        Assert.Equal(new[] { "res/common.assetpak" }, manifest.GetDirectDependencies("res/models.assetpak"));
        Assert.Empty(manifest.GetDirectDependencies("res/common.assetpak"));

        var login = AssetBundle.LoadFromFile(Path.Combine(Out, "StreamingAssets/res/ui/login.assetpak"))!;
        // Names are stored in lower case, so Panel.template.json is listed as panel, and the file
        // in deep is packed with its parent folder.
        Assert.Equal(new[] { "assets/res/ui/login/deep/more.txt", "assets/res/ui/login/panel.template.json", "assets/res/ui/login/title.txt" }, login.GetAllAssetNames());
        var lua = AssetBundle.LoadFromFile(Path.Combine(Out, "StreamingAssets/Lua/lua.assetpak"))!;
        Assert.Equal(new[] { "assets/lua/corvane/binding.lua.bytes", "assets/lua/main.lua.bytes", "assets/lua/ui/login.lua.bytes" }, lua.GetAllAssetNames());
        Assert.Equal("print('main')", lua.LoadAsset<TextAsset>("Assets/Lua/Main.lua.bytes")!.Text);
        var white = AssetBundle.LoadFromFile(Path.Combine(Out, "StreamingAssets/res/common.assetpak"))!.LoadAsset<Sprite>("white")!;
        // The pivot comes from the import settings beside the picture, so this shows that they
        // travel inside the bundle.
        Assert.Equal(System.Numerics.Vector2.Zero, white.Pivot);
    }

    [Fact]
    public void The_same_content_packs_to_the_same_bytes_and_a_repack_replaces_the_previous_output()
    {
        SmallGame();
        BundlePacker.Pack(Content, Out);
        var first = Snapshot(Out);
        // Neither a file's write time nor the name of the output folder may reach the packed
        // bytes.
        File.SetLastWriteTimeUtc(PathOf("content/res/ui/login/title.txt"), DateTime.UtcNow.AddDays(-3));
        BundlePacker.Pack(Content, PathOf("out2"));
        var second = Snapshot(PathOf("out2"));
        Assert.Equal(first.Keys.OrderBy(k => k), second.Keys.OrderBy(k => k));
        foreach (var (k, v) in first) Assert.True(v.SequenceEqual(second[k]), k + " differs");

        File.Delete(PathOf("content/res/ui/login/deep/more.txt"));
        // Packs over the first output, which is accepted because an earlier pack wrote it.
        BundlePacker.Pack(Content, Out);
        Assert.NotEqual(first["StreamingAssets/res/ui/login.assetpak"], File.ReadAllBytes(Path.Combine(Out, "StreamingAssets/res/ui/login.assetpak")));
        // Temp folders are looked for beside the output, as folders whose name starts with a dot.
        Assert.Empty(Directory.EnumerateDirectories(Dir).Where(d => Path.GetFileName(d).StartsWith('.'))); // no temp folders left
    }

    [Fact]
    public void Signing_signs_the_lua_bundle_and_writes_the_public_key_beside_the_game()
    {
        SmallGame();
        var (priv, pub) = BundleSignature.CreateKeyPair();
        var result = BundlePacker.Pack(Content, Out, new PackOptions { SignKeyPem = priv });
        Assert.True(result.Signed);
        var lua = Path.Combine(Out, "StreamingAssets/Lua/lua.assetpak");
        Assert.True(BundleSignature.Verify(lua, pub));
        // Trimmed on both sides, so a line break at the end of the key file does not matter.
        Assert.Equal(pub.Trim(), File.ReadAllText(Path.Combine(Out, BundlePacker.PublicKeyFileName)).Trim());
        // Only the scripts are expected to be signed; an ordinary asset bundle from the same pack
        // carries no signature.
        Assert.False(BundleSignature.HasSignature(File.ReadAllBytes(Path.Combine(Out, "StreamingAssets/res/common.assetpak"))));
    }

    /// <summary>
    /// Each case holds a name, an action that spoils the content and a part of the expected
    /// message. The actions take the test as an argument because this data is static and has no
    /// instance to write files with.
    /// </summary>
    public static TheoryData<string, Action<PackerTests>, string> BadInput => new()
    {
        { "unreadable picture", t => t.WriteFile("content/res/ui/login/broken.png", "not png"), "broken.png: not a readable picture" },
        { "duplicate names", t => t.WriteFile("content/res/ui/login/TITLE.txt", "again"), "Duplicate asset name 'assets/res/ui/login/title.txt'" },
        { "duplicate scripts", t => t.WriteFile("content/lua/main.lua", "again"), "Duplicate script name" },
        { "template leaves the folder", t => t.WriteFile("content/res/ui/login/x.template.json", """{ "name": "x", "objects": [ { "components": [ { "fields": { "S": { "asset": "../../../../../etc/passwd.png" } } } ] } ] }"""), "leaves the content folder" },
        { "template names a missing picture", t => t.WriteFile("content/res/ui/login/y.template.json", """{ "name": "y", "objects": [ { "components": [ { "fields": { "S": { "asset": "nothere.png" } } } ] } ] }"""), "refers to 'assets/res/ui/login/nothere.png'" },
        { "file at the top", t => t.WriteFile("content/loose.txt", "x"), "loose.txt: files at the top" },
        { "orphan import settings", t => t.WriteFile("content/res/common/gone.png.import.json", "{}"), "import settings for a file that does not exist" },
        { "bad packaged resource", t => t.WriteFile("content/Resources/boot/bad.png", "zz"), "Resources/boot/bad.png" },
        { "bad sprite settings", t => t.WriteFile("content/res/common/white.png.import.json", """{ "sprite": { "rect": [0, 0, 9, 9] } }"""), "does not lie inside" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_fails_with_a_clear_message_and_leaves_the_previous_output_untouched(string what, Action<PackerTests> spoil, string message)
    {
        SmallGame();
        // A good pack comes first, so there is an output that the failing one could harm.
        BundlePacker.Pack(Content, Out);
        var before = Snapshot(Out);
        spoil(this);
        // The same output folder is used again: the failure must come before anything in it is
        // replaced.
        var e = Assert.Throws<PackException>(() => BundlePacker.Pack(Content, Out));
        Assert.Contains(message, e.Message);
        var after = Snapshot(Out);
        Assert.Equal(before.Keys.OrderBy(k => k), after.Keys.OrderBy(k => k));
        foreach (var (k, v) in before) Assert.True(v.SequenceEqual(after[k]), $"{what}: {k} changed");
        // A failed pack must also clear away its temp folder.
        Assert.Empty(Directory.EnumerateDirectories(Dir).Where(d => Path.GetFileName(d).StartsWith('.')));
    }

    [Theory]
    [InlineData("file")]
    [InlineData("folder")]
    public void A_symbolic_link_out_of_the_content_folder_fails_and_writes_nothing(string kind)
    {
        SmallGame();
        // The target lies beside the content folder, in the same temp folder, so only the link
        // leads out of the content.
        WriteFile("outside/secret.txt", "secret");
        var link = PathOf("content/res/ui/login/" + (kind == "file" ? "secret.txt" : "linked"));
        if (kind == "file") File.CreateSymbolicLink(link, PathOf("outside/secret.txt"));
        else Directory.CreateSymbolicLink(link, PathOf("outside"));
        var e = Assert.Throws<PackException>(() => BundlePacker.Pack(Content, Out));
        Assert.Contains("leaves the content folder", e.Message);
        // Nothing was packed before in this test, so the output folder must not even have been
        // created.
        Assert.False(Directory.Exists(Out));
    }

    [Fact]
    public void A_symbolic_link_inside_the_content_folder_is_followed()
    {
        SmallGame();
        // The link is packed under its own name with the text of its target, so both names end up
        // in the bundle.
        File.CreateSymbolicLink(PathOf("content/res/ui/login/copy.txt"), PathOf("content/res/ui/login/title.txt"));
        BundlePacker.Pack(Content, Out);
        var b = AssetBundle.LoadFromFile(Path.Combine(Out, "StreamingAssets/res/ui/login.assetpak"))!;
        Assert.Equal("Welcome", b.LoadAsset<TextAsset>("copy")!.Text);
    }

    [Fact]
    public void A_foreign_non_empty_output_folder_is_refused_and_kept()
    {
        SmallGame();
        // The folder lacks the .corvane-pack file that a packed output contains.
        WriteFile("out/precious.txt", "mine");
        var e = Assert.Throws<PackException>(() => BundlePacker.Pack(Content, Out));
        Assert.Contains("was not written by corvane pack", e.Message);
        Assert.Equal("mine", File.ReadAllText(PathOf("out/precious.txt")));
        // This folder does not exist yet, so it is refused for lying inside the content and not
        // for what it holds.
        Assert.Throws<PackException>(() => BundlePacker.Pack(Content, PathOf("content/res/out")));
    }
}

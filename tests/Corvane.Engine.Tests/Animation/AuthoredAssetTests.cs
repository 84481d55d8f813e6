/*
 * Writes a skeleton, a clip, a picture and a template into a temporary content tree and checks
 * that they load as one working hero. The hero is built by two routes, straight from the template
 * file and from packed bundles, and both end in CheckHero, which passes the clip on to CheckClip.
 * The constructor lays out the files and empties the static caches before each test case. A last
 * test hands malformed JSON to the importer and expects the reason in the error.
 */
using System.Numerics;
using Corvane.Engine.Animation;
using Corvane.Engine.Assets;
using Corvane.Engine.Assets.Bundles;
using Corvane.Engine.Assets.Bundles.Packing;
using Corvane.Engine.Core;
using Corvane.Engine.Skeletal;
using Corvane.Engine.Tests.Assets;
using Corvane.Engine.Tests.Bundles;
using Corvane.Engine.Tests.Skeletal;

namespace Corvane.Engine.Tests.Animation;

/// <summary>
/// Receives the clip list of the template; the constructor registers the type so that a template
/// can name it.
/// </summary>
public sealed class ClipHolder : Component
{
    public AnimationClip[]? Clips;
}

/// <summary>Skeleton and clip files as content: named by templates, packed into bundles, loaded back.</summary>
public sealed class AuthoredAssetTests : BundleTestBase
{
    /// <summary>
    /// The sprite path is relative to the folder of the clip file, and the null key at 0.5 s takes
    /// the picture away again.
    /// </summary>
    const string Clip = """
    { "name": "lift", "length": 2, "frameRate": 30, "wrapMode": "PingPong",
      "curves": [ { "path": "Body", "property": "LocalPositionY", "keys": [ [0, 0], [1, 4] ] } ],
      "sprites": [ { "path": "Icon", "keys": [ { "time": 0, "sprite": "../art/coin01.png" }, { "time": 0.5, "sprite": null } ] } ],
      "events": [ { "time": 1, "function": "OnLift", "text": "up" } ] }
    """;

    /// <summary>
    /// The same clip file is listed twice so that CheckHero can tell whether both entries share one
    /// object.
    /// </summary>
    const string Template = """
    { "name": "hero", "objects": [
      { "name": "Hero", "transform": { "type": "RectTransform" }, "components": [
        { "type": "SkeletonGraphic", "fields": { "StartingAnimation": "wave", "SkeletonData": { "asset": "hero.skeleton.json" } } },
        { "type": "ClipHolder", "fields": { "Clips": [ { "asset": "lift.clip.json" }, { "asset": "lift.clip.json" } ] } } ] } ] }
    """;

    public AuthoredAssetTests()
    {
        ComponentFactory.Register(typeof(ClipHolder));
        // Both caches are static and outlive a test, so they are emptied before the files are
        // written; otherwise assets from an earlier test could be returned.
        AuthoredAssets.ClearCache();
        PictureAssets.ClearCache();
        WriteFile("content/res/art/coin01.png", TestPictures.SolidPng(4, 4, (200, 150, 0, 255)));
        WriteFile("content/res/hero/hero.skeleton.json", SampleSkeleton.Json);
        WriteFile("content/res/hero/lift.clip.json", Clip);
        WriteFile("content/res/hero/hero.template.json", Template);
    }

    static void CheckHero(SceneObject hero)
    {
        var graphic = hero.GetComponent<SkeletonGraphic>()!;
        Assert.Equal("sample", graphic.SkeletonData!.Name);
        Assert.Equal(new[] { "root", "body", "head", "arm" }, graphic.Skeleton!.Bones.Select(b => b.Data.Name));
        Assert.Equal("wave", graphic.AnimationState!.GetCurrent(0)!.Animation.Name);
        var clips = hero.GetComponent<ClipHolder>()!.Clips!;
        // Two references to one file must give the same instance, not two equal clips.
        Assert.Same(clips[0], clips[1]);
        CheckClip(clips[0]);
    }

    static void CheckClip(AnimationClip clip)
    {
        Assert.Equal(("lift", 2f, 30f, WrapMode.PingPong), (clip.Name, clip.Length, clip.FrameRate, clip.WrapMode));
        var curve = Assert.Single(clip.Curves);
        // Half way between the keys (0, 0) and (1, 4) the curve gives 2.
        Assert.Equal(("Body", TransformProperty.LocalPositionY, 2f), (curve.Path, curve.Property, curve.Curve.Evaluate(0.5f)));
        var track = Assert.Single(clip.SpriteTracks);
        Assert.Equal("Icon", track.Path);
        // At 0.2 s the key from time 0 still holds, so this is the 4 by 4 coin picture.
        Assert.Equal((4, 4), (track.SpriteAt(0.2f)!.Texture.Width, track.SpriteAt(0.2f)!.Texture.Height));
        // At 1 s the null key set at 0.5 s is in force.
        Assert.Null(track.SpriteAt(1));
        var e = Assert.Single(clip.Events);
        Assert.Equal((1f, "OnLift", "up"), (e.Time, e.FunctionName, e.StringParameter));
    }

    [Fact]
    public void A_template_file_names_a_skeleton_file_and_clip_files()
    {
        var hero = SceneTemplate.Load(PathOf("content/res/hero/hero.template.json")).InstantiateCopy();
        CheckHero(hero);
    }

    [Fact]
    public void Packed_skeletons_and_clips_load_from_their_bundle_by_name_and_type_and_through_a_bundled_template()
    {
        WriteFile("content/lua/Main.lua", "");
        BundlePacker.Pack(PathOf("content"), PathOf("out"));
        // The sprite of the clip lies in res/art, which is packed into a bundle of its own, so
        // that bundle is loaded before anything is read from the hero bundle.
        var art = AssetBundle.LoadFromFile(PathOf("out/StreamingAssets/res/art.assetpak"))!;
        var bundle = AssetBundle.LoadFromFile(PathOf("out/StreamingAssets/res/hero.assetpak"))!;
        Assert.NotNull(art);

        // The short name "hero" fits both the skeleton and the template, so the requested type
        // decides which one is returned; further down the same name is loaded as a SceneTemplate.
        var data = Assert.IsType<SkeletonData>(bundle.LoadAsset("hero", typeof(SkeletonData)));
        Assert.Equal(4, data.Bones.Count);
        // The full content path leads to the same object as the short name with a type.
        Assert.Same(data, bundle.LoadAsset("assets/res/hero/hero.skeleton.json"));
        CheckClip(bundle.LoadAsset<AnimationClip>("lift")!);
        // The clip file can also be read as text, which shows that packing turned
        // "../art/coin01.png" into a full content path.
        Assert.Contains("\"assets/res/art/coin01.png\"", bundle.LoadAsset<TextAsset>("assets/res/hero/lift.clip.json")!.Text);

        CheckHero(bundle.LoadAsset<SceneTemplate>("hero")!.InstantiateCopy());
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Each row breaks one rule and gives a piece of the expected message. In the sprite row the
    /// first ".." climbs from assets/a to assets and the second climbs out of it.
    /// </summary>
    [Theory]
    [InlineData("assets/a/bad.skeleton.json", "{ \"bones\": [] }", "non-empty \"bones\"")]
    [InlineData("assets/a/bad.clip.json", "{ \"curves\": [ { \"property\": \"Height\", \"keys\": [[0, 1]] } ] }", "not a transform number")]
    [InlineData("assets/a/bad.clip.json", "{ \"curves\": [ { \"property\": \"LocalScaleX\", \"keys\": [[0]] } ] }", "[time, value]")]
    [InlineData("assets/a/bad.clip.json", "{ \"sprites\": [ { \"keys\": [ { \"time\": 0, \"sprite\": \"../../x.png\" } ] } ] }", "leaves the content folder")]
    [InlineData("assets/a/bad.clip.json", "{ \"wrapMode\": \"Sometimes\" }", "not a wrap mode")]
    public void Bad_skeleton_and_clip_files_are_refused_when_packed(string name, string json, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => ContentImporter.Import(name, Utf8(json)));
        Assert.Contains(reason, e.Message);
    }
}

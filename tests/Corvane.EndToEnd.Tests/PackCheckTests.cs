/*
 * Builds small content folders with ContentFixture and checks how templates in them are treated.
 * Two tests plant mistakes, pack the folder and look for messages that name the template, the
 * object path and the field; the third runs a correct scene and measures the pictures it shows.
 * Mistakes are covered in scene templates as well as in templates kept among the bundle assets
 * under res.
 */
namespace Corvane.EndToEnd.Tests;

/// <summary>Template mistakes stop `corvane pack` with the file, the object path and the field; scene templates reach any picture of the content folder.</summary>
public sealed class PackCheckTests
{
    /// <summary>
    /// FIELD is replaced by one name and value pair. The nesting gives the path Canvas/Best that
    /// the messages must show, and the id canvas is the near match suggested for the misspelled
    /// reference canvs.
    /// </summary>
    const string Scene = """
        { "name": "title", "objects": [
          { "name": "Canvas", "id": "canvas", "transform": { "type": "RectTransform" }, "components": [ { "type": "Canvas" } ],
            "children": [ { "name": "Best", "id": "best", "transform": { "type": "RectTransform" },
                            "components": [ { "type": "Text", "fields": { FIELD } } ] } ] } ] }
        """;

    /// <summary>
    /// One row misspells a field name; the others give a known field a value it cannot take. The
    /// expected texts are matched as parts of the output, so the TextAnchor row can stop after the
    /// first name in its list.
    /// </summary>
    [Theory]
    [InlineData("\"FontSise\": 20", "Canvas/Best: Text has no field 'FontSise' (did you mean 'FontSize'?)")]
    [InlineData("\"FontSize\": \"big\"", "Canvas/Best: Text.FontSize: \"big\" cannot be a whole number")]
    [InlineData("\"Color\": 5", "Canvas/Best: Text.Color: 5 cannot be a colour")]
    [InlineData("\"Alignment\": \"Middle\"", "Canvas/Best: Text.Alignment: \"Middle\" cannot be a TextAnchor (UpperLeft,")]
    [InlineData("\"Font\": { \"ref\": \"canvs\" }", "Canvas/Best: Text.Font: reference to unknown id 'canvs' (did you mean 'canvas'?)")]
    public void A_bad_field_fails_the_pack_naming_file_object_and_field(string field, string problem)
    {
        using var c = new ContentFixture();
        c.MainLoading("title").Write("Scenes/title.scene.json", Scene.Replace("FIELD", field));
        var r = c.Pack("out");
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("Scenes/title.scene.json: " + problem, r.Errors);
        // A failed pack must not leave an output folder that could be taken for a finished one.
        Assert.False(Directory.Exists(Path.Combine(c.Root, "out")));
    }

    [Fact]
    public void Unknown_components_missing_assets_and_escapes_in_bundle_templates_are_named()
    {
        using var c = new ContentFixture();
        // Three mistakes sit in one template, and one pack has to report them all, so checking
        // must go on after the first problem.
        c.MainLoading("title").Picture("res/ui/box.png", "box.png").Write("res/ui/row.template.json", """
            { "name": "row", "objects": [ { "name": "Row", "components": [
              { "type": "Imgae" },
              { "type": "Image", "fields": { "Sprite": { "asset": "boxx.png" } } },
              { "type": "RawImage", "fields": { "Texture": { "asset": "../../../outside.png" } } } ] } ] }
            """);
        var r = c.Pack("out");
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("res/ui/row.template.json: Row: unknown component 'Imgae' (did you mean 'Image'?)", r.Errors);
        // A plain asset name is looked up beside the template, so boxx.png in res/ui becomes
        // assets/res/ui/boxx.png.
        Assert.Contains("res/ui/row.template.json: Row: Image.Sprite: asset 'boxx.png' refers to 'assets/res/ui/boxx.png', which is not a bundle asset of the content folder", r.Errors);
        // From res/ui the first two steps up reach the content folder and the third leaves it, so
        // the path ends in the fixture's root, which is the content folder's parent.
        Assert.Contains($"res/ui/row.template.json: Row: RawImage.Texture: asset '../../../outside.png' leaves the content folder (it points at {Path.Combine(c.Root, "outside.png")})", r.Errors);
    }

    [Fact]
    public void A_scene_template_shows_bundle_pictures_named_from_the_root_and_by_climbing_out_of_its_folder()
    {
        using var c = new ContentFixture();
        // A leading slash starts at the content folder, while ../ climbs from the template's own
        // folder, here from Scenes to pics/deep. The two pictures differ in width, 24 and 64
        // pixels, so a mix-up would be noticed.
        c.MainLoading("title").Picture("pics/box.png", "box.png").Picture("pics/deep/panel.png", "panel.png").Write("Scenes/title.scene.json", """
            { "name": "title", "objects": [ { "name": "Canvas", "transform": { "type": "RectTransform" }, "components": [ { "type": "Canvas" } ],
              "children": [
                { "name": "Rooted", "transform": { "type": "RectTransform" }, "components": [ { "type": "Image", "fields": { "Sprite": { "asset": "/pics/box.png" } } } ] },
                { "name": "Climbing", "transform": { "type": "RectTransform" }, "components": [ { "type": "Image", "fields": { "Sprite": { "asset": "../pics/deep/panel.png" } } } ] } ] } ] }
            """);
        // The width function returns nil while an image has no sprite, so a picture that did not
        // load fails its check and does not raise a Lua error.
        var r = c.RunScript("""
            local S = Scripted
            S.waitUntil("the title scene", function() return S.Exists("Canvas/Climbing") end, 300)
            local function width(path)
              return S.Eval("local i = SceneObjects.GetComponent(SceneObject.Find('" .. path .. "'), 'Image'); return i.Sprite and i.Sprite.Texture.Width")
            end
            S.Check(width("Canvas/Rooted") == 24, "the rooted path gives the 24-pixel box")
            S.Check(width("Canvas/Climbing") == 64, "the climbing path gives the 64-pixel panel")
            """);
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
    }
}

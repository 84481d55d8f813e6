/*
 * Checks the screenshot comparison of a scripted run from outside the process. WriteGame lays down
 * a launch scene and a walk.lua that compares the screen with the picture named box, Walk runs
 * them, and Results reads the JSON file the run wrote. The window test depends on the order of its
 * runs, since they share one folder: no reference, reference written, match, changed scene,
 * reference replaced.
 */
using System.Text.Json.Nodes;
using Corvane.Engine.Assets;

namespace Corvane.EndToEnd.Tests;

public sealed class ScreenshotMatchTests
{
    // a launch scene of plain colours: the same pixels on every start
    static void WriteGame(TempGame g, int boxWidth)
    {
        Directory.CreateDirectory(Path.Combine(g.GameDir, "StreamingAssets"));
        var scenes = Directory.CreateDirectory(Path.Combine(g.GameDir, "Scenes")).FullName;
        // Doubled braces mark the one inserted value, so the JSON keeps its single ones. The
        // background is anchored to all four corners and fills the screen, while the box is
        // anchored to the centre and grows equally to both sides.
        File.WriteAllText(Path.Combine(scenes, "scene_launch.scene.json"), $$"""
            { "name": "scene_launch", "objects": [
              { "name": "LaunchCanvas", "transform": { "type": "RectTransform" }, "components": [ { "type": "Canvas" } ],
                "children": [
                  { "name": "Background", "transform": { "type": "RectTransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] } },
                    "components": [ { "type": "Image", "fields": { "Color": "#204060FF" } } ] },
                  { "name": "Box", "transform": { "type": "RectTransform", "fields": { "AnchorMin": [0.5, 0.5], "AnchorMax": [0.5, 0.5], "SizeDelta": [{{boxWidth}}, 100] } },
                    "components": [ { "type": "Image", "fields": { "Color": "#E0C020FF" } } ] } ] } ] }
            """);
        // Ten frames pass before the comparison. The result is recorded through tostring, so a nil
        // arrives in the results as the text "nil" instead of being lost.
        File.WriteAllText(Path.Combine(g.Root, "walk.lua"), "Scripted.frames(10)\nRESULT = Scripted.MatchScreenshot('box')\nScripted.Record('result', tostring(RESULT))\n");
    }

    // The results go to a folder the first run has to make: the check may come before anything else is written there.
    static string ResultsFolder(TempGame g) => Path.Combine(g.Root, "results");

    /// <summary>
    /// Runs walk.lua with any extra options at the end. Each run writes the same walk.json, so
    /// Results has to be read before the next Walk.
    /// </summary>
    static CorvaneResult Walk(TempGame g, params string[] extra) =>
        CorvaneProcess.Run(["run", "--game", g.GameDir, "--data", g.DataDir, "--script", Path.Combine(g.Root, "walk.lua"),
            "--results", Path.Combine(ResultsFolder(g), "walk.json"), .. extra]);

    static JsonNode Results(TempGame g) => JsonNode.Parse(File.ReadAllText(Path.Combine(ResultsFolder(g), "walk.json")))!;

    [WindowFact]
    public void A_reference_is_written_on_request_then_matched_and_a_changed_frame_fails_with_its_pictures()
    {
        using var g = new TempGame();
        WriteGame(g, 200);
        var missing = Walk(g);
        // A missing reference counts as a failed check, status 4, and is not silently created.
        Assert.Equal(4, missing.ExitCode);
        Assert.Contains("there is no box.png beside the script", Results(g)["checks"]![0]!["what"]!.ToString());

        var first = Walk(g, "--update-screenshots");
        Assert.True(first.ExitCode == 0, first.Output + first.Errors);
        var reference = Path.Combine(g.Root, "box.png");
        Assert.True(File.Exists(reference));
        var again = Walk(g);
        Assert.True(again.ExitCode == 0, again.Errors);
        // A match leaves no picture of the actual screen behind, so the one found later must come
        // from the changed run.
        Assert.False(File.Exists(Path.Combine(ResultsFolder(g), "box.actual.png")));

        WriteGame(g, 260); // 60 x 100 more yellow pixels: 0.65 % of the screen
        var changed = Walk(g);
        Assert.True(changed.ExitCode == 4, changed.Output + changed.Errors);
        // The screen is 1280 x 720, which makes 921600 pixels. The box grows from 200 to 260 wide
        // at a height of 100, so 60 x 100 = 6000 differ.
        Assert.Contains("6000 of 921600 pixels differ", Results(g)["checks"]![0]!["what"]!.ToString());
        var diff = Texture2D.LoadFromFile(Path.Combine(ResultsFolder(g), "box.diff.png"));
        Assert.True(File.Exists(Path.Combine(ResultsFolder(g), "box.actual.png")));
        // Centred on x = 640, the old box spans 540 to 740 and the new one 510 to 770, so 525 lies
        // in the added strip. The box's own red is E0, about 0.88, so a full 1 can only be the
        // marking of a difference.
        Assert.Equal(1f, diff.GetPixel(525, 360).R);   // in the widened part of the box
        Assert.True(diff.GetPixel(640, 360).R < 0.3f); // where both are yellow: dimmed
        // The reference still shows the narrow box at this point. An update run has to replace it
        // and succeed, not fail on the difference.
        var update = Walk(g, "--update-screenshots");
        Assert.True(update.ExitCode == 0, update.Output + update.Errors);
    }

    [Fact]
    public void Without_a_window_the_check_is_skipped_and_says_so()
    {
        using var g = new TempGame();
        WriteGame(g, 200);
        var r = Walk(g, "--headless");
        Assert.True(r.ExitCode == 0, r.Errors);
        var results = Results(g);
        // A skipped comparison is not entered as a check, neither passed nor failed, which is why
        // the run still ends with 0.
        Assert.Empty(results["checks"]!.AsArray());
        Assert.Equal("screenshot skipped, no window", results["records"]![0]!["key"]!.ToString());
        // The first record is the note about the skip and the second is the script's own, which
        // shows that MatchScreenshot returned nil and the script went on.
        Assert.Equal("nil", results["records"]![1]!["value"]!.ToString());
    }
}

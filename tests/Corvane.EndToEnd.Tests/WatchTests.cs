/*
 * Changes the files of a running game from inside its own test script and checks what the game
 * then shows. Walk puts each test's Lua behind a shared opening that defines edit and waits for
 * the title screen, then runs it with --watch. Inside a walk the steps depend on their order,
 * since each edit works on the text that the earlier ones left. The C# side then checks the exit
 * code and, where needed, the console lines.
 */
namespace Corvane.EndToEnd.Tests;

/// <summary>`corvane run --watch`: edits under a running game reach it within a few frames, without a restart of the process.</summary>
public sealed class WatchTests
{
    static CorvaneResult Walk(TempGame g, string dir, string lua, params string[] extra)
    {
        var script = Path.Combine(g.Root, "watch.lua");
        // With two dollar signs only doubled braces are filled in, so single Lua braces stay as
        // they are. In edit, from is a Lua pattern and each match is replaced; without a match the
        // file is written back unchanged, and the mistake shows only in a later wait or check. The
        // local changed takes just the text from gsub and drops its count. The binary modes keep
        // line ends as they are.
        File.WriteAllText(script, $$"""
            local S = Scripted
            local dir = [[{{dir}}]]
            local function edit(path, from, to)
              local f = assert(io.open(dir .. "/" .. path, "rb")); local text = f:read("*a"); f:close()
              local changed = text:gsub(from, to)
              f = assert(io.open(dir .. "/" .. path, "wb")); f:write(changed); f:close()
            end
            S.waitUntil("the title screen", function() return S.Exists("Canvas/Button") end, 300)
            S.frames(2)
            {{lua}}
            """);
        // The walks break the pack and the scripts on purpose: the errors that logs are allowed.
        return CorvaneProcess.Run(["run", "--game", dir, "--data", g.DataDir, "--watch", "--script", script, "--allow-errors", .. extra]);
    }

    [Fact]
    public void An_edited_script_and_an_edited_template_show_on_screen_within_a_few_frames()
    {
        var (g, dir) = NewGameTests.NewGame();
        // A deconstruction cannot carry using, so this second variable is what disposes the game
        // at the end of the test.
        using var _ = g;
        // Good edits are followed by a wait for their visible effect, limited to 10. Broken edits
        // should change nothing visible, so the walk lets 10 frames pass and then checks that the
        // old state is still there. The misspelt field stays in the template while the script is
        // broken as well.
        var r = Walk(g, dir, """
            S.Record("pid", S.Eval("return tostring(Corvane.Util.GetTime())"))
            edit("lua/title.lua", '"Clicks: "', '"Taps: "')
            S.waitUntil("the new script", function() return (S.TextOf("Canvas/Count") or ""):find("Taps: ", 1, true) == 1 end, 10)
            S.click("Canvas/Button")
            S.Check(S.TextOf("Canvas/Count"):find("^Taps: %d+$") ~= nil, "the restarted script handles the click")
            edit("Scenes/title.scene.json", "My first game", "My watched game")
            S.waitUntil("the new template", function() return S.TextOf("Canvas/Title") == "My watched game" end, 10)
            S.Check(S.TextOf("Canvas/Count"):find("Taps: ", 1, true) == 1, "the scripts stay as they were")
            edit("Scenes/title.scene.json", '"FontSize": 40', '"FontSise": 40')
            S.frames(10)
            S.Check(S.TextOf("Canvas/Title") == "My watched game", "a template that fails to pack leaves the game as it was")
            edit("lua/title.lua", "local M = {}", "local M = {")
            S.frames(10)
            S.click("Canvas/Button")
            S.Check(S.TextOf("Canvas/Count"):find("Taps: ", 1, true) == 1, "a script that does not compile leaves the game as it was")
            """, "--headless");
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        Assert.Contains("corvane: repacked after changes to lua/title.lua", r.Output);
        Assert.Contains("corvane: repacked after changes to Scenes/title.scene.json", r.Output);
        Assert.Contains("Text has no field 'FontSise' (did you mean 'FontSize'?)", r.Errors);
        // The line is printed as a process starts, so a second one would betray a restart.
        Assert.Single(r.Output.Split('\n'), l => l == "corvane: data folder " + g.DataDir); // one process throughout
    }

    [WindowFact]
    public void In_a_window_a_change_that_fails_shows_on_the_overlay_and_a_good_one_clears_it()
    {
        var (g, dir) = NewGameTests.NewGame();
        using var _ = g;
        // The misspelling is put right and its message must vanish before the script is broken, so
        // the two kinds of overlay text are seen one after the other. The closing click shows that
        // the earlier scripts still handle input, not just that their last text remains on screen.
        var r = Walk(g, dir, """
            edit("Scenes/title.scene.json", '"FontSize": 40', '"FontSise": 40')
            S.waitUntil("the overlay", function() return S.OverlayText():find("Pack failed", 1, true) ~= nil end, 10)
            S.Check(S.OverlayText():find("Canvas/Title: Text has no field 'FontSise'", 1, true) ~= nil, "the overlay names the mistake")
            S.Check(S.TextOf("Canvas/Title") == "My first game", "the game runs on as it was")
            edit("Scenes/title.scene.json", '"FontSise": 40', '"FontSize": 40')
            S.waitUntil("the overlay to go", function() return S.OverlayText():find("Pack failed", 1, true) == nil end, 10)
            edit("lua/title.lua", "local M = {}", "local M = {")
            S.waitUntil("the Lua error", function() return S.OverlayText():find("Lua error", 1, true) ~= nil end, 10)
            S.Check(S.OverlayText():find("lua/title.lua:", 1, true) ~= nil, "the overlay names the script")
            S.click("Canvas/Button")
            S.Check(S.TextOf("Canvas/Count"):find("^Clicks: %d+$") ~= nil, "the last good scripts still run")
            """);
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
    }

    [Fact]
    public void Watch_needs_a_content_folder()
    {
        using var g = TempGame.Empty();
        // The empty game folder has no lua folder to watch. The frame limit ends the run should it
        // start after all.
        var r = CorvaneProcess.Run("run", "--game", g.GameDir, "--data", g.DataDir, "--headless", "--watch", "--frames", "2");
        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith("corvane: --watch needs a content folder", r.Errors.Trim());
    }
}

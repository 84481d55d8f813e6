using System.Globalization;
using System.Text.Json.Nodes;
using Corvane.App;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.GameServer;

namespace Corvane.EndToEnd.Tests;

public sealed class DemoWalkthroughTests
{
    static void AssertWalkthrough(DemoRun demo, CorvaneResult r)
    {
        Assert.True(File.Exists(demo.ResultsFile), $"the run wrote no results (exit {r.ExitCode}):\n{r.Errors}\n{r.Output}");
        var results = demo.Results();
        Assert.True((string?)results["status"] == "done", $"{results["error"]}\n{r.Errors}");
        Assert.Equal(0, r.ExitCode);
        var rec = demo.Records();
        string? S(string key) => rec.TryGetValue(key, out var v) ? v?.ToString() : throw new Xunit.Sdk.XunitException("nothing recorded for " + key);

        // login: refused without a name, then every control reported to the scripts
        Assert.Equal("scripts 1.0", S("version_before"));
        Assert.Equal("true", S("guide_up"));       // the guide on a fresh data folder...
        Assert.Equal("", S("guide_blocked"));      // ...kept the name field from the click
        Assert.Equal("Type a name first", S("refused")); // ...and let the Connect click through
        Assert.Equal(("false", "1"), (S("guide_after"), S("guide_seen")));
        Assert.Equal("Ada", S("name"));
        Assert.Equal("true", S("remember"));
        Assert.Equal(("1", "Offline (no server)", "0"), (S("server_offline"), S("server_caption"), S("server")));
        Assert.Equal(0.75, double.Parse(S("volume")!, CultureInfo.InvariantCulture), 2);

        // lobby: the bus, the chat echoed by the server, three timed pings each answered, a downloaded avatar
        Assert.Equal("lobby shown", S("bus"));
        Assert.Equal("Ada: hello from the script", S("chat_echo"));
        Assert.Contains("Ada: hello from the script", S("chat_log"));
        Assert.Equal(("3", "3"), (S("ticks"), S("pongs")));
        Assert.Matches(@"^\d\d:\d\d:\d\d$", S("clock"));
        Assert.Equal(("Coins: 1250", "Score: 98765"), (S("coins_rolled"), S("score_rolled"))); // the counters rolled to their ends
        Assert.True(int.Parse(S("images")!, CultureInfo.InvariantCulture) >= 1);
        Assert.Equal("true", S("sparkles")); // the banner's particle component and its system (the window run sees them drawn)
        Assert.Equal("true true true", S("sparkles_alive")); // the system is alive, playing, with particles out
        Assert.Equal(("10", "1"), (S("title_spacing"), S("side_spacing"))); // both effects present on active labels (the window run sees the column drawn)

        // battle: the hero in its slot, each unit tapped through its collider (the sky taps nothing), six coins landed
        Assert.Equal("Hero", S("model"));
        Assert.Equal("Unit1,Unit2,Unit3", S("tapped"));
        Assert.Equal("3", S("taps_after_sky"));
        Assert.Equal("Coins: 6", S("coins"));
        var thrown = Floats(S("parabola")!);
        Assert.Equal(3f, thrown[0], 2);         // straight ahead of the third unit...
        Assert.InRange(thrown[1], 0.5f, 1.5f);  // ...fallen back near the ground after 1.2 s at 5 up and 9.8 down
        Assert.Equal(1.2f - 1.8f, thrown[2], 2); // 1.5 forward per second towards the camera
        Assert.Equal("0.00 0.80 4.00", S("bezier")); // the arc ends on the chest
        Assert.True(int.Parse(S("frames_done")!, CultureInfo.InvariantCulture) >= 1);
        Assert.Equal("up,top,down", S("clip_events"));  // the bundle clip's events still arrive...
        Assert.InRange(double.Parse(S("clip_top")!, CultureInfo.InvariantCulture), 0.45, 0.5); // ...while its curve lifts the unit to 0.5 at 0.6 s
        Assert.Equal("dancer, skel (SpriteAtlas), true", S("skeleton")); // the skeletal unit's template gave it its skeleton, atlas and controller
        Assert.Equal("dance true", S("dancing")); // its sequence reached the looping dance after the bow
        Assert.True(int.Parse(S("sounds")!, CultureInfo.InvariantCulture) >= 3);
        Assert.Equal(0, double.Parse(S("yaw_before")!, CultureInfo.InvariantCulture), 3);
        Assert.Equal(300, double.Parse(S("yaw_after")!, CultureInfo.InvariantCulture), 2); // 120 pixels right at half a degree each
        Assert.Equal("true", S("dusk"));

        // tools: the clipboard round trip and the assertion reported back to the scripts
        Assert.Equal("Pasted: copied text", S("pasted"));
        Assert.Equal("Reported to the scripts: demo: an assertion from the tools screen", S("reported"));
        Assert.Equal("true", S("debug_tools"));
        // the SDK bridge: nothing returned at once, then one answer with the sent text, byte for byte
        Assert.Equal("nil", S("sdk_returned"));
        Assert.Equal("héllo \"SDK\" \\ ☃", (string?)JsonNode.Parse(S("sdk_sent")!)!["text"]);
        Assert.Equal(S("sdk_sent"), S("sdk_echo"));
        Assert.Equal("1", S("sdk_echoes"));
        Assert.Equal("Platform says: " + S("sdk_sent"), S("sdk_shown"));
        // the screenshot button is pressed only in a window (headless capture has no pixels and logs an error)
        if (S("shot_windowed") != "true") Assert.Equal("No screenshot yet", S("shot_text"));

        // update: offered, downloaded into staging, checked, and the restart runs the new scripts
        Assert.StartsWith("Offered by the server: 1.1 (", S("offered"));
        Assert.Equal("true", S("downloaded"));
        Assert.Equal("true", S("staged"));
        Assert.Equal("Downloaded and checked; restart to use it", S("progress"));
        Assert.Equal("scripts 1.1", S("version_after"));
        Assert.Equal("Updated scripts are running", S("title_after"));
        Assert.Equal("scene_login", S("scenes_after")); // a fresh state: it has seen only the login scene
        Assert.Equal("true", S("installed"));
        Assert.Equal("Ada", S("name_remembered"));

        // the update now lives in the update directory, byte for byte what the server offered
        var installed = Path.Combine(demo.Game.DataDir, "upab", "Lua", "lua.assetpak");
        Assert.Equal(File.ReadAllBytes(Path.Combine(demo.Packed, ".server", "update", "Lua", "lua.assetpak")), File.ReadAllBytes(installed));
        Assert.False(File.Exists(Path.Combine(demo.Game.DataDir, "upab-temp", "Lua", "lua.assetpak")));

        // stored preferences: the volume and the remembered name
        var prefs = File.ReadAllText(Path.Combine(demo.Game.DataDir, "preferences.json"));
        Assert.Contains("\"demo.name\"", prefs);
        Assert.Contains("Ada", prefs);
        Assert.Contains("\"Sound\"", prefs);

        // the log: no error or exception, only the assertion the tools screen raises on purpose
        var log = File.ReadAllText(demo.LogFile);
        Assert.DoesNotContain("Error：", log);
        Assert.DoesNotContain("Exception：", log);
        Assert.Single(log.Split('\n'), l => l.StartsWith("Assert：", StringComparison.Ordinal));
        Assert.Contains("Assert：demo: an assertion from the tools screen", log);
    }

    [Theory]
    [InlineData("luajit")]
    [InlineData("lua51")]
    public void A_headless_walkthrough_visits_every_screen_and_restarts_on_the_downloaded_scripts(string lua)
    {
        using var demo = new DemoRun();
        var r = demo.Run("--headless", "--debug", "--lua", lua);
        AssertWalkthrough(demo, r);
        Assert.Matches(@"corvane: game server 127\.0\.0\.1:\d+ \(local, serving ", r.Output);
        Assert.Contains("demo: Main.lua ran, scripts 1.0", r.Output);
        Assert.Contains("demo: Main.lua ran, scripts 1.1", r.Output);
        Assert.Equal("scripts 1.1\nLua/lua.assetpak\n", File.ReadAllText(Path.Combine(demo.Game.DataDir, "upab", "manifest.txt")));

        // The next start keeps the update directory for its manifest and runs the updated scripts at once.
        var next = demo.RunScript(DemoRun.NextStartScript, "--headless", "--lua", lua);
        Assert.True((string?)demo.Results()["status"] == "done", $"{demo.Results()["error"]}\n{next.Errors}");
        var rec = demo.Records();
        Assert.Equal("scripts 1.1", rec["version"]?.ToString());
        Assert.Equal("Updated scripts are running", rec["title"]?.ToString());
        Assert.Equal("scripts 1.1\nLua/lua.assetpak\n", rec["manifest"]?.ToString());
        Assert.Equal("false", rec["guide"]?.ToString()); // the guide was seen on the first start
        Assert.DoesNotContain("Error：", File.ReadAllText(demo.LogFile));
    }

    [Fact]
    public async Task The_lobby_talks_to_a_configured_server_where_another_player_hears_the_chat()
    {
        using var demo = new DemoRun();
        var packed = ContentFolder.Prepare(demo.Content);
        await using var server = await GameServer.GameServer.StartAsync(new GameServerOptions { FilesRoot = Path.Combine(packed, ".server") });
        await using var bot = await ServerBot.JoinAsync(server.WebSocketAddress, "Grace");

        var r = demo.Run("--headless", "--debug", "--server", "127.0.0.1:" + server.Port.ToString(CultureInfo.InvariantCulture));
        AssertWalkthrough(demo, r);
        Assert.DoesNotContain("local game server on", r.Output);
        Assert.Equal("2", demo.Records()["players"]?.ToString());

        // What the other player was sent: the join, the chat line, nothing about pings.
        var seen = bot.Received.Select(m => JsonNode.Parse(m)!).ToList();
        Assert.Contains(seen, m => (string?)m["type"] == "joined" && (string?)m["name"] == "Ada");
        Assert.Contains(seen, m => (string?)m["type"] == "chat" && (string?)m["from"] == "Ada" && (string?)m["text"] == "hello from the script");
        Assert.DoesNotContain(seen, m => (string?)m["type"] == "pong");
        Assert.Contains(server.Handshakes, h => h.Origin == "chat");
    }

    [Fact]
    public void Run_as_Android_on_a_desktop_the_demo_boots_from_its_packaged_assets_to_the_login_screen()
    {
        using var demo = new DemoRun();
        var script = Path.Combine(demo.Game.Root, "android.lua");
        File.WriteAllText(script, """
            local S = Scripted
            S.waitUntil("LoginCanvas", function() return S.Exists("LoginCanvas") end, 600)
            S.Record("platform", S.Eval("return Corvane.Util.GetPlatform()"))
            S.Record("data_path", S.Eval("return Corvane.Util.DataPath"))
            S.Record("content_path", S.Eval("return Corvane.Util.AppContentPath()"))
            S.Record("version", S.TextOf("LoginCanvas/Version"))
            S.Record("banner", S.Eval("return Corvane.ResourceManager.LoadSprite('res/lobby/banner') ~= nil"))
            """);
        var r = demo.RunScript(script, "--headless", "--platform", "android");
        Assert.True((string?)demo.Results()["status"] == "done", $"{demo.Results()["error"]}\n{r.Errors}");
        var rec = demo.Records();
        Assert.Equal("3", rec["platform"]?.ToString());
        Assert.Equal(demo.Packed + "!assets/", rec["data_path"]?.ToString());       // the texts scripts read stay those of a phone...
        Assert.Equal("jar:file://" + demo.Packed + "!/assets/", rec["content_path"]?.ToString());
        Assert.Equal("scripts 1.0", rec["version"]?.ToString());                   // ...while the scripts came from StreamingAssets/
        Assert.Equal("true", rec["banner"]?.ToString());                           // and so did the bundle manifest and the lobby's bundle
        Assert.DoesNotContain("Error：", File.ReadAllText(Path.Combine(demo.Game.DataDir, "Log.txt"))); // a phone's log lives in its data folder
        // The wipe of a first start copies the packaged manifest, as on a phone.
        Assert.Equal(File.ReadAllText(Path.Combine(demo.Packed, "StreamingAssets", "manifest.txt")), File.ReadAllText(Path.Combine(demo.Game.DataDir, "upab", "manifest.txt")));
    }

    [Fact]
    public void Packing_happens_once_until_the_content_changes()
    {
        using var demo = new DemoRun();
        var first = ContentFolder.Prepare(demo.Content);
        var stamp = File.ReadAllText(Path.Combine(first, ".corvane-source"));
        var lua = File.GetLastWriteTimeUtc(Path.Combine(first, "StreamingAssets", "Lua", "lua.assetpak"));
        Assert.Equal(first, ContentFolder.Prepare(demo.Content));
        Assert.Equal(lua, File.GetLastWriteTimeUtc(Path.Combine(first, "StreamingAssets", "Lua", "lua.assetpak")));

        File.AppendAllText(Path.Combine(demo.Content, "lua", "version.lua"), "\n-- changed\n");
        ContentFolder.Prepare(demo.Content);
        Assert.NotEqual(stamp, File.ReadAllText(Path.Combine(first, ".corvane-source")));
        var offer = JsonNode.Parse(File.ReadAllText(Path.Combine(first, ".server", "update", "version.json")))!;
        Assert.Equal("1.1", (string?)offer["version"]);
        Assert.Equal(new FileInfo(Path.Combine(first, ".server", "update", "Lua", "lua.assetpak")).Length, (long)offer["size"]!);
    }

    static float[] Floats(string s) => s.Split(' ').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();

    static Color At(Texture2D shot, DemoRun demo, string key)
    {
        var p = Floats(demo.Records()[key]!.ToString());
        return shot.GetPixel((int)MathF.Round(p[0]), (int)MathF.Round(p[1]));
    }

    static void Near(Color expected, Color actual, float tolerance = 0.06f) =>
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance && MathF.Abs(expected.B - actual.B) <= tolerance,
            $"expected {expected}, got {actual}");

    // "X Y W H" of a recorded rectangle, screen pixels from the bottom-left.
    static (float X, float Y, float W, float H) Rect(DemoRun demo, string key)
    {
        var p = demo.Records()[key]!.ToString().Split(' ').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        return (p[0], p[1], p[2], p[3]);
    }

    // The box around the pixels of a rectangle (with a margin) that pass a colour test; (0, -1, 0, -1) when none does.
    static (int MinX, int MaxX, int MinY, int MaxY) Ink(Texture2D shot, (float X, float Y, float W, float H) r, int margin, Func<Color, bool> test)
    {
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
        for (int x = Math.Max(0, (int)(r.X - r.W / 2) - margin); x < Math.Min(shot.Width, (int)(r.X + r.W / 2) + margin); x++)
            for (int y = Math.Max(0, (int)(r.Y - r.H / 2) - margin); y < Math.Min(shot.Height, (int)(r.Y + r.H / 2) + margin); y++)
                if (test(shot.GetPixel(x, y))) (minX, maxX, minY, maxY) = (Math.Min(minX, x), Math.Max(maxX, x), Math.Min(minY, y), Math.Max(maxY, y));
        return maxX < 0 ? (0, -1, 0, -1) : (minX, maxX, minY, maxY);
    }

    [WindowFact]
    public void In_a_window_each_screen_is_drawn_with_its_controls_and_pictures()
    {
        using var demo = new DemoRun();
        var r = demo.Run("--debug");
        AssertWalkthrough(demo, r);
        string Shot(string name) => Path.Combine(Path.GetDirectoryName(demo.ResultsFile)!, name + ".png");

        // the login (with its guide and after the update), the lobby and the update screen match their
        // pictures beside the script; what moves or differs from run to run is checked pixel by pixel below
        var matched = demo.Results()["checks"]!.AsArray().Select(c => (string)c!["what"]!).Where(w => w.StartsWith("screenshot ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["demo-login-guide", "demo-login", "demo-lobby", "demo-update", "demo-login-updated"], matched.Select(w => w.Split(' ')[1]));
        Assert.All(matched, w => Assert.Contains(" matches (", w));

        var lobby = Texture2D.LoadFromFile(Shot("lobby"));
        // the banner's particles stream along it, pale spots over its gold where nothing else is pale, and its mask
        // keeps every one of them from the menu and the screen's top above it
        var banner = Rect(demo, "banner_rect");
        int Pale(int fromY, int toY)
        {
            int n = 0;
            for (int x = (int)(banner.X - banner.W / 2); x < (int)(banner.X + banner.W / 2); x++)
                for (int y = fromY; y < toY; y++)
                    if (lobby.GetPixel(x, y) is var c && c.R > 0.7f && c.G > 0.7f && c.B > 0.7f && MathF.Abs(c.R - c.B) < 0.12f) n++;
            return n;
        }
        int inside = Pale((int)(banner.Y - banner.H / 2), (int)(banner.Y + banner.H / 2)), above = Pale((int)(banner.Y + banner.H / 2) + 1, lobby.Height);
        Assert.True(inside > 100 && above == 0, $"{inside} pale particle pixels on the banner, {above} above it");
        // tools in a debug run: the frame-rate counter in its corner with nothing under it, the menu below it, the
        // log band along the bottom, and the saved picture shown inside the panel
        var tools = Texture2D.LoadFromFile(Shot("tools"));
        var counter = Ink(tools, (300, tools.Height - 65, 200, 50), 0, c => c.R > 0.85f && c.G > 0.8f && c.B < 0.3f);
        Assert.True(counter.MaxX - counter.MinX is > 25 and < 70, $"the counter's two digits span {counter.MaxX - counter.MinX + 1} pixels");
        var underCounter = Ink(tools, (300, tools.Height - 65, 200, 50), 0, c => c.R > 0.8f && c.G is > 0.45f and < 0.65f && c.B < 0.3f);
        Assert.True(underCounter.MaxX < 0, "a button's orange under the frame-rate counter");
        var lobbyButton = Rect(demo, "menu_lobby_rect");
        Assert.True(lobbyButton.Y + lobbyButton.H / 2 < tools.Height - 90, $"the menu's top at {lobbyButton.Y + lobbyButton.H / 2} reaches the counter");
        Assert.True(tools.GetPixel(tools.Width - 5, 10).B < 0.08f && tools.GetPixel(tools.Width - 5, 300).B > 0.12f, "the log band lies along the bottom only");
        var (thumbnail, shotPanel) = (Rect(demo, "shot_image_rect"), Rect(demo, "shot_panel_rect"));
        Assert.True(MathF.Abs(thumbnail.X - shotPanel.X) + thumbnail.W / 2 < shotPanel.W / 2 && MathF.Abs(thumbnail.Y - shotPanel.Y) + thumbnail.H / 2 < shotPanel.H / 2,
            $"the picture at {thumbnail} leaves the panel {shotPanel}");

        string? R(string key) => demo.Records()[key]?.ToString();
        // tools: the screenshot button saved the panel as a PNG, named in the text, and shows it
        Assert.Equal("true", R("shot_windowed"));
        var shotText = R("shot_text")!;
        Assert.Contains("#_#", shotText);
        var saved = shotText[..shotText.IndexOf("#_#", StringComparison.Ordinal)] + ".png";
        Assert.StartsWith(Path.Combine(demo.Game.Root, "home", "Pictures", "Screenshots") + "/", saved); // the run's own pictures folder
        Assert.True(File.Exists(saved), saved);
        var toolsPanel = Rect(demo, "shot_panel_rect");
        var picture = Texture2D.LoadFromFile(saved);
        Assert.Equal(((int)toolsPanel.W, (int)toolsPanel.H), (picture.Width, picture.Height));
        Assert.Equal($"{picture.Width}x{picture.Height}", R("shot_shown"));

        // battle: the red unit shows in the water, which elsewhere is plain blue; the hero fills its panel; dusk darkens the ground
        var battle = Texture2D.LoadFromFile(Shot("battle"));
        var mirrored = At(battle, demo, "mirror_at");
        var water = At(battle, demo, "water_at");
        Assert.True(water.B > water.R + 0.15f, $"open water is blue: {water}");
        // where no unit stands, the water mirrors the sky: 0.6 of the sky over 0.4 of its own colour (#1E4A7A)
        var sky = battle.GetPixel(100, battle.Height - 150);
        var own = Color.FromBytes(0x1e, 0x4a, 0x7a);
        Near(new Color(own.R * 0.4f + sky.R * 0.6f, own.G * 0.4f + sky.G * 0.6f, own.B * 0.4f + sky.B * 0.6f), water, 0.03f);
        Assert.True(mirrored.R > water.R + 0.1f && mirrored.R > mirrored.G && mirrored.R > mirrored.B, $"the red unit's mirror image: {mirrored}, water {water}");
        // the slot camera draws into the panel's texture: the green body in its middle, the camera's
        // background around it, and the panel's own colour outside the texture
        var panel = Rect(demo, "panel_rect");
        var view = Rect(demo, "view_rect");
        Assert.Equal((200f, 200f), (view.W, view.H));
        var hero = battle.GetPixel((int)view.X, (int)(view.Y - 26));
        Assert.True(hero.G > hero.R + 0.1f && hero.G > hero.B, $"the hero's green body in the panel: {hero}");
        Near(Color.FromBytes(0x2e, 0x46, 0x60), battle.GetPixel((int)(view.X - view.W / 2 + 6), (int)(view.Y - view.H / 2 + 6)));
        Near(Color.FromBytes(0x16, 0x20, 0x2c), battle.GetPixel((int)(panel.X - panel.W / 2 + 4), (int)(panel.Y - panel.H / 2 + 4)));
        // the skeletal unit reached the last animation of its sequence: the dance lifts its purple body
        // 60 units above its feet, where the bow left it standing
        var dancer = Rect(demo, "dancer_rect");
        float unit = dancer.H / 140, feet = dancer.Y - dancer.H / 2;
        var purple = Color.FromBytes(150, 70, 200);
        Near(purple, battle.GetPixel((int)dancer.X, (int)(feet + 100 * unit)));
        var below = battle.GetPixel((int)dancer.X, (int)(feet + 30 * unit));
        Assert.True(MathF.Abs(below.R - purple.R) + MathF.Abs(below.G - purple.G) + MathF.Abs(below.B - purple.B) > 0.3f, $"nothing purple where the bow stood: {below}");
        // the dancer stands on the sand, and the red unit's planar shadow darkens the sand behind it
        var day = At(battle, demo, "ground_at");
        Near(day, battle.GetPixel((int)(dancer.X + dancer.W / 2 + 8), (int)(feet + 4)));
        var shade = At(battle, demo, "shadow_at");
        Assert.True(shade.R < day.R * 0.85f && shade.R > day.R * 0.5f && MathF.Abs(shade.G / shade.R - day.G / day.R) < 0.05f, $"the shadow {shade} on the sand {day}");
        var dusk = Texture2D.LoadFromFile(Shot("battle-dusk"));
        var dim = At(dusk, demo, "ground_at");
        Assert.True(dim.R < day.R - 0.05f, $"the ground at dusk {dim} is darker than by day {day}");
    }
}

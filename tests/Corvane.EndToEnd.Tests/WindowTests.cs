using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;

namespace Corvane.EndToEnd.Tests;

public sealed class WindowTests
{
    static void Near(Color expected, Color actual, float tolerance = 0.06f)
    {
        bool ok = MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance && MathF.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(ok, $"expected {expected}, got {actual}");
    }

    // The start lines are printed while the window opens, and are out before the launch scene is.
    [WindowFact]
    public void A_window_run_prints_its_start_lines_before_the_launch_scene()
    {
        using var g = TempGame.Empty();
        var r = CorvaneProcess.Run("run", "--game", g.GameDir, "--data", g.DataDir, "--frames", "3", "--debug");
        Assert.True(r.ExitCode == 0, r.Errors);
        Assert.Equal(["corvane: data folder " + g.DataDir, "corvane: log file " + Path.Combine(g.Root, "Log.txt"), "corvane: game server none", "====> Main Awake"],
            r.Output.Split('\n').Take(4));
    }

    [WindowFact]
    public void The_launch_screen_shows_the_chosen_background_and_the_creeping_loading_bar()
    {
        using var g = TempGame.Empty();
        var shot = Path.Combine(g.Root, "launch.png");
        var r = CorvaneProcess.Run("run", "--game", g.GameDir, "--data", g.DataDir, "--seconds", "5", "--screenshot", shot);
        Assert.True(r.ExitCode == 0, r.Errors);

        var screen = Texture2D.LoadFromFile(shot);
        Assert.Equal((1280, 720), (screen.Width, screen.Height));

        StoredPreferences.Open(g.DataDir);
        int bg = StoredPreferences.GetInt("BG_INDEX");
        Assert.InRange(bg, 2, 4);
        var picture = Texture2D.LoadFromFile(Path.Combine(AppContext.BaseDirectory, "shell", "launch", $"bg{bg}.png"));
        // The 640x360 background is stretched over the 1280x720 screen: sample away from the text and the bar.
        foreach (var (x, y) in new[] { (100, 650), (1180, 40), (640, 700) })
            Near(picture.GetPixel(x / 2, y / 2), screen.GetPixel(x, y));

        // The bar sits centred at 12 % of the height, 480 pixels wide; after 2 s of logo and 3 s of creep it is about 9 % full.
        Near(Color.FromBytes(0xff, 0xb0, 0x2e), screen.GetPixel(410, 86));
        var unfilled = screen.GetPixel(800, 86);
        Assert.True(unfilled.R < 0.3f && unfilled.G < 0.45f, $"unfilled part of the bar looks filled: {unfilled}");
        var outside = screen.GetPixel(1000, 86);
        Near(picture.GetPixel(500, 43), outside);
    }
}

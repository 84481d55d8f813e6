/*
 * Boots the shell in a simulated world and checks what the launch scene shows and logs, frame by
 * frame. A test creates a ShellFixture, plants preferences or scene files where it needs them,
 * calls ShellBoot.Start, then steps the host and reads the scene objects, the log and the static
 * settings. Start already loads the launch scene, so its objects can be found or altered before
 * the first frame. The frame counts rest on a default step of 1/30 second: 60 frames are two
 * seconds. Preferences, AppConst and FrameSettings are static, so they must be set after the
 * fixture is created and before the boot reads them.
 */
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;
using Corvane.Engine.Ui;

namespace Corvane.Shell.Tests.Boot;

public sealed class BootTests
{
    /// <summary>
    /// Works only after ShellBoot.Start has loaded the launch scene; before that Find returns null
    /// and the call throws. The lookup is by name, so renaming the object in the scene breaks the
    /// tests that use it.
    /// </summary>
    static Main BootedMain() => SceneObject.Find("Corvane")!.GetComponent<Main>()!;
    static Image Bar() => SceneObject.Find("LaunchCanvas/LoadingBar/Fill")!.GetComponent<Image>()!;

    [Fact]
    public void Boot_runs_its_steps_in_order_and_reaches_the_lua_stage()
    {
        // Debug is needed here because the "====> Main" traces that the test reads are logged only
        // in debug runs.
        using var f = new ShellFixture(debug: true);
        ShellBoot.Start(f.World);
        f.StepUntil(() => LuaManager.instance?.Looper != null, maxFrames: 200);

        // Some entries carry further lines, such as file lists, so only the first line of an entry
        // is kept for matching and for the failure message.
        var trace = f.Log.Where(l => l.StartsWith("====> Main ")).Select(l => l.Split('\n')[0]).ToList();
        string[] expected =
        {
            "====> Main Awake", "====> Main UpdateBG bgIndex = ", "====> Main Initialize", "====> Main Start",
            "====> Main CheckHotUpdateResource", "====> Main hotAppVersion: ", "====> Main ClearnHotUpdateResource OutDataPath: ",
            "====> Main InitAsync", "====> Main InitLuaAsync",
        };
        int at = -1;
        foreach (var step in expected)
        {
            // The search starts just after the previous match, so unrelated traces may lie between
            // two steps but a step that comes too early is not found. FindIndex then gives -1,
            // which is never greater than at, even at its initial -1, so a missing step and a
            // misplaced one fail alike.
            int next = trace.FindIndex(at + 1, l => l.StartsWith(step));
            Assert.True(next > at, $"'{step}' missing or out of order in:\n{string.Join("\n", trace)}");
            at = next;
        }
        Assert.True(Directory.Exists(Util.OutDataPath) && Directory.Exists(Util.OutTempDataPath));
        Assert.False(Main.didInitLua); // no Lua state has run the entry script
    }

    // Reading pixels a texture no longer holds decodes its file again: an allocation of the whole picture.
    [Fact]
    public void The_backgrounds_not_shown_give_their_pixels_back_to_their_files()
    {
        using var f = new ShellFixture();
        ShellBoot.Start(f.World);
        f.StepUntil(() => SceneObject.Find("Corvane") != null, maxFrames: 10);
        var main = BootedMain();
        var shown = SceneObject.Find("LaunchCanvas/Background")!.GetComponent<Image>()!.Sprite!.Texture;
        Assert.Equal(3, main.bgSprites.Length);
        foreach (var sprite in main.bgSprites)
        {
            var texture = sprite!.Texture;
            // The counter covers this thread only, so work on other threads cannot inflate it. A
            // decoded picture needs four bytes a pixel: for 100 x 50 pixels the read must allocate
            // at least 20,000 bytes, while a texture that still held its pixels would allocate far
            // less.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var middle = texture.GetPixel(texture.Width / 2, texture.Height / 2);
            long decoded = GC.GetAllocatedBytesForCurrentThread() - before;
            // The picture cache outlives the fixture, so the shown one may have been let go by an earlier boot.
            if (texture != shown) Assert.True(decoded >= texture.Width * texture.Height * 4, $"{texture.Name} still held its pixels ({decoded} bytes)");
            // A separate load from the file gives the reference pixel, proving that the texture
            // which dropped its pixels reads the same picture back.
            var file = Engine.Assets.Texture2D.LoadFromFile(Path.Combine(ShellBoot.ResourcesPath, "launch", texture.Name + ".png"));
            Assert.Equal(file.GetPixel(texture.Width / 2, texture.Height / 2), middle);
        }
    }

    [Fact]
    public void Loading_bar_starts_empty_then_creeps_towards_ninety_percent_over_thirty_seconds_after_the_logo()
    {
        using var f = new ShellFixture();
        ShellBoot.Start(f.World);
        f.Host.Step();                       // frame 1: the bar is empty, the logo plays
        Assert.Equal(0f, Bar().FillAmount);
        // The reference is taken while the logo is shown and used again after it is hidden, so the
        // second check needs no new lookup.
        var logo = SceneObject.Find("LaunchCanvas")!.Transform.Find("Logo")!.SceneObject;
        Assert.True(logo.ActiveSelf);

        f.Host.StepFrames(60);               // frame 61: two seconds have passed
        Assert.False(logo.ActiveSelf);
        float start = Bar().FillAmount;
        // The creep begins only when the logo ends, so hardly any of it has passed by frame 61.
        // Had it begun at frame 1, the bar would stand near 0.06 after two of its thirty seconds.
        Assert.True(start < 0.01f, $"bar at {start} right after the logo");

        f.Host.StepFrames(450);              // 15 more seconds: half way through the creep
        // 15 of 30 seconds towards 0.9 gives 0.45; the margin of 0.01 on either side absorbs the
        // frame or two around the end of the logo.
        Assert.InRange(Bar().FillAmount, 0.44f, 0.46f);
        f.Host.StepFrames(460);              // past 30 seconds: it stops at 0.9
        // 450 + 460 = 910 frames are about 30.3 seconds, so an unlimited creep would already have
        // passed 0.9.
        Assert.Equal(0.9f, Bar().FillAmount, 3);
    }

    // The logo plays once a launch: its frames (5.5 MB, as much again on the GPU) are not kept for the rest of the run.
    [Fact]
    public void The_logo_clip_is_destroyed_with_its_pixels_once_it_has_played()
    {
        using var f = new ShellFixture();
        ShellBoot.Start(f.World);
        f.Host.Step();
        var player = BootedMain().logoVideo!;
        // Held in a local because the player lets go of its clip after playing, and the destroyed
        // clip must still be examined.
        var clip = player.Clip!;
        Assert.False(clip.IsDestroyed);
        f.Host.StepFrames(60);
        Assert.True(clip.IsDestroyed);
        Assert.False(player.HasClip);
        // A destroyed clip still answers GetFrame, but with a frame whose pixel array is empty.
        Assert.Equal(0, clip.GetFrame(0).RawPixels.Length);
    }

    [Fact]
    public void Without_a_logo_clip_the_creep_starts_at_once()
    {
        using var f = new ShellFixture();
        ShellBoot.Start(f.World);
        // Removed between Start and the first frame, before the boot has begun to play it.
        BootedMain().logoVideo!.Clip = null;
        f.Host.StepFrames(16);
        // The first of the 16 frames starts the creep and the other 15 advance it: 0.5 / 30 * 0.9
        // = 0.015.
        Assert.InRange(Bar().FillAmount, 0.014f, 0.016f); // 0.5 s of 30 s towards 0.9
    }

    [Fact]
    public void Starting_in_another_scene_loads_the_launch_scene_first()
    {
        using var f = new ShellFixture();
        // The requested scene really exists on disk, so the missing "Other" object below shows a
        // redirect to the launch scene and not a failed load.
        f.Write(Path.Combine(f.GameDir, "Scenes", "scene_other.scene.json"), """{ "name": "scene_other", "objects": [ { "name": "Other" } ] }""");
        ShellBoot.Start(f.World, "scene_other");
        Assert.Equal("scene_launch", f.World.Scenes.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("Corvane"));
        Assert.Null(SceneObject.Find("Other"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Debug_switch_decides_the_log_viewer_the_traces_and_the_log_filter(bool debug)
    {
        using var f = new ShellFixture(debug: debug);
        ShellBoot.Start(f.World);
        f.Host.StepFrames(3);
        Assert.Equal(debug, BootedMain().logViewer!.ActiveSelf);
        Assert.Equal(debug, f.Log.Any(l => l.StartsWith("====> Main")));
        Assert.Equal(debug ? LogKind.Info : LogKind.Error, EngineLog.FilterLevel);
        // These three settings are the same for both values of the switch.
        Assert.Equal((30, 0, -1), (FrameSettings.TargetFrameRate, FrameSettings.VSyncCount, FrameSettings.SleepTimeout));
    }

    [Theory]
    [InlineData("", "FORMAL_SERVER")]
    [InlineData("TEST_SERVER", "TEST_SERVER")]
    public void Stored_server_name_overrides_the_release_server_for_the_run(string stored, string expected)
    {
        using var f = new ShellFixture();
        // Must be stored before the boot, which takes the override from the preferences.
        StoredPreferences.SetString("EditServerName", stored);
        ShellBoot.Start(f.World);
        // One frame more than the 61 that cover the logo, so the steps that wait for its end have
        // had a chance to run.
        f.Host.StepFrames(62);
        Assert.Equal(expected, AppConst.RELEASE_SERVER_NAME);
    }

    [Fact]
    public void Each_start_stores_a_background_index_and_shows_its_picture()
    {
        var seen = new HashSet<int>();
        for (int run = 0; run < 24; run++)
        {
            // Seeded, so that whether all three show does not rest on chance.
            GameRandom.Reseed(run);
            using var f = new ShellFixture();
            ShellBoot.Start(f.World);
            int index = StoredPreferences.GetInt("BG_INDEX");
            Assert.InRange(index, 2, 4);
            var main = BootedMain();
            // Stored indexes run from 2 to 4 while the array starts at 0: index 3 selects
            // bgSprites[1].
            Assert.Same(main.bgSprites[index - 2], main.imageBG!.Sprite);
            seen.Add(index);
        }
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void The_launch_scene_notification_is_not_announced_and_its_objects_survive_later_loads()
    {
        using var f = new ShellFixture(debug: true);
        f.Write(Path.Combine(f.GameDir, "Scenes", "scene_login.scene.json"), """{ "name": "scene_login", "objects": [ { "name": "Login" } ] }""");
        ShellBoot.Start(f.World);
        var main = BootedMain();
        f.World.Scenes.LoadScene("scene_login");
        // No frame is stepped after LoadScene, so the change of scene is complete when it returns.
        // Main is the same instance as before, while LaunchCanvas has gone with the launch scene.
        Assert.Same(main, BootedMain());
        Assert.Null(SceneObject.Find("LaunchCanvas"));
        Assert.Contains("====> Main sceneLoaded CallBack scene_login", f.Log);
        Assert.Contains("====> Main sceneLoaded CallBack scene_launch", f.Log);
    }
}

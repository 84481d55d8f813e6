/*
 * Checks how a start decides whether downloaded content may stay, what the wipe removes and
 * stores, and how staged files are merged into the update directory. The tests plant a stored
 * version, a manifest and content files, then create Main by hand. They either call its methods
 * directly or step frames until the boot has passed the wipe and started Lua. The application
 * version is 3.8.2 throughout, so the cases depend on that literal.
 */
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;

namespace Corvane.Shell.Tests.Boot;

public sealed class HotUpdateTests
{
    /// <summary>
    /// Builds Main beside a LuaManager without loading the launch scene. Creating it does not yet
    /// run the update decision: callers can invoke a method at once, or step frames to let the boot
    /// do it. Content must be planted before those frames.
    /// </summary>
    static Main NewMain()
    {
        var o = new SceneObject("Main");
        o.AddComponent<LuaManager>();
        return o.AddComponent<Main>();
    }

    // The boot has reached the Lua stage once the host has started a state.
    static bool LuaStarted() => LuaManager.instance?.Looper != null;

    [Theory]
    [InlineData(null, true, false)]     // first start after installation
    [InlineData("3.8.1", true, false)]  // application upgraded: wiped even with a manifest
    [InlineData("3.8.2", true, true)]   // same version, manifest present: kept
    [InlineData("3.8.2", false, false)] // same version, manifest missing: wiped
    public void Update_decision_keeps_the_directory_only_for_this_version_with_its_manifest(string? stored, bool manifest, bool keep)
    {
        using var f = new ShellFixture();
        if (stored != null) StoredPreferences.SetString("HOT_UPDATE_VERSION_NAME", stored);
        if (manifest) f.Write(f.UpdateDir + "manifest.txt", "m");
        // The answer is true for "keep". It takes both conditions, a stored version equal to 3.8.2
        // and a manifest in the update directory; either one failing gives false.
        Assert.Equal(keep, NewMain().CheckHotUpdateResource());
    }

    /// <summary>
    /// The same four cases as for the decision, with the last value inverted, so both tables must
    /// change together.
    /// </summary>
    [Theory]
    [InlineData(null, true, true)]
    [InlineData("3.8.1", true, true)]
    [InlineData("3.8.2", true, false)]
    [InlineData("3.8.2", false, true)]
    public void Boot_wipes_both_directories_exactly_when_the_decision_says_so(string? stored, bool manifest, bool wiped)
    {
        using var f = new ShellFixture();
        if (stored != null) StoredPreferences.SetString("HOT_UPDATE_VERSION_NAME", stored);
        if (manifest) f.Write(f.UpdateDir + "manifest.txt", "m");
        // One file in each directory shows that download and staging areas are wiped or kept
        // together.
        f.Write(f.UpdateDir + "bundles/ui.assetpak", "downloaded");
        f.Write(f.StagingDir + "next/lua.assetpak", "staged");

        NewMain();
        f.StepUntil(LuaStarted);

        Assert.Equal(!wiped, File.Exists(f.UpdateDir + "bundles/ui.assetpak"));
        Assert.Equal(!wiped, File.Exists(f.StagingDir + "next/lua.assetpak"));
        // The directories exist afterwards in either case, as a wipe leaves them in place but
        // empty.
        Assert.True(Directory.Exists(f.UpdateDir) && Directory.Exists(f.StagingDir));
        if (wiped)
        {
            Assert.Empty(Directory.GetFileSystemEntries(f.UpdateDir));
            // The wipe records the running version, so the stored "3.8.1" becomes "3.8.2" and the
            // next start no longer counts as an upgrade.
            Assert.Equal("3.8.2", StoredPreferences.GetString("HOT_UPDATE_VERSION_NAME"));
        }
    }

    [Fact]
    public void On_android_the_wipe_copies_the_packaged_manifest_so_the_next_start_keeps_the_directory()
    {
        using var f = new ShellFixture(RuntimePlatform.Android);
        f.Write(Path.Combine(f.GameDir, "StreamingAssets", "manifest.txt"), "packaged v7");
        NewMain();
        f.StepUntil(LuaStarted);
        Assert.Equal("packaged v7", File.ReadAllText(f.UpdateDir + "manifest.txt"));
        // A second Main in the same world stands for the next start: the version was stored by the
        // first boot and the manifest was copied, so both conditions now hold.
        Assert.True(NewMain().CheckHotUpdateResource());
    }

    [Fact]
    public void On_a_desktop_the_wipe_copies_no_manifest_so_every_start_wipes_again()
    {
        using var f = new ShellFixture();
        f.Write(Path.Combine(f.GameDir, "StreamingAssets", "manifest.txt"), "packaged");
        NewMain();
        f.StepUntil(LuaStarted);
        Assert.False(File.Exists(f.UpdateDir + "manifest.txt"));
        // The version matches by now, but the manifest is still missing, which alone is enough to
        // refuse the directory.
        Assert.False(NewMain().CheckHotUpdateResource());
    }

    [Fact]
    public void Merge_moves_staged_files_into_place_replacing_same_names_and_keeping_the_rest()
    {
        using var f = new ShellFixture();
        f.Write(f.UpdateDir + "a/b/c.bin", "old");
        f.Write(f.UpdateDir + "keep.txt", "mine");
        f.Write(f.StagingDir + "a/b/c.bin", "new");
        f.Write(f.StagingDir + "x/y/z.bin", "fresh");
        f.Write(f.StagingDir + "top.bin", "top");

        // Called directly, with no frames stepped, so the boot's own wipe cannot touch the planted
        // files.
        NewMain().MoveTempUpdate();

        Assert.Equal("new", File.ReadAllText(f.UpdateDir + "a/b/c.bin"));
        Assert.Equal("fresh", File.ReadAllText(f.UpdateDir + "x/y/z.bin"));
        Assert.Equal("top", File.ReadAllText(f.UpdateDir + "top.bin"));
        Assert.Equal("mine", File.ReadAllText(f.UpdateDir + "keep.txt"));
        // Only files move: the staging folders stay, emptied.
        Assert.True(Directory.Exists(f.StagingDir + "a/b"));
        Assert.Empty(Directory.GetFiles(f.StagingDir, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Trace_lines_of_the_decision_name_what_was_found_in_debug_runs()
    {
        using var f = new ShellFixture(debug: true);
        StoredPreferences.SetString("HOT_UPDATE_VERSION_NAME", "1.0");
        f.Write(f.UpdateDir + "one.txt", "1");
        NewMain().CheckHotUpdateResource();
        // The whole entry is compared, which works because the directory holds exactly one file;
        // the listed path is UpdateDir with the file name appended.
        Assert.Contains(f.Log, l => l == "====> Main outDataFileList1 \n" + f.UpdateDir + "one.txt");
        Assert.Contains("====> Main hotAppVersion: 1.0; AppConst.APP_VERSION:3.8.2", f.Log);
    }
}

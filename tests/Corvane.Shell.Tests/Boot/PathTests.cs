/*
 * Checks the paths and file helpers of Util against a temporary game folder for a range of
 * platforms. The fixture sets the platform and the application folders, so expected values are
 * expanded only after it exists. Apart from the path table, the tests cover the test scene file,
 * directory creation and deletion, and the check of a development setup.
 */
using Corvane.Engine.Runtime;

namespace Corvane.Shell.Tests.Boot;

public sealed class PathTests
{
    /// <summary>
    /// Only the LinuxEditor platform appears in both bundle modes, and there the mode changes
    /// DataPath alone, from the game's StreamingAssets to "c:/corvane/". The editor rows take their
    /// relative path from the current directory, the others from the game folder.
    /// </summary>
    public static TheoryData<RuntimePlatform, bool, string, string, string> Platforms => new()
    {
        // platform, bundle mode, DataPath, AppContentPath(), GetRelativePath() (with {g} the game folder, {cwd} the current one)
        { RuntimePlatform.Android, true, "{g}!assets/", "jar:file://{g}!/assets/", "file:///{g}!assets/" },
        { RuntimePlatform.IPhonePlayer, true, "{g}/StreamingAssets/", "{g}/Raw/", "file:///{g}/StreamingAssets/" },
        { RuntimePlatform.LinuxPlayer, true, "{g}/StreamingAssets/", "{g}/StreamingAssets/", "file://{g}/StreamingAssets/" },
        { RuntimePlatform.WindowsPlayer, true, "{g}/StreamingAssets/", "{g}/StreamingAssets/", "file://{g}/StreamingAssets/" },
        { RuntimePlatform.LinuxEditor, false, "{g}/StreamingAssets/", "{g}/StreamingAssets/", "file://{cwd}/Assets/StreamingAssets/" },
        { RuntimePlatform.LinuxEditor, true, "c:/corvane/", "{g}/StreamingAssets/", "file://{cwd}/Assets/StreamingAssets/" },
        { RuntimePlatform.OSXEditor, true, "{g}/StreamingAssets/", "{g}/StreamingAssets/", "file://{cwd}/Assets/StreamingAssets/" },
    };

    [Theory]
    [MemberData(nameof(Platforms))]
    public void Content_paths_follow_the_platform(RuntimePlatform platform, bool bundleMode, string dataPath, string content, string relative)
    {
        using var f = new ShellFixture(platform);
        // The switch is static and read when a path is asked for, so it must be set before the
        // assertions below.
        AppConst.LuaBundleMode = bundleMode;
        string Expand(string s) => s.Replace("{g}", Application.DataPath).Replace("{cwd}", Directory.GetCurrentDirectory().Replace('\\', '/'));
        Assert.Equal(Expand(dataPath), Util.DataPath);
        Assert.Equal(Expand(content), Util.AppContentPath());
        Assert.Equal(Expand(relative), Util.GetRelativePath());
        // The update and staging directories hang off the persistent path in the same way on each
        // platform tested.
        Assert.Equal(Application.PersistentDataPath + "/upab/", Util.OutDataPath);
        Assert.Equal(Application.PersistentDataPath + "/upab-temp/", Util.OutTempDataPath);
    }

    [Fact]
    public void Test_scene_name_is_the_first_line_of_the_file_beside_the_data_folder()
    {
        using var f = new ShellFixture();
        // A missing file gives an empty name, not an exception.
        Assert.Equal("", Util.GetTATestSceneName());
        File.WriteAllText(Path.Combine(f.Root, "TA_Test_Scene.txt"), "scene_battle\nsecond line\n");
        Assert.Equal("scene_battle", Util.GetTATestSceneName());
    }

    [Fact]
    public void Directory_helpers_create_every_missing_ancestor_and_refuse_to_delete_what_is_not_there()
    {
        using var f = new ShellFixture();
        var file = Path.Combine(f.Root, "x", "y", "z", "file.bin");
        // The last part of the path is taken as a file name: x, y and z are created, but
        // "file.bin" is neither a folder nor a file afterwards.
        Util.CreateDirectory(file);
        Assert.True(Directory.Exists(Path.Combine(f.Root, "x", "y", "z")));
        Assert.False(File.Exists(file));
        // x still contains y/z, so the deletion has to be recursive.
        Util.DeleteDirectory(Path.Combine(f.Root, "x"));
        Assert.False(Directory.Exists(Path.Combine(f.Root, "x")));
        Assert.Throws<DirectoryNotFoundException>(() => Util.DeleteDirectory(Path.Combine(f.Root, "x")));
    }

    /// <summary>
    /// The manifest is checked first: with both missing the result is -1, and -2 appears only once
    /// the manifest exists. A player gives 0 even with neither, because the check concerns the
    /// editor.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.LinuxEditor, false, false, -1)]
    [InlineData(RuntimePlatform.LinuxEditor, true, false, -2)]
    [InlineData(RuntimePlatform.LinuxEditor, true, true, 0)]
    [InlineData(RuntimePlatform.LinuxPlayer, false, false, 0)]
    public void Runtime_file_check_reports_what_a_development_setup_lacks(RuntimePlatform platform, bool manifest, bool bindings, int expected)
    {
        using var f = new ShellFixture(platform);
        if (manifest) f.Write(Path.Combine(f.GameDir, "StreamingAssets", "manifest.txt"), "v1");
        // A single file, even an empty one, is enough for the bindings to count as present.
        if (bindings) f.Write(Path.Combine(Util.GeneratedBindingsPath, "a.lua"), "");
        Assert.Equal(expected, Util.CheckRuntimeFile());
    }
}

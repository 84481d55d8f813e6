/*
 * Pins the initial values of AppConst, the folders derived from the fixture's game and data
 * directories, and the rule that turns a data path into a Lua build folder. Expected paths are
 * normalised to forward slashes, the form the constants use on every system.
 */
namespace Corvane.Shell.Tests.Boot;

public sealed class ConstantsTests
{
    [Fact]
    public void Fresh_switches_hold_their_initial_values_and_copy_the_build_constants()
    {
        using var f = new ShellFixture();
        // Two switches are changed first, so that the reset has something to undo.
        AppConst.OPEN_DEBUG = true;
        AppConst.RELEASE_SERVER_NAME = "TEST";
        AppConst.ResetToInitialValues();
        Assert.True(AppConst.LuaBundleMode);
        Assert.Equal((BuildConst.APP_VERSION, BuildConst.QV_CODE, BuildConst.OPEN_DEBUG, BuildConst.RELEASE_SERVER_NAME),
            (AppConst.APP_VERSION, AppConst.QV_CODE, AppConst.OPEN_DEBUG, AppConst.RELEASE_SERVER_NAME));
        // The check above follows the build constants wherever they go; this one fixes their
        // literals, so a new version number must be entered here too.
        Assert.Equal(("3.8.2", false, "FORMAL_SERVER"), (AppConst.APP_VERSION, AppConst.OPEN_DEBUG, AppConst.RELEASE_SERVER_NAME));
        Assert.Equal((0, ""), (AppConst.WebSocketPort, AppConst.WebSocketAddress));
        Assert.Equal(("commom", (byte)5, false), (AppConst.defaultCommonPath, AppConst.httpLogLevel, AppConst.isNeedRestart));
        Assert.Equal(f.GameDir.Replace('\\', '/') + "/Corvane", AppConst.FrameworkRoot);
        Assert.Equal(f.GameDir.Replace('\\', '/') + "/Games", AppConst.GameRoot);
        Assert.Equal(f.DataDir.Replace('\\', '/') + "/Android/Lua", LuaConst.luaResDir);
        Assert.Equal(LuaConst.luaResDir + "/mobdebug/", LuaConst.zbsDir);
    }

    /// <summary>
    /// Only a whole folder named Assets is swapped for Release/LuaBundle; "MyAssets" merely
    /// contains the word, so that path just gains "/Android/".
    /// </summary>
    [Theory]
    [InlineData("/home/dev/proj/Assets", "/home/dev/proj/Release/LuaBundle/Android/")]
    [InlineData("/home/dev/MyAssets/game", "/home/dev/MyAssets/game/Android/")]
    [InlineData("/games/demo", "/games/demo/Android/")]
    public void Lua_build_path_replaces_only_an_Assets_folder(string dataPath, string expected) =>
        Assert.Equal(expected, AppConst.DefaultLuaBuildPath(dataPath));
}

/*
 * Checks how the pictures folder is chosen, with the environment lookup, the desktop tool's answer
 * and the platform all passed in, so the result does not depend on the machine running the tests.
 */
using Corvane.Engine.Runtime;

namespace Corvane.Engine.Tests.Platform;

public sealed class UserFoldersTests
{
    [Theory]
    [InlineData("/home/ana/Bilder\n", "/home/ana/Bilder")]       // the desktop's own setting
    [InlineData("/home/ana\n", "/home/ana/Pictures")]            // no pictures folder set: the home folder is answered
    [InlineData(null, "/home/ana/Pictures")]                     // the tool is not installed
    [InlineData("relative/dir", "/home/ana/Pictures")]
    public void On_linux_the_pictures_folder_is_the_desktop_setting_or_home_pictures(string? xdgAnswer, string expected)
    {
        // The answer loses its line end and counts only if it is an absolute path other than the
        // home folder; otherwise "Pictures" under HOME is used.
        var path = UserFolders.FindPicturesPath(n => n == "HOME" ? "/home/ana" : null, () => xdgAnswer, RuntimePlatform.LinuxPlayer);
        Assert.Equal(expected, path);
    }

    [Fact]
    public void On_macos_it_is_home_pictures_without_asking_the_linux_tool()
    {
        var path = UserFolders.FindPicturesPath(n => n == "HOME" ? "/Users/ana" : null, () => throw new InvalidOperationException("asked"), RuntimePlatform.OSXPlayer);
        Assert.Equal("/Users/ana/Pictures", path);
    }
}

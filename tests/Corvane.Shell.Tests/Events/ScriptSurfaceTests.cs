/*
 * Pins down which names scripts can reach on the event, download, image and utility tables, and
 * which helpers must stay out of their sight. Each case starts its own HostFixture and asks Lua
 * itself, so the checks cover the binding as a script sees it and not the C# declarations.
 */
using Corvane.Shell.Tests.LuaHost;

namespace Corvane.Shell.Tests.Events;

public sealed class ScriptSurfaceTests
{
    [Theory]
    [InlineData("GlobalEventListener", "New registerEvent deleteEvent dispatchEvent deleteAllEvent Callback")]
    [InlineData("WebSocketManager", "SendConnect IsOpen Close Send")]
    [InlineData("DownloadItem", "StartDownload GetProcess GetCurrentLength GetLength Destroy")]
    [InlineData("HttpDownloadItem", "New StartDownload GetProcess GetCurrentLength GetLength Destroy")]
    [InlineData("NetImageMgr", "GetImageCachePath GetFileName GetResourcesPath HasCacheImage GetResourcesSprite LoadImageCache DownloadImage")]
    [InlineData("NetImage", "SetUrl UpdateSprite")]
    [InlineData("Corvane.Util", "CallWebService GetDownloadItem DispatchLuaEvent AddLuaEvent RemoveLuaEvent GetTime FormatToDate WaitNextFrame WaitFrame WaitSecond WaitTimeCallByStep Schedule ScheduleOnce ScheduleFrame StopCoroutine")]
    public void Scripts_see_the_functions_by_their_names(string table, string functions)
    {
        using var f = new HostFixture();
        // The names come as one space-separated string per table; the failure message adds table
        // and name, since one row covers many functions.
        foreach (var name in functions.Split(' '))
            Assert.True(f.Eval($"type({table}.{name}) == 'function'") is true, table + "." + name + " is not a function");
    }

    [Theory]
    [InlineData("WaitForNextFrame")]
    [InlineData("WaitForFrameEnd")]
    [InlineData("WaitTime")]
    [InlineData("ScheduleCoroutine")]
    [InlineData("ScheduleFrameCoroutine")]
    [InlineData("DownLoad")]
    public void Routine_builders_stay_hidden(string name)
    {
        using var f = new HostFixture();
        // Reading an absent field of a Lua table gives nil without an error, which arrives here as
        // null.
        Assert.Null(f.Eval("Corvane.Util." + name));
    }

    [Fact]
    public void Instances_and_variables_cross_with_their_kinds()
    {
        using var f = new HostFixture();
        Assert.Equal("Corvane.GlobalEventListener", f.Eval("tostring(GlobalEventListener.New())"));
        Assert.Equal(false, f.Eval("HttpDownloadItem.New('http://127.0.0.1:1/a', '/tmp/a').isStartDownload"));
        // pcall turns the refused write into false. The read above shows that New works with two
        // strings, so the assignment is what fails.
        Assert.Equal(false, f.Eval("pcall(function() HttpDownloadItem.New('u', 'p').isStartDownload = true end)"));
        Assert.Null(f.Eval("WebSocketManager.instance"));
    }
}

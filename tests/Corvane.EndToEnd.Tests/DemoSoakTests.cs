using System.Globalization;

namespace Corvane.EndToEnd.Tests;

/// <summary>A session that changes screens many times without a Lua restart stays at one memory level.</summary>
public sealed class DemoSoakTests
{
    [Theory]
    [InlineData("luajit")]
    [InlineData("lua51")]
    public void Screens_changed_hundreds_of_times_leave_the_Lua_heap_where_it_was(string lua)
    {
        using var demo = new DemoRun();
        var script = Path.Combine(Path.GetDirectoryName(DemoRun.WalkthroughScript)!, "demo-soak.lua");
        var r = demo.RunScript(script, "--headless", "--lua", lua);
        var results = demo.Results();
        Assert.True((string?)results["status"] == "done", $"{results["error"]}\n{r.Errors}");
        var rec = demo.Records();
        double Kb(string key) => double.Parse(rec[key]!.ToString(), CultureInfo.InvariantCulture);
        Assert.Equal("250", rec["trips"]!.ToString());
        // 200 more round trips after warming up: listeners kept per screen load added about 3 KB a trip (600 KB
        // here); the margin is for tables that grow to their working size.
        Assert.InRange(Kb("heap_end"), 0, Kb("heap_warm") * 1.1);
    }
}

/*
 * Calls CommandLine.Parse in process, without starting the app, and covers its three outcomes: a
 * UsageException carrying the reason, an options object, or null when there is nothing to run. The
 * refused lines also document which options depend on or exclude one another, and the accepted
 * lines have to respect those rules.
 */
using Corvane.App;

namespace Corvane.EndToEnd.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Each line is split at single spaces, so no argument here can contain one. "run --frames"
    /// becomes two arguments, leaving the option last with no value. The "-1" after --net-wait is
    /// read as its value, not as another option; zero is allowed there but refused for --frames.
    /// </summary>
    [Theory]
    [InlineData("frobnicate", "unknown command 'frobnicate'")]
    [InlineData("run --frames", "--frames needs a value")]
    [InlineData("run --frames 0", "--frames needs a positive whole number, not '0'")]
    [InlineData("run --seconds x", "--seconds needs a positive number of seconds, not 'x'")]
    [InlineData("run --frames 3 --seconds 2", "--frames and --seconds cannot be combined")]
    [InlineData("run --platform symbian", "--platform must be android, ios, editor or desktop, not 'symbian'")]
    [InlineData("run --lua lua54", "--lua must be luajit or lua51, not 'lua54'")]
    [InlineData("run --shiny", "unknown option '--shiny'")]
    [InlineData("run --headless --screenshot a.png", "--screenshot needs a window")]
    [InlineData("run --realtime", "--realtime needs --headless")]
    [InlineData("run --allow-errors", "--allow-errors needs --script")]
    [InlineData("run --net-wait -1", "--net-wait needs a number of seconds from 0, not '-1'")]
    [InlineData("run --headless --record r.rec", "--record needs a window; a recording is played headless with --replay")]
    [InlineData("run --replay r.rec", "--replay needs --headless")]
    [InlineData("run --headless --replay r.rec --script walk.lua", "--replay cannot be combined with --script: the recorded input plays instead of a test script")]
    [InlineData("run --headless --replay r.rec --frames 9", "--replay cannot be combined with --frames: a replay plays the recorded frames to their end")]
    [InlineData("run --headless --replay r.rec --platform android", "--replay cannot be combined with --platform: the replay runs as the recorded run did")]
    [InlineData("run --headless --replay r.rec --server 127.0.0.1:9", "--replay cannot be combined with --server: a replay takes no network")]
    public void Bad_command_lines_are_refused_with_a_reason(string line, string reason)
    {
        // Throws accepts exactly UsageException, so another exception type, even a derived one,
        // fails the row.
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(line.Split(' ')));
        // Only the start is compared, so a message may continue after the reason.
        Assert.StartsWith(reason, e.Message);
    }

    [Fact]
    public void A_full_command_line_is_read_into_its_options()
    {
        var o = CommandLine.Parse("run --game g --data d --headless --seconds 2.5 --platform android --debug --lua lua51".Split(' '))!;
        Assert.Equal(("g", "d", true, 2.5, Corvane.Engine.Runtime.RuntimePlatform.Android, true, "lua51"),
            (o.GameDir, o.DataDir, o.Headless, o.Seconds, o.Platform, o.Debug, o.Lua));
        // --realtime needs --headless and --allow-errors needs --script, so this line carries both
        // partners.
        var paced = CommandLine.Parse("run --headless --realtime --net-wait 2.5 --script s.lua --allow-errors".Split(' '))!;
        Assert.Equal((true, TimeSpan.FromSeconds(2.5), true), (paced.Realtime, paced.NetworkWait, paced.AllowLoggedErrors));
        // The first line named none of these three options, so its result shows their defaults,
        // including a network wait of 10 seconds against the 2.5 given above.
        Assert.Equal((false, TimeSpan.FromSeconds(10), false), (o.Realtime, o.NetworkWait, o.AllowLoggedErrors));
        // Null is a normal result for help or an empty command line, so callers must check for it
        // before reading options.
        Assert.Null(CommandLine.Parse(new[] { "run", "--help" }));
        Assert.Null(CommandLine.Parse(Array.Empty<string>()));
    }
}

/*
 * Checks the timing of headless runs from outside, by starting the game as a separate process. The
 * first test serves files from a local game server, lets the entry script start a socket connect,
 * a web request, a download and a picture load together, and reads back the game time printed as
 * each one finishes. The second measures by wall clock that --realtime slows the frames down.
 */
using System.Diagnostics;
using System.Globalization;
using Corvane.GameServer;

namespace Corvane.EndToEnd.Tests;

public sealed class HeadlessNetworkTests
{
    // Each outcome is printed with the game seconds since the entry script asked for it.
    const string Game = """
        local base = 'http://' .. Corvane.AppConst.WebSocketAddress .. ':' .. Corvane.AppConst.WebSocketPort .. '/'
        local start = Time.TimeSinceStart
        local function mark(what) print(string.format('mark %s %.3f', what, Time.TimeSinceStart - start)) end
        G = {
          SceneMgrListener = { sceneLoaded = function() end },
          WebSocketMgrListener = { webNetOpen = function() mark('open') end, webNetError = function() mark('ws-error') end },
          NetImageListener = {
            handleDownloadSuccess = function() mark('picture') end,
            handleDownloadFailed = function() mark('picture-failed') end,
          },
        }
        WebSocketManager.instance:SendConnect()
        Corvane.Util.CallWebService(base .. 'form', WebForm.New(), function() mark('answer') end)
        Corvane.Util.GetDownloadItem(base .. 'data.bin', Corvane.Util.DataPath .. 'dl/data.bin'):StartDownload(function(err)
          mark(err == nil and 'download' or 'download-failed')
        end)
        NetImageMgr.instance:DownloadImage(base .. 'pic.png')
        """;

    [Theory]
    [InlineData("luajit")]
    [InlineData("lua51")]
    public void A_headless_run_sees_its_connect_request_download_and_picture_answered_within_the_first_game_second(string lua)
    {
        using var g = new ScriptGame(Game);
        var files = Directory.CreateDirectory(Path.Combine(Path.GetDirectoryName(g.GameDir)!, "served")).FullName;
        File.WriteAllBytes(Path.Combine(files, "data.bin"), new byte[100_000]);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "shell", "launch", "bg2.png"), Path.Combine(files, "pic.png"));
        // The server has to be listening before the game starts, because its port is passed on the
        // command line.
        var server = GameServer.GameServer.StartAsync(new GameServerOptions { FilesRoot = files }).GetAwaiter().GetResult();
        try
        {
            var r = g.Run(lua, 4, "--server", "127.0.0.1:" + server.Port.ToString(CultureInfo.InvariantCulture));
            Assert.True(r.ExitCode == 0, r.Errors);
            // A mark such as "open 0.125" becomes the key "open" with the value 0.125.
            // ToDictionary throws on a repeated key, so an outcome reported twice fails the test
            // too.
            var marks = ScriptGame.Marks(r).Select(m => m.Split(' ')).ToDictionary(p => p[0], p => double.Parse(p[1], CultureInfo.InvariantCulture));
            Assert.True(marks.Count == 4, r.Output);
            // A failed request also prints a mark, for example "download-failed", so the count
            // alone could still be 4; comparing the sorted names catches that.
            Assert.Equal(["answer", "download", "open", "picture"], marks.Keys.Order());
            Assert.All(marks, m => Assert.InRange(m.Value, 0, 1.0));
        }
        finally { server.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
    }

    [Fact]
    public void A_realtime_headless_run_paces_its_frames_at_wall_clock_time()
    {
        using var g = TempGame.Empty();
        var clock = Stopwatch.StartNew();
        var r = CorvaneProcess.Run("run", "--game", g.GameDir, "--data", g.DataDir, "--headless", "--realtime", "--frames", "30");
        Assert.True(r.ExitCode == 0, r.Errors);
        // 30 frames have 29 gaps between them, so at 30 frames a second the run lasts at least
        // 29/30, about 0.967 seconds. The clock also covers process start, which only adds time,
        // so just a lower bound is checked.
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(29.0 / 30), "30 paced frames ended after " + clock.Elapsed);
    }
}

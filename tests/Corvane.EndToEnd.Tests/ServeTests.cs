/*
 * Starts the server, reads its address line and makes one request to show that it answers, then
 * sends a stop signal and expects exit code 0 within ten seconds. The request comes first so that
 * the signal hits a server already at work.
 */
namespace Corvane.EndToEnd.Tests;

public sealed class ServeTests
{
    const int SIGINT = CorvaneProcess.SIGINT, SIGTERM = CorvaneProcess.SIGTERM;

    [Theory]
    [InlineData(SIGTERM)]
    [InlineData(SIGINT)]
    public void Serve_stops_cleanly_on_a_stop_signal(int signal)
    {
        using var game = new TempGame();
        using var p = CorvaneProcess.Start("serve", "--files", game.GameDir);
        try
        {
            var first = p.StandardOutput.ReadLine();
            Assert.StartsWith("game server on http://127.0.0.1:", first);
            var address = first!["game server on ".Length..].Split(' ')[0];
            using (var http = new HttpClient())
                Assert.Equal(System.Net.HttpStatusCode.NotFound, http.GetAsync(address + "/none").GetAwaiter().GetResult().StatusCode);

            Assert.Equal(0, CorvaneProcess.Signal(p, signal));
            Assert.True(p.WaitForExit(10_000), "serve was still running 10 s after the signal");
            Assert.Equal(0, p.ExitCode);
        }
        finally
        {
            // The process is still alive here only when a check above failed; true also ends its
            // child processes.
            if (!p.HasExited) p.Kill(true);
        }
    }
}

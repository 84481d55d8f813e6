/*
 * Starts a real server over a temporary folder of symbolic links and checks over HTTP which of
 * them it follows. The whole tree is laid out before the server starts. The server's first output
 * line gives the address for the requests, three of which lead outside and must get 404, while the
 * last stays inside and must get the file.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace Corvane.EndToEnd.Tests;

/// <summary>`corvane serve` gives nothing outside its --files folder, however a link inside points there.</summary>
public sealed partial class ServeLinksTests
{
    [Fact]
    public async Task Links_out_of_the_served_folder_answer_404_and_links_inside_it_are_served()
    {
        using var game = new TempGame();
        var files = Path.Combine(game.Root, "files");
        var outside = Path.Combine(game.Root, "outside");
        Directory.CreateDirectory(Path.Combine(files, "sub"));
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(files, "sub", "inside.txt"), "inside");
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "secret");
        File.CreateSymbolicLink(Path.Combine(files, "file-link.txt"), Path.Combine(outside, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(files, "dir-link"), outside);
        // A relative target counts from the link's own folder: from files/sub, two steps up is the
        // root, and so outside/secret.txt.
        File.CreateSymbolicLink(Path.Combine(files, "sub", "relative.txt"), "../../outside/secret.txt");
        File.CreateSymbolicLink(Path.Combine(files, "inside-link.txt"), "sub/inside.txt");

        // Port 0 lets the system pick a free port, so the address has to be read from the output.
        using var serve = CorvaneProcess.Start("serve", "--port", "0", "--files", files);
        try
        {
            // The time limit turns a silent server into a failure instead of a hang. If the server
            // ends early the line is null and the address check below fails.
            var first = await serve.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            var address = Address().Match(first ?? "").Value;
            Assert.True(address.Length > 0, "no address in: " + first);
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
            foreach (var path in new[] { "file-link.txt", "dir-link/secret.txt", "sub/relative.txt" })
            {
                using var response = await http.GetAsync(address.TrimEnd('/') + "/" + path);
                Assert.True(response.StatusCode == HttpStatusCode.NotFound, path + ": " + response.StatusCode);
                // The status alone would not show a leaked body. This also rejects a 404 text that
                // repeats the requested path "dir-link/secret.txt".
                Assert.DoesNotContain("secret", await response.Content.ReadAsStringAsync());
            }
            Assert.Equal("inside", await http.GetStringAsync(address.TrimEnd('/') + "/inside-link.txt"));
        }
        finally
        {
            serve.Kill();
            serve.WaitForExit();
        }
    }

    [GeneratedRegex(@"http://127\.0\.0\.1:\d+/?")]
    private static partial Regex Address();
}

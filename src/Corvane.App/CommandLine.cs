/*
 * Turns the arguments of `corvane run` into a RunOptions value and holds the help texts and the
 * version line. Parse answers a help request with null, reads the options one by one through small
 * converters that check each value, and then tests the combinations once the whole line is known.
 * CheckRecording does the part of those tests that concerns recordings and replays. Mistakes found
 * here end in a UsageException whose message is meant for the user. Nothing is kept between calls,
 * and the help texts are plain constants that the parser does not consult, so an option changed in
 * one place has to be changed in the other by hand.
 */
using System.Globalization;
using Corvane.Engine.Runtime;

namespace Corvane.App;

/// <summary>Parses the command line; every mistake is a <see cref="UsageException"/> with a one-line reason.</summary>
public static class CommandLine
{
    /// <summary>
    /// The empty line before the closing quotes leaves a line break at the end of this part.
    /// Without it "Options of run:" would be glued to the end of the line above.
    /// </summary>
    public const string Usage = """
        Corvane: a native shell for Lua-scripted games.

        Usage:
          corvane run [options]     run a game (the demo game when --game is not given)
          corvane pack CONTENT_DIR OUT_DIR [--sign-key KEYFILE [--bundle-version N]]
                                    build the bundles, the bundle manifest and the Lua bundle
                                    of a content folder into a game folder (see the README)
          corvane pack --new-key DIR
                                    write a key pair for signing the Lua bundle
          corvane serve [--port N] [--files DIR]
                                    the local game server on 127.0.0.1 (WebSocket and HTTP
                                    files; without --files the demo's files)
          corvane new DIR           write a small working game to start from
          corvane --version         show the version
          corvane --help            show this text; 'corvane COMMAND --help' shows one command's

        """ + RunOptionsText;

    /// <summary>
    /// Shares its option list with Usage, so an edit to RunOptionsText shows up in both 'corvane
    /// --help' and 'corvane run --help'.
    /// </summary>
    public const string RunHelp = """
        Usage: corvane run [options]

        Runs a game folder, or a content folder packed first (the demo game without --game).

        """ + RunOptionsText;

    /// <summary>
    /// Must stay in step with the switch in Parse: an option listed here but missing there is
    /// refused as unknown, and one added only there stays undocumented. The defaults quoted here
    /// are prose too and set nothing.
    /// </summary>
    const string RunOptionsText = """
        Options of run:
          --game DIR                the game folder (scripts under Corvane/orvix-lua/, packaged
                                    files under StreamingAssets/), or a content folder (with lua/),
                                    packed into .build/packed-NAME beside it when it changed
          --data DIR                the writable per-user folder (default: a folder for the game
                                    under $XDG_DATA_HOME or ~/.local/share/Corvane)
          --headless                run without a window; frames last 1/30 s of game time each and
                                    follow each other at once, each held while network work begun
                                    earlier is in flight (a connect, a request, a download)
          --realtime                with --headless: frames paced at wall-clock time (30 a second),
                                    for games that wait on what a server sends by itself
          --net-wait S              the longest a held frame waits for network work that makes no
                                    progress (default 10 s; 0 holds no frame)
          --frames N                stop after N frames
          --seconds S               stop after S seconds (game time when headless, real time in a window)
          --platform NAME           run as android, ios, editor or desktop (default: desktop)
          --debug                   run as a debug build: trace messages, the in-game log viewer,
                                    warnings for silent no-ops, and uncaught errors shown over
                                    the game in a window
          --watch                   with a content folder: repack when its files change and apply
                                    it to the running game (scripts restart Lua, templates and
                                    assets load the scene again); failures go to the error overlay
          --lua luajit|lua51        the Lua runtime (default luajit; also CORVANE_LUA)
          --screenshot FILE         save the last frame of a window run as a PNG
          --script FILE.lua         play a test script beside the game (clicks, typing, checks);
                                    the run ends when it does, frames then last 1/30 s each
          --results FILE            where the script's results go (default FILE.lua.results.json, or
                                    .build/results/NAME/... beside a content folder the script is in)
          --profile FILE.json       write a trace of the run's frames (phases, Lua calls, slow
                                    calls from Lua, collections) for a trace viewer; with --debug
                                    also an overlay of frame times and the costliest spans
          --update-screenshots      the script's Scripted.MatchScreenshot writes its reference
                                    pictures instead of comparing with them
          --allow-errors            a script passes although the game logged errors or exceptions
          --server HOST:PORT        the game server; without it a game with served files
                                    (.server/) starts a local one on a free port
          --record FILE             in a window: write what the game receives each frame (input,
                                    frame times, clipboard reads, network arrivals, the random seed)
                                    and how the run ended to FILE (see docs/recording.md)
          --replay FILE             with --headless: play a recording's frames in place of input and
                                    network, from the recorded start (stored preferences, server
                                    address, platform) to its end, and compare the end (the data
                                    folder defaults to the game's with "-replay" added, emptied first)

        Exit status: 0 when the run ends (limit reached, window closed or quit requested);
        2 for bad arguments, a missing game folder, a folder that is neither a game nor a content
        folder, or a data folder or log file inside a content folder; 3 when a native library is missing;
        1 when a pack fails (nothing is written then); 4 when a test script failed, a check of
        it failed, the game logged an error or exception during it (without --allow-errors) or
        the run ended before it; 5 when a replay diverged from its recording (the message names the
        frame) or ended in another state than the recorded run (2 for a recording that cannot be read).
        """;

    /// <summary>
    /// Parse does not read the options of pack, it accepts the run command alone, so this text has
    /// to follow whichever code handles them.
    /// </summary>
    public const string PackHelp = """
        Usage: corvane pack CONTENT_DIR OUT_DIR [--sign-key KEYFILE [--bundle-version N]]
               corvane pack --new-key DIR

        Builds a game folder from a content folder: the bundles, the bundle manifest, the Lua
        bundle, the packaged resources and the scenes. Templates are checked against the known
        components first; a pack that fails writes nothing.

        Options of pack:
          --sign-key KEYFILE        sign the Lua bundle with this private key and ship its public key
          --bundle-version N        the version signed with the Lua bundle (default 0); a game refuses
                                    a signed bundle older than the newest one it has accepted
          --new-key DIR             write a key pair (lua-sign.key.pem, lua-sign.pub.pem) into DIR

        Exit status: 0 when packed; 1 when the pack failed; 2 for bad arguments.
        """;

    /// <summary>
    /// Returned by HelpOf for "serve". As with pack, the defaults quoted are text and have no
    /// effect on the port or folder used.
    /// </summary>
    public const string ServeHelp = """
        Usage: corvane serve [--port N] [--files DIR]

        Runs the local game server on 127.0.0.1 until Ctrl+C or SIGTERM: WebSocket messages on any path
        and the files of a folder over HTTP.

        Options of serve:
          --port N                  the port (default 0: any free port; the first line names it)
          --files DIR               the folder to serve (default: the demo game's served files)

        Exit status: 0 when stopped; 2 for bad arguments or a missing folder.
        """;

    /// <summary>
    /// Names the very files the command writes and a command line that uses them, so a change to
    /// the starter content has to be repeated here.
    /// </summary>
    public const string NewHelp = """
        Usage: corvane new DIR

        Writes a small working content folder into DIR (new or empty): lua/Main.lua with the
        listener tables, Scenes/title.scene.json (an EventSystem, a canvas with a ray-caster, a
        text, an image and a button) with its pictures, a bundle (res/title/) with a picture and
        a sound, an empty .server/, and tests/walk.lua, a walk-through that passes:

          corvane run --game DIR --headless --script DIR/tests/walk.lua

        Exit status: 0 when written; 1 when it could not be written; 2 for bad arguments or a
        folder that is not empty.
        """;

    /// <summary>The help text of a command, or null for a command that has none.</summary>
    public static string? HelpOf(string command) => command switch
    {
        "run" => RunHelp,
        "pack" => PackHelp,
        "serve" => ServeHelp,
        "new" => NewHelp,
        _ => null,
    };

    /// <summary>The app's version line.</summary>
    public static string Version
    {
        get
        {
            // The informational version is read from the assembly's attribute. An assembly built
            // without one gives "unknown" instead of a null reference.
            var app = typeof(CommandLine).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
                .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion ?? "unknown";
            // Three versions in one line: this assembly's, the shell constant's and that of the
            // .NET runtime the process is running on.
            return $"corvane {app} (shell {BuildConst.APP_VERSION}, .NET {Environment.Version})";
        }
    }

    /// <summary>Null for a help request.</summary>
    public static RunOptions? Parse(IReadOnlyList<string> args)
    {
        // The count is tested first because args[0] would throw on an empty list. "--help" and
        // "-h" count at any position, so `run --frames x --help` gives help and no complaint about
        // x, while the bare word "help" counts only as the first argument and can still be an
        // option's value, as in `--game help`.
        if (args.Count == 0 || args.Any(a => a is "--help" or "-h") || args[0] == "help") return null;
        // The other commands in the help text are refused here as well, so a caller has to pick
        // out pack, serve, new and --version before calling Parse.
        if (args[0] != "run") throw new UsageException($"unknown command '{args[0]}' (try 'corvane --help')");

        var o = new RunOptions();
        for (int i = 1; i < args.Count; i++)
        {
            string a = args[i];
            // Moves the loop's own index, so the value is not read again as an option: in `run
            // --frames 10`, i goes from 1 to 2 here and the loop continues at 3. The next argument
            // is taken whatever it looks like, so `--game --headless` names a folder "--headless".
            // An option at the end of the line has nothing to take and throws.
            string Value() => i + 1 < args.Count ? args[++i] : throw new UsageException($"{a} needs a value");
            // Each arm copies the options with one property replaced, so a repeated option keeps
            // its last value: `--frames 5 --frames 9` runs 9 frames. Arms that take a value must
            // call Value() exactly once, or the arguments after it are misread.
            o = a switch
            {
                "--game" => o with { GameDir = Value() },
                "--data" => o with { DataDir = Value() },
                "--headless" => o with { Headless = true },
                "--realtime" => o with { Realtime = true },
                "--net-wait" => o with { NetworkWait = TimeSpan.FromSeconds(NonNegativeNumber(a, Value())) },
                "--allow-errors" => o with { AllowLoggedErrors = true },
                "--debug" => o with { Debug = true },
                "--watch" => o with { Watch = true },
                "--frames" => o with { Frames = PositiveInt(a, Value()) },
                "--seconds" => o with { Seconds = PositiveNumber(a, Value()) },
                "--platform" => o with { Platform = Platform(Value()) },
                "--lua" => o with { Lua = Lua(Value()) },
                "--screenshot" => o with { Screenshot = Value() },
                "--script" => o with { Script = Value() },
                "--results" => o with { Results = Value() },
                "--update-screenshots" => o with { UpdateScreenshots = true },
                "--profile" => o with { Profile = Value() },
                "--server" => o with { Server = Server(Value()) },
                "--record" => o with { Record = Value() },
                "--replay" => o with { Replay = Value() },
                _ => throw new UsageException($"unknown option '{a}' (try 'corvane --help')"),
            };
        }
        // The combinations are tested after the loop so that the order of options does not matter:
        // `--results r --script s` is as good as the reverse. Null means "not given", since the
        // converters refuse zero.
        if (o.Frames != null && o.Seconds != null) throw new UsageException("--frames and --seconds cannot be combined");
        if (o.Screenshot != null && o.Headless) throw new UsageException("--screenshot needs a window; leave out --headless");
        if (o.Results != null && o.Script == null) throw new UsageException("--results needs --script");
        if (o.UpdateScreenshots && o.Script == null) throw new UsageException("--update-screenshots needs --script");
        if (o.AllowLoggedErrors && o.Script == null) throw new UsageException("--allow-errors needs --script");
        if (o.Realtime && !o.Headless) throw new UsageException("--realtime needs --headless (a window always runs in real time)");
        // Runs last, and its table relies on the checks above: --results, --update-screenshots and
        // --allow-errors have already required --script, which a replay refuses, and --screenshot
        // has already been refused with --headless, which a replay needs.
        CheckRecording(o);
        return o;
    }

    static void CheckRecording(RunOptions o)
    {
        if (o.Record != null && o.Headless) throw new UsageException("--record needs a window; a recording is played headless with --replay");
        if (o.Record != null && o.Watch) throw new UsageException("--record cannot be combined with --watch (a repack is not part of a recording)");
        // The rules below concern replays alone; a plain run or a recording is done here.
        if (o.Replay == null) return;
        if (!o.Headless) throw new UsageException("--replay needs --headless");
        // One row for each refused option, with the reason shown to the user. The row for --frames
        // and --seconds picks the name that was given, and both together never get this far.
        // Options without a row, such as --data, --lua or --profile, stay allowed with a replay.
        var refused = new (bool Given, string Option, string Why)[]
        {
            (o.Record != null, "--record", "a replay is not recorded again"),
            (o.Script != null, "--script", "the recorded input plays instead of a test script"),
            (o.Frames != null || o.Seconds != null, o.Frames != null ? "--frames" : "--seconds", "a replay plays the recorded frames to their end"),
            (o.Watch, "--watch", "a repack is not part of a recording"),
            (o.Platform != null, "--platform", "the replay runs as the recorded run did"),
            (o.Debug, "--debug", "the replay runs as the recorded run did"),
            (o.Server != null, "--server", "a replay takes no network: answers come from the recording"),
            (o.Realtime, "--realtime", "a replay's frames last what the recorded ones lasted"),
        };
        // The first matching row wins, so a command line with several refused options reports them
        // one at a time, in table order.
        foreach (var (given, option, why) in refused)
            if (given) throw new UsageException($"--replay cannot be combined with {option}: {why}");
    }

    /// <summary>
    /// NumberStyles.None admits digits alone, so "+5", " 5" and "1,000" are refused. A number too
    /// large for an int, such as 3000000000, fails to parse and gets the same message.
    /// </summary>
    static int PositiveInt(string option, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n : throw new UsageException($"{option} needs a positive whole number, not '{text}'");

    /// <summary>
    /// Fractions and exponents are accepted, so "0.5" and "1e2" (100 seconds) work, with a point as
    /// decimal separator whatever the system's locale. "NaN" fails the comparison with zero, and
    /// "Infinity" needs the IsFinite test.
    /// </summary>
    static double PositiveNumber(string option, string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && double.IsFinite(s)
            ? s : throw new UsageException($"{option} needs a positive number of seconds, not '{text}'");

    /// <summary>
    /// Zero is allowed because it has a meaning of its own, holding no frame. The upper bound,
    /// itself excluded, also shuts out infinity and values that TimeSpan.FromSeconds could not
    /// represent; NaN fails both comparisons.
    /// </summary>
    static double NonNegativeNumber(string option, string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && s < 86400
            ? s : throw new UsageException($"{option} needs a number of seconds from 0, not '{text}'");

    /// <summary>
    /// Application decides which names are known; the list in the message is a copy to keep in step
    /// with it.
    /// </summary>
    static RuntimePlatform Platform(string text) =>
        Application.TryParsePlatform(text, out var p) ? p : throw new UsageException($"--platform must be android, ios, editor or desktop, not '{text}'");

    static string Server(string text)
    {
        // Called only for its check, so that a malformed address stops the command line here and
        // not later in the run. The result is dropped and the text is stored as typed.
        LocalServer.ParseAddress(text);
        return text;
    }

    /// <summary>
    /// The match is exact and case-sensitive, so "LuaJIT" is refused.
    /// </summary>
    static string Lua(string text) =>
        text is "luajit" or "lua51" ? text : throw new UsageException($"--lua must be luajit or lua51, not '{text}'");
}

/// <summary>A command line that cannot be run.</summary>
public sealed class UsageException(string message) : Exception(message);

/*
 * Checks the log file that LoggerWriter keeps and the forwarding of failures to Lua. In the first
 * class a LogRecorder component sets up the writer, entries are sent through Util or EngineLog,
 * and the file is read back at once, so an entry must be on disk when the logging call returns.
 * The second class uses a running Lua state instead and calls the static handlers of Main, which
 * are gated by Main.didInitLua.
 */
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;
using Corvane.Shell.Tests.LuaHost;

namespace Corvane.Shell.Tests.Diag;

public sealed class LogFileTests
{
    /// <summary>
    /// Adding the component is enough to create the file and begin recording; no frame has to be
    /// stepped. The writer is a shared instance, so it is returned from there and not from the
    /// component.
    /// </summary>
    static LoggerWriter Recording(ShellFixture f)
    {
        new SceneObject("Recorder").AddComponent<LogRecorder>();
        return LoggerWriter.instance;
    }

    static string Text(LoggerWriter w) => File.ReadAllText(w.logPath!);

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, "{data}/../Log.txt")]
    [InlineData(RuntimePlatform.WindowsPlayer, "{data}/../Log.txt")]
    [InlineData(RuntimePlatform.LinuxEditor, "{persistent}/../Log.txt")]
    [InlineData(RuntimePlatform.Android, "{persistent}/Log.txt")]
    [InlineData(RuntimePlatform.IPhonePlayer, "{persistent}/Log.txt")]
    public void Log_path_follows_the_platform(RuntimePlatform platform, string pattern)
    {
        using var f = new ShellFixture(platform);
        // Despite its name the method is called for its effect: it sets logPath. The ".." stays in
        // the path as written, so the comparison is with the unresolved text.
        LoggerWriter.instance.GetLogPath("Log");
        Assert.Equal(pattern.Replace("{data}", Application.DataPath).Replace("{persistent}", Application.PersistentDataPath), LoggerWriter.instance.logPath);
    }

    [Fact]
    public void Entries_are_written_in_their_formats_and_warnings_are_left_out()
    {
        using var f = new ShellFixture(debug: true);
        var w = Recording(f);
        Util.Log("m");
        Util.LogWarning("careful");
        EngineLog.Write("failed", LogKind.Exception, "at Somewhere()");
        // With an empty trace the writer falls back on the current call stack, which is why this
        // test's own name must appear in the file. The exception above brings its own trace and
        // keeps it.
        EngineLog.Write("no trace", LogKind.Assert, "");
        var text = Text(w);
        Assert.StartsWith("Log：m\n\nException：failed\nat Somewhere()\nAssert：no trace\n", text);
        Assert.DoesNotContain("careful", text);
        Assert.Contains(nameof(Entries_are_written_in_their_formats_and_warnings_are_left_out), text); // the current stack
        Assert.DoesNotContain(".cs:", text); // by method, without source lines
        Assert.EndsWith("\n\n", text);
        // These three bytes are the UTF-8 byte order mark, which the file must not begin with.
        Assert.False(File.ReadAllBytes(w.logPath!).Take(3).SequenceEqual(new byte[] { 0xEF, 0xBB, 0xBF }));
    }

    [Fact]
    public void Errors_carry_their_stack_trace_and_filtered_entries_never_arrive()
    {
        using var f = new ShellFixture();
        var w = Recording(f);
        // The filter acts before the writer is reached, so "hidden" leaves no entry and the file
        // starts directly with the error.
        EngineLog.FilterLevel = LogKind.Error;
        Util.Log("hidden");
        Util.LogError("bad");
        var text = Text(w);
        Assert.StartsWith("Error：bad\n", text);
        Assert.Contains(nameof(Errors_carry_their_stack_trace_and_filtered_entries_never_arrive), text);
        Assert.DoesNotContain(".cs:", text);
        Assert.DoesNotContain("hidden", text);
    }

    [Fact]
    public void Each_run_starts_a_fresh_file_and_sets_up_only_once()
    {
        using var f = new ShellFixture();
        File.WriteAllText(Path.Combine(f.Root, "Log.txt"), "previous run");
        var w = Recording(f);
        // A second recorder must neither subscribe again nor recreate the file; a double
        // subscription would write "once" twice and fail the exact comparison below.
        new SceneObject("Second").AddComponent<LogRecorder>();
        Util.Log("once");
        Assert.Equal("Log：once\n\n", Text(w));
    }

    [Fact]
    public void A_deleted_file_is_reported_once_per_entry_and_not_recreated()
    {
        using var f = new ShellFixture();
        var w = Recording(f);
        File.Delete(w.logPath!);
        Util.Log("lost");
        // Exactly one report for one lost entry: a report that led to another would show up as a
        // second line.
        Assert.Single(f.Log, l => l.StartsWith("not Exists File = "));
        Assert.Contains("not Exists File = " + w.logPath + " ！", f.Log);
        Assert.False(File.Exists(w.logPath));
    }

    [Fact]
    public void A_file_that_cannot_be_created_is_reported_and_nothing_is_recorded()
    {
        using var f = new ShellFixture();
        var w = LoggerWriter.instance;
        // The path is set and the file created in two separate calls, not through Recording, so
        // that the obstacle can be placed in between.
        w.GetLogPath("Log");
        Directory.CreateDirectory(w.logPath!); // a folder stands where the file should go
        w.CreateLogFile();
        Assert.False(w.IsRecording);
        Assert.Contains(f.Log, l => l.StartsWith("can't Create file = " + w.logPath + ",\n"));
    }
}

/// <summary>
/// Covers the two routes by which failures reach the Lua listener: logged entries through
/// Main.HandleLog and unhandled errors through Main.UnhandledException.
/// </summary>
public sealed class ExceptionForwardingTests
{
    const string Listener = "G = { ExceptionLogListener = { handleException = function(m) got[#got + 1] = m end } }; got = {}";

    [Fact]
    public void Exceptions_and_asserts_reach_lua_only_after_the_entry_script_has_run()
    {
        using var f = new HostFixture();
        f.Run(Listener);
        // The handler is attached by hand, since no boot runs here to do it.
        EngineLog.MessageLogged += Main.HandleLog;
        // Logged while didInitLua is false, so it is dropped and not queued: it does not turn up
        // after the flag is set.
        EngineLog.Write("early", LogKind.Exception);
        Main.didInitLua = true;
        EngineLog.Write("thrown", LogKind.Exception, "trace");
        EngineLog.Assert("asserted");
        Util.LogError("plain error");
        Util.LogWarning("warn");
        // Of the four entries logged after the flag was set, only the exception and the assert
        // arrive; errors and warnings stay out.
        Assert.Equal(2.0, f.Eval("#got"));
        Assert.Equal("thrown", f.Eval("got[1]"));
        Assert.Equal("asserted", f.Eval("got[2]"));
    }

    [Fact]
    public void Unhandled_errors_reach_lua_with_their_full_text()
    {
        using var f = new HostFixture();
        f.Run(Listener);
        Main.UnhandledException(this, new InvalidOperationException("too early"));
        Main.didInitLua = true;
        Main.UnhandledException(this, new InvalidOperationException("from a worker"));
        Assert.Equal(1.0, f.Eval("#got"));
        // The text is "Unhandled: " followed by the exception's own string form, which begins with
        // its type and message.
        Assert.StartsWith("Unhandled: System.InvalidOperationException: from a worker", (string)f.Eval("got[1]")!);
    }
}

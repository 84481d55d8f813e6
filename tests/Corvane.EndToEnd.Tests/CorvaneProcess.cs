using System.Diagnostics;

namespace Corvane.EndToEnd.Tests;

/// <summary>Runs the built corvane app as a separate process, the way users run it.</summary>
public sealed record CorvaneResult(int ExitCode, string Output, string Errors);

public static partial class CorvaneProcess
{
    public const int SIGINT = 2, SIGTERM = 15;

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    /// <summary>Sends a signal to a started process; 0 when it was sent.</summary>
    public static int Signal(Process p, int signal) => Kill(p.Id, signal);

    static string AppDll => Path.Combine(AppContext.BaseDirectory, "corvane.dll");

    public static CorvaneResult Run(params string[] args) => RunWith(new Dictionary<string, string>(), args);

    /// <summary>Runs with extra environment variables (runtime settings, library choices).</summary>
    public static CorvaneResult RunWith(IReadOnlyDictionary<string, string> environment, params string[] args) =>
        RunIn(null, environment, args);

    /// <summary>Runs in the given current directory (null: the test's own).</summary>
    public static CorvaneResult RunIn(string? workingDirectory, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        using var p = Process.Start(StartInfo(workingDirectory, environment, args))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("corvane did not end: " + string.Join(' ', args)); }
        return new CorvaneResult(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Starts it with its output redirected, for a test that reads it while it runs and ends it itself.</summary>
    public static Process Start(params string[] args) => StartWith(new Dictionary<string, string>(), args);

    /// <summary>Starts it as <see cref="Start"/> does, with extra environment variables.</summary>
    public static Process StartWith(IReadOnlyDictionary<string, string> environment, params string[] args) =>
        Process.Start(StartInfo(null, environment, args))!;

    static ProcessStartInfo StartInfo(string? workingDirectory, IReadOnlyDictionary<string, string> environment, string[] args)
    {
        // Started as from a terminal, with Ctrl+C at its default: a test run started as a background job
        // of a script has it ignored, which children inherit and the app rightly keeps.
        var info = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (workingDirectory != null) info.WorkingDirectory = workingDirectory;
        info.ArgumentList.Add("--default-signal=INT");
        info.ArgumentList.Add("dotnet");
        info.ArgumentList.Add(AppDll);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment.Remove("CORVANE_DEMO_GAME");
        foreach (var (name, value) in environment) info.Environment[name] = value;
        return info;
    }
}

/// <summary>A game folder and a data folder in a fresh temporary directory.</summary>
public sealed class TempGame : IDisposable
{
    public TempGame()
    {
        Root = Path.Combine(Path.GetTempPath(), "corvane-e2e-" + Guid.NewGuid().ToString("N"));
        GameDir = Path.Combine(Root, "game");
        DataDir = Path.Combine(Root, "data");
        Directory.CreateDirectory(GameDir);
    }

    /// <summary>A game folder with nothing packed in it yet.</summary>
    public static TempGame Empty()
    {
        var g = new TempGame();
        Directory.CreateDirectory(Path.Combine(g.GameDir, "StreamingAssets"));
        return g;
    }

    public string Root { get; }
    public string GameDir { get; }
    public string DataDir { get; }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

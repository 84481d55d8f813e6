using System.Diagnostics;
using Corvane.Lua;

namespace Corvane.Shell.Tests.LuaHost;

/// <summary>
/// Runs the same scripts with the stock interpreter of the current runtime and inside the host's
/// state, and compares what they print line for line. The scripts sit in Parity/ and are run from
/// there by the stock interpreter, so both find their sibling modules as plain names.
/// </summary>
public sealed class StockInterpreterParityTests
{
    static readonly string CasesDir = Path.Combine(AppContext.BaseDirectory, "LuaHost", "Parity");

    public static TheoryData<string> Cases => new()
    {
        "loading", "environment", "printing", "coroutines", "libraries",
        "/usr/share/doc/lua-dkjson/examples/jsontest.lua",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_script_prints_the_same_inside_the_host_as_in_the_stock_interpreter(string script)
    {
        var file = Path.IsPathRooted(script) ? script : Path.Combine(CasesDir, script + ".lua");
        Assert.True(File.Exists(file), file + " is missing: run scripts/install-deps.sh");
        var stock = RunStock(file);

        using var f = new HostFixture();
        Directory.CreateDirectory(f.ScriptsDir);
        foreach (var source in Directory.GetFiles(CasesDir, "*.lua"))
            File.Copy(source, Path.Combine(f.ScriptsDir, Path.GetFileName(source)), overwrite: true);
        File.Copy(file, Path.Combine(f.ScriptsDir, Path.GetFileName(file)), overwrite: true);
        var printed = new List<string>();
        f.Shell.Log.Clear();
        try { f.Run("dofile('" + Path.GetFileName(file) + "')"); }
        catch (LuaException e) { printed.Add("error: " + e.LuaMessage); }
        foreach (var entry in f.Shell.Log) printed.AddRange(entry.Split('\n'));

        Assert.Equal(string.Join("\n", stock), string.Join("\n", printed));
    }

    static List<string> RunStock(string file)
    {
        var interpreter = LuaRuntime.EnsureLoaded() == LuaRuntimeKind.LuaJit ? "luajit" : "lua5.1";
        var start = new ProcessStartInfo(interpreter, Path.GetFileName(file))
        {
            WorkingDirectory = file.StartsWith(CasesDir) ? CasesDir : PrepareForeign(file),
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var p = Process.Start(start) ?? throw new InvalidOperationException(interpreter + " did not start");
        var output = p.StandardOutput.ReadToEnd();
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        var lines = output.Split('\n').ToList();
        if (lines[^1] == "") lines.RemoveAt(lines.Count - 1);
        if (p.ExitCode != 0) lines.Add("error: " + errors.Trim());
        return lines;
    }

    // a library's own test runs from a copy beside the case modules
    static string PrepareForeign(string file)
    {
        var dir = Directory.CreateTempSubdirectory("corvane-parity-").FullName;
        foreach (var source in Directory.GetFiles(CasesDir, "*.lua")) File.Copy(source, Path.Combine(dir, Path.GetFileName(source)));
        File.Copy(file, Path.Combine(dir, Path.GetFileName(file)));
        return dir;
    }
}

/*
 * Runs the repository's launcher script in a temporary folder that holds empty, hour-old copies of
 * the build inputs and of the built app, with one path touched to the present. A fake dotnet,
 * found first on PATH, appends its first argument to a text file, and the test reads from that
 * file whether a build was asked for before the app was run. No real build or game takes place.
 */
using System.Diagnostics;
using Corvane.Testing;

namespace Corvane.EndToEnd.Tests;

/// <summary>The ./corvane launcher builds the app again exactly when something that goes into the build changed.</summary>
public sealed class LauncherTests
{
    const string AppDll = ".build/app/bin/Corvane.App/Release/net10.0/corvane.dll";

    static readonly string[] BuildInputs =
    [
        "src/Corvane.Shell/boot/Main.cs",
        "src/Corvane.Lua/Scripts/binding.lua",
        "src/Corvane.Engine/Render/Shaders/unlit.frag",
        "src/Corvane.App/NewGame/lua/Main.lua",
        "Directory.Build.props",
        "Directory.Build.targets",
    ];

    [Theory]
    [InlineData("src/Corvane.Shell/boot/Main.cs", true)]
    [InlineData("src/Corvane.Lua/Scripts/binding.lua", true)]
    [InlineData("src/Corvane.Engine/Render/Shaders/unlit.frag", true)]
    [InlineData("src/Corvane.App/NewGame/lua/Main.lua", true)]
    [InlineData("Directory.Build.targets", true)]
    [InlineData("src/Corvane.Engine/obj/Release/generated.cs", false)]
    [InlineData("README.md", false)]
    public void The_launcher_builds_again_when_a_build_input_changed(string changed, bool builds)
    {
        using var root = new TempFolder();
        var old = DateTime.UtcNow.AddHours(-1);
        File.Copy(Path.Combine(DemoRun.RepositoryRoot(), "corvane"), root.File("corvane"));
        // Inputs and app share one old time, so the path touched next is the only thing newer than
        // the app; equal times must count as up to date.
        foreach (var input in BuildInputs.Append(AppDll)) Touch(root.File(input), old);
        Touch(root.File(changed), DateTime.UtcNow);

        // A stand-in for dotnet that only notes what it was asked to do.
        var calls = root.File("dotnet-calls.txt");
        Directory.CreateDirectory(root.File("fake-bin"));
        // Only the first argument is noted, so --version does not show up in the calls file.
        File.WriteAllText(root.File("fake-bin/dotnet"), "#!/bin/sh\necho \"$1\" >> \"" + calls + "\"\n");
        File.SetUnixFileMode(root.File("fake-bin/dotnet"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        var info = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(root.File("corvane"));
        info.ArgumentList.Add("--version");
        info.Environment["PATH"] = root.File("fake-bin") + ":" + Environment.GetEnvironmentVariable("PATH");
        using var p = Process.Start(info)!;
        string errors = p.StandardError.ReadToEnd();
        p.WaitForExit();

        Assert.True(p.ExitCode == 0, errors);
        var asked = File.ReadAllLines(calls);
        Assert.Equal(builds ? ["build", root.File(AppDll)] : [root.File(AppDll)], asked);
    }

    static void Touch(string path, DateTime time)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The write comes before the time is set, because writing would move the time to now.
        File.WriteAllText(path, "");
        File.SetLastWriteTimeUtc(path, time);
    }
}

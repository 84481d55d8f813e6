/*
 * Supplies the stand-alone pieces the Lua tests share: a script source held in memory, a recorder
 * for engine log entries, and C# types to export. LuaTestBase creates the source and the recorder
 * for each test and binds Sample and Doomed to the test's state. Sample's methods mostly echo or
 * tag their input, so a script's result shows how values were converted. Its static members keep
 * their values from one test to the next.
 */
using System.Numerics;
using System.Text;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;

namespace Corvane.Lua.Tests;

/// <summary>Scripts held in memory, with search patterns like a loose-file loader.</summary>
public sealed class MemoryScripts : IScriptSource, IDisposable
{
    /// <summary>
    /// Keys carry no ".lua" ending, since Read strips it before looking up.
    /// </summary>
    public readonly Dictionary<string, string> Files = new();
    public readonly List<string> Patterns = new();
    public bool Disposed;

    public byte[]? Read(string name, out string chunkName)
    {
        var key = name.EndsWith(".lua") ? name[..^4] : name;
        chunkName = "@" + key + ".lua";
        return Files.TryGetValue(key, out var text) ? Encoding.UTF8.GetBytes(text) : null;
    }

    /// <summary>
    /// Puts the name in place of each '?': the pattern "x/?.lua" with "foo" reports "x/foo.lua".
    /// Patterns feed only this message; Read does not search them.
    /// </summary>
    public string FindFileError(string name)
    {
        var sb = new StringBuilder();
        foreach (var p in Patterns) sb.Append("\n\tno file '").Append(p).Append('\'');
        return sb.ToString().Replace("?", name);
    }

    public void AddSearchPattern(string pattern) => Patterns.Add(pattern);

    public void Dispose() => Disposed = true;
}

/// <summary>Collects engine log entries while alive.</summary>
public sealed class LogCapture : IDisposable
{
    public readonly List<(string Message, LogKind Kind)> Entries = new();

    public LogCapture()
    {
        // Makes the constructing thread the main thread. LuaTestBase holds its LogCapture in a
        // field initialiser, so the claim is made before its LuaState exists.
        MainThread.Claim();
        EngineLog.MessageLogged += OnLog;
    }

    void OnLog(string message, string stackTrace, LogKind kind) => Entries.Add((message, kind));

    /// <summary>
    /// The event is static and would otherwise keep this recorder alive and collecting entries of
    /// later tests.
    /// </summary>
    public void Dispose() => EngineLog.MessageLogged -= OnLog;
}

public struct TestColor
{
    public float R, G, B, A;
}

public delegate void Listener(object data);
public delegate int Transform(int value);

public class Sample
{
    public static string AppName = "corvane";
    public static int Counter;
    public static Sample Shared { get; } = new("shared");
    public static Listener? Last;

    public Sample() : this("new") { }
    public Sample(string name) => Name = name;

    public string Name { get; set; }
    /// <summary>
    /// Not named in the lists of SampleClass, and neither is RoutineBuilder.
    /// </summary>
    public int Hidden = 7;
    public Vector3 Position;
    public Sample Self => this;

    /// <summary>
    /// The overloads of Digest, Random and SetPos each return a text of their own, which reveals
    /// the overload a Lua call was matched to.
    /// </summary>
    public static string Digest(string text) => "text:" + text;
    public static string Digest(byte[] bytes) => "bytes:" + bytes.Length;
    public static string Random(int a, int b) => "int";
    public static string Random(float a, float b) => "float";
    public string SetPos(Vector3 v) { Position = v; return "vector"; }
    public string SetPos(float x, float y, float z) { Position = new Vector3(x, y, z); return "numbers"; }

    public static Sample Get() => Shared;
    public string Greet(string who) => Name + " greets " + who;
    public static int Add(int a, int b) => a + b;
    public static double Half(double v) => v / 2;
    public static Vector3 Scale(Vector3 v, float k) => v * k;
    public static Quaternion Same(Quaternion q) => q;
    public static TestColor Brighter(TestColor c) => new() { R = c.R * 2, G = c.G * 2, B = c.B * 2, A = c.A };
    public static byte[] Bytes(int n) => Enumerable.Range(0, n).Select(i => (byte)(i * 50)).ToArray();
    public static int Length(byte[] b) => b.Length;
    /// <summary>
    /// NaN is a valid key in a C# dictionary but not in a Lua table, so that entry has no direct
    /// counterpart there.
    /// </summary>
    public static Dictionary<double, string>? Keyed(bool none) => none ? null : new() { [1] = "one", [2.5] = "two and a half", [double.NaN] = "lost" };
    /// <summary>
    /// Does not wrap, unlike Numbers.Next: day 6 becomes 7, which has no name in the enum.
    /// </summary>
    public static DayOfWeek Day(DayOfWeek d) => d + 1;
    public static void Fail(string why) => throw new InvalidOperationException("managed failure: " + why);
    public static int Apply(Transform t, int v) => t(v);
    public static void Listen(Listener l) => Last = l;
    public static object? Echo(object? o) => o;
    /// <summary>
    /// Lua sequences start at 1, hence the loop from 1 up to and including Length.
    /// </summary>
    public static int Sum(LuaTable t) { int s = 0; for (int i = 1; i <= t.Length; i++) s += Convert.ToInt32(t[i]); return s; }
    public static object? CallBack(LuaFunction f, int v) => f.Call(v)[0];
    public static string Optional(string a, int times = 2) => string.Concat(Enumerable.Repeat(a, times));
    public static string RoutineBuilder() => "hidden";

    public override string ToString() => "Sample(" + Name + ")";
}

public sealed class Doomed
{
    public bool Gone;
    public string Touch() => "touched";
}

public class Animal
{
    public string Sound() => "...";
}

public sealed class Dog : Animal
{
    public string Fetch() => "ball";
}

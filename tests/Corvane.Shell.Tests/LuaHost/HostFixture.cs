using Corvane.Engine.Core;

namespace Corvane.Shell.Tests.LuaHost;

/// <summary>A shell fixture with a LuaManager on a kept scene object, its state built in one go.</summary>
public sealed class HostFixture : IDisposable
{
    public HostFixture(bool bundleMode = false, bool build = true)
    {
        Shell = new ShellFixture();
        AppConst.LuaBundleMode = bundleMode;
        Object = new SceneObject("LuaHost");
        Host = Object.AddComponent<LuaManager>();
        if (build) Host.InitStart();
    }

    public ShellFixture Shell { get; }
    public SceneObject Object { get; }
    public LuaManager Host { get; private set; }

    /// <summary>Puts a host woken now (after a test has laid out its folders) in the place of the fixture's: one host per run.</summary>
    public LuaManager WakeNewHost(string objectName)
    {
        EngineObject.DestroyImmediate(Host);
        return Host = new SceneObject(objectName).AddComponent<LuaManager>();
    }
    public string ScriptsDir => Path.Combine(Shell.GameDir, "Corvane", "orvix-lua");

    public void Script(string name, string code) => Shell.Write(Path.Combine(ScriptsDir, name + ".lua"), code);

    public object? Eval(string expr) => Host.State!.DoString("return " + expr).FirstOrDefault();

    public void Run(string code) => Host.State!.DoString(code);

    public void Dispose()
    {
        Host.Close();
        Shell.Dispose();
    }
}

static class HostSteps
{
    /// <summary>Steps frames while the condition holds, within a budget.</summary>
    public static void StepFramesWhile(this LuaManager _, Func<bool> running, ShellFixture shell, int maxFrames = 60) =>
        shell.StepUntil(() => !running(), maxFrames);
}

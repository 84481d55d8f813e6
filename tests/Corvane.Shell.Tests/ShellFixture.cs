/*
 * Sets up and tears down a headless game for one test. The constructor makes the folders, puts the
 * process-wide statics into a known state and only then creates the host, and Dispose undoes this
 * in reverse. Because those statics are shared by the whole process, two live fixtures would
 * overwrite each other's settings.
 */
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;

namespace Corvane.Shell.Tests;

/// <summary>A fresh game folder, data folder, engine and shell statics for one test.</summary>
public sealed class ShellFixture : IDisposable
{
    public ShellFixture(RuntimePlatform platform = RuntimePlatform.LinuxPlayer, bool debug = false)
    {
        GameDir = Path.Combine(Root, "game");
        DataDir = Path.Combine(Root, "data");
        Directory.CreateDirectory(GameDir);
        Directory.CreateDirectory(DataDir);
        EngineLog.Reset();
        Application.Configure(GameDir, DataDir, platform);
        StoredPreferences.Open(DataDir);
        AppConst.ResetToInitialValues();
        LuaConst.ResetToInitialValues();
        AppConst.OPEN_DEBUG = debug;
        Main.didInitLua = false;
        LuaManager.instance = null;
        LoggerWriter.Reset();
        Host = new HeadlessHost();
        // Subscribed after the host is built and after EngineLog.Reset, so Log holds only what is
        // logged once the constructor has finished.
        EngineLog.MessageLogged += (m, _, k) => Log.Add(m);
    }

    /// <summary>
    /// Field initialisers run before the constructor body, so Root is valid when the paths are
    /// combined.
    /// </summary>
    readonly TempFolder _root = new();

    public string Root => _root.Path;
    public string GameDir { get; }
    public string DataDir { get; }
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public List<string> Log { get; } = new();

    public string UpdateDir => Util.OutDataPath;
    public string StagingDir => Util.OutTempDataPath;

    public void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Steps frames until the condition holds; background I/O gets a moment between frames.</summary>
    public void StepUntil(Func<bool> done, int maxFrames = 600) => Host.StepUntil(done, maxFrames, TimeSpan.FromMilliseconds(5));

    public void Dispose()
    {
        // Lua closes while the host still exists, and the folder goes last.
        LuaManager.instance?.Close();
        LuaManager.instance = null;
        Host.Dispose();
        LoggerWriter.Reset();
        UnhandledErrors.Reset();
        EngineLog.Reset();
        _root.Dispose();
    }
}

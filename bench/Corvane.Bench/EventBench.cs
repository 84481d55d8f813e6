/*
 * Setup builds a headless world and registers the chosen number of "bench" listeners on the static
 * event bus, and each measured Dispatch then runs them with one string payload. Every handler only
 * bumps a counter, so the cost measured is mainly the dispatch itself.
 */
using BenchmarkDotNet.Attributes;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;
using Corvane.Lua;

namespace Corvane.Bench;

/// <summary>One dispatch on the global event bus to 1, 10 and 100 listeners, managed or Lua.</summary>
[MemoryDiagnoser]
public class EventBench
{
    [Params(1, 10, 100)] public int Listeners;
    [Params("managed", "lua")] public string Kind = "managed";

    string _root = "";
    HeadlessHost? _host;
    LuaManager? _lua;
    int _hits;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("corvane-bench-").FullName;
        Directory.CreateDirectory(Path.Combine(_root, "game"));
        _host = new HeadlessHost();
        Application.Configure(Path.Combine(_root, "game"), Path.Combine(_root, "data"), RuntimePlatform.LinuxPlayer);
        EngineLog.FilterLevel = LogKind.Error;
        GlobalEventListener.deleteAllEvent();
        if (Kind == "lua")
        {
            _lua = new SceneObject("Lua").AddComponent<LuaManager>();
            _lua.InitStart();
            // These handlers count in the Lua global hits, so _hits stays 0 in the "lua" case.
            _lua.State!.DoString($"hits = 0; for i = 1, {Listeners} do GlobalEventListener.registerEvent('bench', function(d) hits = hits + 1 end) end");
        }
        else
        {
            // A new Counter per pass gives each delegate its own target, so no two registrations
            // compare equal; with 10 listeners one dispatch adds 10 to _hits.
            for (int i = 0; i < Listeners; i++) GlobalEventListener.registerEvent("bench", new Counter(this).Hit);
        }
    }

    sealed class Counter(EventBench owner)
    {
        public void Hit(object? data) => owner._hits++;
    }

    [Benchmark]
    public void Dispatch() => GlobalEventListener.dispatchEvent("bench", "data");

    [GlobalCleanup]
    public void Cleanup()
    {
        // Listeners go first, so the bus holds no Lua handler once the manager closes.
        GlobalEventListener.deleteAllEvent();
        _lua?.Close();
        _host?.Dispose();
        Directory.Delete(_root, true);
    }
}

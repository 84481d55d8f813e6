/*
 * Links Lua's waits to the engine's routines through a number both sides share. In Lua, park
 * stores the coroutine under the next number, calls the host's Wait and yields; StartWait turns
 * the kind into a routine kept in _waits. When that routine's wait is over it passes the number to
 * _wake, and the script resumes the coroutine. RegisterCoroutines has to run before a script can
 * wait, and StopCoroutines before the state closes.
 */
using System.Collections;
using Corvane.Engine.Core;
using Corvane.Lua;

namespace Corvane;

// Coroutine support: a Lua coroutine that waits parks itself under a number, and a routine of
// this component resumes it when the wait is over.
public sealed partial class LuaManager
{
    /// <summary>
    /// CoroutineSource spells this name out again, so the two must change together or the script
    /// finds no host.
    /// </summary>
    internal const string CoroutineHostName = "__corvane_coroutine_host";

    const string CoroutineSource = """
        local host = rawget(_G, "__corvane_coroutine_host")
        rawset(_G, "__corvane_coroutine_host", nil)
        local create, resume, yield, running = coroutine.create, coroutine.resume, coroutine.yield, coroutine.running
        local traceback, error = debug.traceback, error
        local waiting = {}
        local ids = setmetatable({}, { __mode = "k" })
        local nextId = 0

        local function park(kind, seconds)
          local co = running()
          if co == nil then error("a wait can only be called inside a coroutine", 3) end
          nextId = nextId + 1
          waiting[nextId] = co
          ids[co] = nextId
          host.Wait(nextId, kind, seconds or 0)
          return yield()
        end

        function coroutine.nextframe() return park(0) end
        function coroutine.sleep(seconds) return park(1, seconds) end
        function coroutine.nextphysics() return park(2) end
        function coroutine.endofframe() return park(3) end

        function coroutine.cancel(co)
          local id = ids[co]
          if id == nil then return false end
          waiting[id] = nil
          ids[co] = nil
          host.Stop(id)
          return true
        end

        function coroutine.run(f, ...)
          local co = create(f)
          local ok, err = resume(co, ...)
          if not ok then error(traceback(co, err), 2) end
          return co
        end

        return function(id)
          local co = waiting[id]
          if co == nil then return end
          waiting[id] = nil
          ids[co] = nil
          local ok, err = resume(co)
          if not ok then error(traceback(co, err), 0) end
        end
        """;

    LuaFunction? _wake;
    readonly Dictionary<int, Routine> _waits = new();

    void RegisterCoroutines()
    {
        // Bound before the script runs, because its first lines take the host from the globals and
        // clear the name.
        lua!.Bind(ShellBindings.CoroutineHost);
        _wake = (LuaFunction)lua.DoString(CoroutineSource, "=[coroutines]")[0]!;
    }

    internal void StartWait(int id, int kind, float seconds)
    {
        // The numbers are those park sends: coroutine.sleep(2) arrives as kind 1 with 2 seconds,
        // while nextframe, nextphysics and endofframe arrive as 0, 2 and 3 with 0 seconds.
        object? wait = kind switch
        {
            0 => null,
            1 => new WaitForSeconds(seconds),
            2 => WaitForFixedUpdate.Instance,
            3 => WaitForEndOfFrame.Instance,
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown wait"),
        };
        _waits[id] = StartRoutine(WaitThenWake(id, wait));
    }

    IEnumerator WaitThenWake(int id, object? wait)
    {
        yield return wait;
        // Removed before waking: the coroutine may wait again under a new number, and an error it
        // raises must not leave a finished wait behind.
        _waits.Remove(id);
        _wake?.Invoke(id);
    }

    internal void StopWait(int id)
    {
        // A number that has already woken or been stopped is absent, so the call does nothing.
        if (_waits.Remove(id, out var r)) r.Stop();
    }

    void StopCoroutines()
    {
        // The routines stop before _wake goes, so none is left to resume a coroutine.
        foreach (var r in _waits.Values) r.Stop();
        _waits.Clear();
        _wake?.Dispose();
        _wake = null;
    }
}

/// <summary>What the coroutine support of a state calls; hidden from scripts once the state is set up.</summary>
public static class LuaCoroutineHost
{
    public static void Wait(int id, int kind, float seconds) => Host().StartWait(id, kind, seconds);

    public static void Stop(int id) => Host().StopWait(id);

    static LuaManager Host() => LuaManager.instance ?? throw new InvalidOperationException("there is no Lua host");
}

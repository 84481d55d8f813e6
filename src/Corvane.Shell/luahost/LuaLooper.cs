using Corvane.Engine.Core;
using Corvane.Lua;

namespace Corvane;

/// <summary>
/// The scripts' per-frame driver: raises FrameEvents.OnUpdate, OnLateUpdate and OnPhysicsStep
/// of its state while it lives. Each listener gets the frame's (or physics step's) duration.
/// </summary>
public sealed class LuaLooper : Component
{
    // Listener lists are replaced, never changed in place, so a listener may add or remove
    // listeners while the event runs: the running dispatch keeps the list it started with.
    const string Source = """
        local pcall, error, type = pcall, error, type
        local function event(name)
          local ev = { name = name, list = {} }
          function ev:Add(fn, obj)
            if type(fn) ~= "function" then error(name .. ":Add needs a function", 2) end
            local old, new = self.list, {}
            for i = 1, #old do new[i] = old[i] end
            new[#old + 1] = { fn, obj }
            self.list = new
          end
          function ev:Remove(fn, obj)
            local old, new, removed = self.list, {}, false
            for i = 1, #old do
              local l = old[i]
              if not removed and l[1] == fn and l[2] == obj then removed = true else new[#new + 1] = l end
            end
            self.list = new
            return removed
          end
          function ev:Clear() self.list = {} end
          function ev:Count() return #self.list end
          return ev
        end
        local function dispatcher(ev)
          return function(dt)
            local list, failure = ev.list, nil
            for i = 1, #list do
              local l = list[i]
              local ok, e
              if l[2] ~= nil then ok, e = pcall(l[1], l[2], dt) else ok, e = pcall(l[1], dt) end
              if not ok and failure == nil then failure = e end
            end
            -- every listener runs; the first failure is reported afterwards
            if failure ~= nil then error(ev.name .. ": " .. tostring(failure), 0) end
            return 0
          end
        end
        local events = {
          OnUpdate = event("FrameEvents.OnUpdate"),
          OnLateUpdate = event("FrameEvents.OnLateUpdate"),
          OnPhysicsStep = event("FrameEvents.OnPhysicsStep"),
        }
        FrameEvents = events
        local function clear()
          for _, ev in pairs(events) do ev:Clear() end
        end
        return dispatcher(events.OnUpdate), dispatcher(events.OnLateUpdate), dispatcher(events.OnPhysicsStep), clear
        """;

    LuaFunction? _update, _late, _physics, _clear;

    /// <summary>Gives the driver its state: the events become visible to the scripts as FrameEvents.</summary>
    public void SetState(LuaState state)
    {
        Release();
        var r = state.DoString(Source, "=[frame events]");
        _update = (LuaFunction)r[0]!;
        _late = (LuaFunction)r[1]!;
        _physics = (LuaFunction)r[2]!;
        _clear = (LuaFunction)r[3]!;
    }

    /// <summary>Drops every script listener and lets go of the state.</summary>
    public void Release()
    {
        if (_clear is { IsAlive: true } clear) clear.Invoke();
        foreach (var f in new[] { _update, _late, _physics, _clear }) f?.Dispose();
        _update = _late = _physics = _clear = null;
    }

    protected override void Update() => _update?.CallNumber(Time.DeltaTime);

    protected override void LateUpdate() => _late?.CallNumber(Time.DeltaTime);

    protected override void FixedUpdate() => _physics?.CallNumber(Time.FixedDeltaTime);

    protected override void OnDestroy() => Release();
}

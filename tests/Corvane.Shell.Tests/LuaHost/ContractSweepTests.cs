using System.Reflection;
using Corvane.Engine.Core;
using Corvane.Lua;
using Corvane.Lua.Binding;
using Xunit.Abstractions;

namespace Corvane.Shell.Tests.LuaHost;

/// <summary>
/// Calls every exported member from Lua the wrong way: no arguments, nil for each, values of the
/// wrong kind, too many, and (for instance members) a nil, wrongly typed or destroyed self. Each call
/// must end as a value or a Lua error that is the binding's or the member's own text, never a raw
/// .NET text, and never a crash (a crash takes the test host down, which fails the run).
/// </summary>
public sealed class ContractSweepTests(ITestOutputHelper output)
{
    // Members whose documented result is to end the run.
    static readonly HashSet<string> Excluded = ["Application.Quit", "Corvane.Util.Quit"];

    // The texts .NET gives its own exceptions: a script should never see one of them.
    static readonly string[] RawTexts =
    [
        new NullReferenceException().Message, new InvalidCastException().Message, "Unable to cast object",
        new IndexOutOfRangeException().Message, new ArgumentNullException().Message.Split('.')[0],
        new KeyNotFoundException().Message, new ArgumentOutOfRangeException().Message.Split('.')[0],
        "Object must implement IConvertible", "Nullable object must have a value", "was not in a correct format",
    ];

    const string Driver = @"
local unpack = unpack or table.unpack
local function class_of(path) local t = _G for k in path:gmatch('[^.]+') do t = t[k] end return t end
local sample = { ['nil'] = nil, num = 1, str = 'x', tbl = {}, fn = function() end, bool = true }
local function value(spec, cls)
  if spec == 'live' then return sweep_live[cls] elseif spec == 'dead' then return sweep_dead[cls]
  elseif spec == 'obj' then return sweep_other end
  return sample[spec]
end
function sweep_call(cls, member, kind, selfspec, ...)
  local c = class_of(cls)
  local specs = { ... }
  local args, n = {}, #specs
  for i = 1, n do args[i] = value(specs[i], cls) end
  local self = value(selfspec, cls)
  local ok, e
  if kind == 'function' then ok, e = pcall(c[member], unpack(args, 1, n))
  elseif kind == 'method' then
    local f = sweep_live[cls] and sweep_live[cls][member] or rawget(c, member)
    ok, e = pcall(f, self, unpack(args, 1, n))
  elseif kind == 'static-get' then ok, e = pcall(function() return c[member] end)
  elseif kind == 'static-set' then ok, e = pcall(function() c[member] = args[1] end)
  elseif kind == 'get' then ok, e = pcall(function() return self[member] end)
  elseif kind == 'set' then ok, e = pcall(function() self[member] = args[1] end)
  elseif kind == 'tostring' then ok, e = pcall(tostring, self)
  elseif kind == 'eq' then ok, e = pcall(function() return self == sweep_live[cls] end)
  end
  if ok then return true, '' end
  return false, tostring(e)
end";

    [Fact]
    public void Every_exported_member_called_the_wrong_way_gives_a_value_or_a_Lua_error()
    {
        using var f = new HostFixture();
        // texts and numbers reach path members as relative paths: keep whatever they make in the fixture
        var cwd = Directory.GetCurrentDirectory();
        Directory.SetCurrentDirectory(f.Shell.Root);
        try { Sweep(f); }
        finally { Directory.SetCurrentDirectory(cwd); }
    }

    void Sweep(HostFixture f)
    {
        var state = f.Host.State!;
        state.DoString(Driver, "=sweep");
        state.DoString("sweep_live, sweep_dead = {}, {}");
        var classes = LuaSurface.Describe(ShellBindings.All);
        int members = 0, calls = 0;
        var bad = new List<string>();

        foreach (var c in classes)
        {
            bool hasLive = MakeInstances(state, c);
            foreach (var m in c.Members)
            {
                if (Excluded.Contains(c.LuaName + "." + m.Name)) continue;
                members++;
                foreach (var (kind, self, args) in CallsOf(m, hasLive))
                {
                    calls++;
                    var r = state.CallFunction("sweep_call", [c.LuaName, m.Name, kind, self, .. args])!;
                    var message = (string)r[1]!;
                    var call = $"{c.LuaName}.{m.Name} {kind} self={self} ({string.Join(", ", args)})";
                    if (r[0] is false && RawTexts.Any(t => message.Contains(t, StringComparison.Ordinal)))
                        bad.Add(call + ": " + message);
                    // a function assigned to a managed variable of another type must be refused, naming the variable
                    // (value classes are plain Lua tables: their fields take anything)
                    if (kind is "set" or "static-set" && self != "dead" && args[0] == "fn" && m.Writable && m.Source != null && !TakesAFunction(m.Type!) &&
                        (r[0] is true || !message.Contains($"bad value for '{c.LuaName}.{m.Name}'", StringComparison.Ordinal)))
                        bad.Add(call + ": " + (r[0] is true ? "accepted" : message));
                }
            }
            Assert.Equal(2.0, state.DoString("return 1 + 1")[0]);
        }

        output.WriteLine($"{members} members, {calls} calls, {bad.Count} failures");
        Assert.True(members > 1500, $"only {members} members swept");
        Assert.True(bad.Count == 0, $"{bad.Count} of {calls} calls gave a raw .NET text or took a wrong value:\n" + string.Join("\n", bad.Take(60)));
    }

    static bool TakesAFunction(string type) => type.StartsWith("function", StringComparison.Ordinal) || type.StartsWith("any", StringComparison.Ordinal);

    /// <summary>A live and a destroyed instance of the class, where one can be made; true when a live one exists.</summary>
    static bool MakeInstances(LuaState state, LuaClassDescription c)
    {
        // calls may destroy the object handed in as a wrong argument: a fresh one per class
        state.SetGlobal("sweep_other", new SceneObject("sweep other"));
        object? live = null, dead = null;
        try
        {
            if (typeof(Component).IsAssignableFrom(c.ClrType) && !c.ClrType.IsAbstract)
            {
                live = new SceneObject("sweep live").AddComponent(c.ClrType);
                dead = new SceneObject("sweep dead").AddComponent(c.ClrType);
            }
            else if (!c.ClrType.IsAbstract && c.ClrType.GetConstructor(Type.EmptyTypes) != null)
                live = Activator.CreateInstance(c.ClrType);
        }
        catch (Exception)
        {
            // a component that needs other components or a running frame to exist: swept without instances
        }
        // a singleton refuses a second instance by destroying it: sweep the one in charge
        if (live is EngineObject { IsDestroyed: true })
            live = c.ClrType.GetField("instance", BindingFlags.Public | BindingFlags.Static)?.GetValue(null);
        state.DoString($"sweep_live['{c.LuaName}'], sweep_dead['{c.LuaName}'] = nil, nil");
        if (live != null) state.CallFunction("rawset", state.GetPath("sweep_live"), c.LuaName, live);
        if (dead is EngineObject doomed)
        {
            state.CallFunction("rawset", state.GetPath("sweep_dead"), c.LuaName, dead);
            EngineObject.DestroyImmediate(doomed is Component dc ? dc.SceneObject : doomed);
        }
        return live != null;
    }

    static readonly string[] WrongKinds = ["tbl", "fn", "str", "num", "bool", "obj"];

    static IEnumerable<(string Kind, string Self, string[] Args)> CallsOf(LuaMemberDescription m, bool hasLive)
    {
        switch (m.Kind)
        {
            case LuaMemberKind.Function or LuaMemberKind.Constructor or LuaMemberKind.DelegateConstructor:
                foreach (var args in ArgumentSets(m)) yield return ("function", "nil", args);
                break;
            case LuaMemberKind.Method:
                foreach (var self in new[] { "nil", "num", "obj", "dead" }) yield return ("method", self, []);
                if (hasLive)
                    foreach (var args in ArgumentSets(m)) yield return ("method", "live", args);
                break;
            case LuaMemberKind.StaticVariable:
                yield return ("static-get", "nil", []);
                if (m.Writable)
                    foreach (var v in WrongKinds) yield return ("static-set", "nil", [v]);
                break;
            case LuaMemberKind.Variable:
                foreach (var self in hasLive ? new[] { "dead", "live" } : ["dead"])
                {
                    yield return ("get", self, []);
                    foreach (var v in WrongKinds.Append("nil")) yield return ("set", self, [v]);
                }
                break;
            case LuaMemberKind.Metamethod:
                yield return (m.Name == "__eq" ? "eq" : "tostring", "dead", []);
                break;
        }
    }

    /// <summary>No arguments, all nil, each argument of each wrong kind in turn, and two too many.</summary>
    static IEnumerable<string[]> ArgumentSets(LuaMemberDescription m)
    {
        int arity = m.Signatures.Count == 0 ? 0 : m.Signatures.Max(s => s.Parameters.Count);
        yield return [];
        if (arity == 0) { yield return ["nil", "nil"]; yield break; }
        yield return Enumerable.Repeat("nil", arity).ToArray();
        for (int i = 0; i < arity; i++)
            foreach (var wrong in new[] { "tbl", "fn", "obj", "str", "num", "bool" })
            {
                var args = Enumerable.Repeat("nil", arity).ToArray();
                args[i] = wrong;
                yield return args;
            }
        yield return Enumerable.Repeat("nil", arity).Append("bool").Append("bool").ToArray();
    }
}

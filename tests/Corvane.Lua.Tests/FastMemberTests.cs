/*
 * Checks that members called through LuaJIT's FFI cannot be told apart from ordinary exports, and
 * that they really skip the ordinary call. FastMemberTests runs the same chunk in two states, the
 * inherited Lua with fast members and _plain without, and compares the outcomes as text. Where the
 * route matters, Invokers.IsBuilt shows whether a member's ordinary invoker was ever needed.
 * PlainPropertyTests uses the same probe on unmarked properties, with Gauge, its subclasses, Tank
 * and Needle as the shapes to tell apart.
 */
using Corvane.Lua.Binding;
using Corvane.Lua.Native;

namespace Corvane.Lua.Tests;

public sealed class Meter
{
    public bool Gone;
    double _total;
    /// <summary>
    /// Starting at 1, it leaves Add's argument unscaled until a script sets Rate: with Total 5 and
    /// Rate 0.5, Add(4) gives 7.
    /// </summary>
    float _rate = 1;
    // bodies of their own: auto-properties would be fast unmarked, in the state of ordinary members too
    public double Total { get => _total; set => _total = value; }
    public float Rate { get => _rate; set => _rate = value; }
    public double Limit => 10;
    /// <summary>
    /// The value of the compound assignment is the new total, so Lua sees the sum and not the
    /// amount added.
    /// </summary>
    public double Add(double d) => Total += d * Rate;
    public void Reset() => Total = 0;
    /// <summary>
    /// A float between two doubles shows whether each argument arrives in its own place and width:
    /// Mix(2, 3, 1) is 7.
    /// </summary>
    public double Mix(double a, float b, double c) => a * b + c;
    public double Fail(double v) => v > 0 ? throw new InvalidOperationException("no positive numbers here") : v;
    /// <summary>
    /// Hands the converted argument straight back, which makes visible how a fractional Lua number
    /// becomes an int.
    /// </summary>
    public int Whole(int v) => v;
    public string Label() => "meter";
}

/// <summary>
/// Members marked fast behave exactly as ordinary ones, errors included: every case runs in a state
/// where Meter's and Numbers' members are fast and in one where they are not, and both must answer alike.
/// </summary>
public sealed class FastMemberTests : LuaTestBase
{
    /// <summary>
    /// Each call makes a separate LuaClass. Label, a string, and Gone, a bool, stay ordinary even
    /// in the fast variant, because neither is a number.
    /// </summary>
    static LuaClass MeterClass(bool fast)
    {
        var c = LuaClass.Of<Meter>("Meter").Functions("Add", "Reset", "Mix", "Fail", "Whole", "Label").Vars("Gone", "Total", "Rate").ReadOnly("Limit");
        return fast ? c.Fast("Add", "Reset", "Mix", "Fail", "Whole", "Total", "Rate", "Limit") : c;
    }

    static LuaClass NumbersClass(bool fast)
    {
        var c = LuaClass.Of(typeof(Numbers), "Numbers").Functions("Twice", "Sum", "Next", "Count", "Fail").ReadOnly("Now", "Broken");
        return fast ? c.Fast("Twice", "Sum", "Next", "Count", "Fail", "Now", "Broken") : c;
    }

    /// <summary>
    /// Built once and bound anew to both states of each test case.
    /// </summary>
    static readonly LuaClass[] Fast = [MeterClass(fast: true), NumbersClass(fast: true)], Plain = [MeterClass(fast: false), NumbersClass(fast: false)];
    readonly LuaState _plain = new(null);
    readonly Func<object, bool> _wasDestroyed = LuaState.IsDestroyed;

    public FastMemberTests()
    {
        Lua.Bind(Fast);
        // SampleClass is bound here because the base class binds it only to Lua, and Outcome puts
        // a Sample in global other in both states.
        _plain.Bind([.. Plain, SampleClass]);
        // One static hook serves both states, so a Meter marked Gone is judged alike in each.
        LuaState.IsDestroyed = o => o is Meter { Gone: true } || _wasDestroyed(o);
    }

    public override void Dispose()
    {
        LuaState.IsDestroyed = _wasDestroyed;
        _plain.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Turns a run into one comparable string. Values start with "= " and a Lua error with "error:
    /// ", so returned text cannot pass for a raised error; the first case gives "= 2, 5, 5".
    /// Exceptions of other types are not caught and fail the test.
    /// </summary>
    static string Outcome(LuaState s, string chunk)
    {
        // New objects for each run, so both states start from Total 0, Rate 1 and a live Meter.
        s.SetGlobal("m", new Meter());
        s.SetGlobal("other", new Sample());
        try { return "= " + string.Join(", ", s.DoString(chunk, "=case").Select(v => v?.ToString() ?? "nil")); }
        catch (LuaException e) { return "error: " + e.LuaMessage; }
    }

    /// <summary>
    /// Only agreement between the two states is asserted, so a new case needs no expected value.
    /// The loop that alternates m and other makes the self check pass on even rounds and fail on
    /// odd ones, which gives 150 successes in both states.
    /// </summary>
    [Theory]
    [InlineData("return m:Add(2), m:Add(3), m.Total")]
    [InlineData("m.Total = 5; m.Rate = 0.5; return m:Add(4), m.Rate, m.Limit")]
    [InlineData("m:Add(1); m:Reset(); return m.Total, m:Reset()")]
    [InlineData("return m:Mix(2, 3, 1), Meter.Mix(m, 1, 1, 1)")]
    [InlineData("return m:Add('4')")]                        // a numeric string, as ordinary reading takes it
    [InlineData("return m:Add()")]
    [InlineData("return m:Add(nil)")]
    [InlineData("return m:Add({})")]
    [InlineData("return m:Mix(1, 2)")]
    [InlineData("return m.Add({}, 1)")]                      // not an object
    [InlineData("return m.Add(nil, 1)")]
    [InlineData("return m.Add(other, 1)")]                   // an object of another class
    [InlineData("return m.Add(newproxy(true), 1)")]          // a userdata the binding did not make
    [InlineData("return m.Add(Meter, 1)")]
    [InlineData("m.Total = 'x'")]
    [InlineData("m.Total = nil")]
    [InlineData("m.Limit = 3")]
    [InlineData("m.Gone = true; return m:Add(1)")]           // destroyed
    [InlineData("m.Gone = true; return m.Total")]
    [InlineData("m.Gone = true; m.Total = 1")]
    [InlineData("return m:Fail(1)")]
    [InlineData("return m:Fail(-2)")]
    [InlineData("return select(2, pcall(function() return m:Fail(1) end))")]
    [InlineData("local n = 0 for i = -300, 300 do if not pcall(m.Fail, m, i) then n = n + 1 end end return n")]
    [InlineData("local s = 0 for i = 1, 300 do s = s + m:Add(1) + m.Total; m.Rate = i % 3 end return s, m.Total")]
    [InlineData("local s = 0 for i = 1, 300 do local o = i % 2 == 0 and m or other; s = s + (pcall(m.Add, o, 1) and 1 or 0) end return s, m.Total")]
    [InlineData("return m:Whole(3.7), m:Whole(-2.5), m:Whole(2^31 - 1)")]
    [InlineData("return m:Whole(2^31)")]                     // out of the parameter's range
    [InlineData("return m:Whole(0/0)")]
    [InlineData("return Numbers.Twice(21), Numbers.Now, Numbers.Next(6), Numbers.Sum(1, 2, 3, 4.9)")]
    [InlineData("return Numbers.Twice('x')")]
    [InlineData("return Numbers.Twice('8')")]
    [InlineData("return Numbers.Twice()")]
    [InlineData("return Numbers.Sum(1)")]
    [InlineData("return Numbers.Sum(2^40, 0, 0, 0)")]
    [InlineData("return Numbers.Next(2^33)")]
    [InlineData("return select('#', Numbers.Count())")]
    [InlineData("return Numbers.Fail(1)")]
    [InlineData("return select(2, pcall(function() return Numbers.Fail(1) end))")]
    [InlineData("Numbers.Now = 2")]
    [InlineData("local x = Numbers.Broken")]                 // a failing read, raised at the reading line
    [InlineData("local s = 0 for i = 1, 300 do s = s + Numbers.Sum(i, i, 0, 0) + Numbers.Twice(i) end return s")]
    public void Fast_and_ordinary_members_answer_alike(string chunk) => Assert.Equal(Outcome(_plain, chunk), Outcome(Lua, chunk));

    [Fact]
    public void Under_LuaJIT_the_calls_of_live_objects_never_make_the_ordinary_call()
    {
        // A class made for this test alone: IsBuilt answers by member id, and ordinary calls made
        // by other cases on the shared Fast would blur the answer.
        var counted = MeterClass(fast: true);
        Lua.Bind(counted);
        Lua.SetGlobal("m", new Meter());
        // 300 calls of Add(1) leave Total at 300, and Mix(0, 0, 300) adds 300 more. The loop also
        // reads and writes Total, so all three ids checked below have been used.
        Assert.Equal(600.0, Eval("(function() local s = 0 for i = 1, 300 do m:Add(1); m.Total = m.Total; s = s + m.Total end return m.Total + m:Mix(0, 0, 300) end)()"));
        var add = counted.Compile().InstanceFunctions.Single(f => f.Name == "Add").Id;
        var (_, get, set, _) = counted.Compile().Vars.Single(v => v.Name == "Total");
        bool jit = Lua.Runtime == LuaRuntimeKind.LuaJit;
        // LuaJIT must have built none of the three invokers; PUC Lua has no FFI route and must
        // have built them all.
        Assert.Equal(new[] { !jit, !jit, !jit }, new[] { Invokers.IsBuilt(add), Invokers.IsBuilt(get), Invokers.IsBuilt(set) });
    }

    [Fact]
    public void Only_instance_members_of_numbers_can_be_fast()
    {
        var e = Assert.Throws<ArgumentException>(() => Lua.Bind(LuaClass.Of<Meter>("Wrong").Functions("Label").Fast("Label")));
        Assert.Contains("Meter.Label cannot be called through the FFI", e.Message);
    }
}

public interface IReading
{
    double Reading { get; set; }
}

public class Gauge : IReading
{
    /// <summary>
    /// Backs Explicit and Computed. Explicit acts just like an auto-property, yet its accessors are
    /// hand-written and so stay ordinary.
    /// </summary>
    double _level;
    public double Auto { get; set; }
    public int Fixed { get; } = 4;
    public double Guarded { get; private set; }
    public DayOfWeek Day { get; set; }
    public double Explicit { get => _level; set => _level = value; }
    public double Computed => _level * 2;
    /// <summary>
    /// Gauge is open and this property virtual, so the object at hand may run an override with any
    /// body.
    /// </summary>
    public virtual double Overridable { get; set; }
    public bool Flag { get; set; }
    public string Label { get; set; } = "";
    public double Reading { get; set; }
}

public sealed class SealedGauge : Gauge
{
    /// <summary>
    /// Nothing can derive from a sealed class, so this override is the last one, and its accessors
    /// are again plain.
    /// </summary>
    public override double Overridable { get; set; }
}

public class FinalGauge : Gauge
{
    /// <summary>
    /// Here the class stays open and only the property is closed to further overriding.
    /// </summary>
    public sealed override double Overridable { get; set; }
}

public class Tank<T>
{
    public T Level { get; set; } = default!;
}

public struct Needle
{
    public double Angle { get; }
}

/// <summary>
/// Under LuaJIT, the accessors of auto-properties of numbers are FFI calls without being marked: their
/// bodies only read or write their backing fields, so they never reach Lua. Anything else stays an
/// ordinary export, whose invoker is built when Lua first calls it.
/// </summary>
public sealed class PlainPropertyTests : LuaTestBase
{
    /// <summary>
    /// The two flags say whether the getter and the setter should skip the ordinary call under
    /// LuaJIT. Where no setter is exported, the second flag is not checked.
    /// </summary>
    [Theory]
    [InlineData(typeof(Gauge), "Auto", true, true)]
    [InlineData(typeof(Gauge), "Fixed", true, false)]
    [InlineData(typeof(Gauge), "Guarded", true, false)]    // its setter is not exported
    [InlineData(typeof(Gauge), "Day", true, true)]         // an enum is a number
    [InlineData(typeof(Gauge), "Explicit", false, false)]  // a body of its own could do anything
    [InlineData(typeof(Gauge), "Computed", false, false)]
    [InlineData(typeof(Gauge), "Overridable", false, false)]
    [InlineData(typeof(SealedGauge), "Overridable", true, true)]
    [InlineData(typeof(SealedGauge), "Auto", true, true)]  // inherited
    [InlineData(typeof(FinalGauge), "Overridable", true, true)]  // a sealed override
    [InlineData(typeof(Gauge), "Reading", true, true)]     // an interface's: virtual, yet final
    [InlineData(typeof(Tank<double>), "Level", true, true)] // its backing field is the constructed type's
    [InlineData(typeof(Needle), "Angle", false, false)]    // a value type's: only classes' members are FFI calls
    [InlineData(typeof(Gauge), "Flag", false, false)]      // not a number
    [InlineData(typeof(Gauge), "Label", false, false)]
    public void Only_the_plain_accessors_of_auto_properties_of_numbers_skip_the_ordinary_call(Type type, string name, bool getter, bool setter)
    {
        // A missing setter gives null and fails the pattern just as a private one does, so Fixed,
        // Guarded and Angle are bound read-only.
        var writable = type.GetProperty(name)!.SetMethod is { IsPublic: true };
        var c = writable ? LuaClass.Of(type, "G").Vars(name) : LuaClass.Of(type, "G").ReadOnly(name);
        Lua.Bind(c);
        Lua.SetGlobal("g", Activator.CreateInstance(type));
        // The remainder stays within 0 to 6, so the same expression also suits the DayOfWeek
        // property.
        var value = name is "Flag" ? "i % 2 == 0" : name is "Label" ? "tostring(i)" : "i % 7";
        var write = writable ? $"g.{name} = {value} " : "";
        // Booleans and strings cannot be summed, so each read that is not nil counts 1; a false
        // flag counts too.
        var read = name is "Flag" or "Label" ? $"n = n + (g.{name} ~= nil and 1 or 0)" : $"n = n + g.{name}";
        Lua.DoString($"n = 0 for i = 1, 300 do {write}{read} end");
        Assert.Equal(Expected(type, name, writable), Eval("n"));
        var (_, get, set, _) = c.Compile().Vars.Single(v => v.Name == name);
        bool jit = Lua.Runtime == LuaRuntimeKind.LuaJit;
        // An invoker must exist unless LuaJIT took the FFI route, so under PUC Lua it is expected
        // for each property.
        Assert.Equal(!(jit && getter), Invokers.IsBuilt(get));
        if (writable) Assert.Equal(!(jit && setter), Invokers.IsBuilt(set));
    }

    /// <summary>
    /// Gives the sum the loop must reach. Written numbers add up to 42 full runs of 21 plus 1 + ...
    /// + 6, which is 903; Fixed gives 300 times 4; the other read-only ones are never set and stay
    /// 0. Flag and Label are writable too, so their arm has to come before the general writable
    /// one.
    /// </summary>
    static double Expected(Type type, string name, bool writable) => name switch
    {
        "Flag" or "Label" => 300,
        _ when writable => Enumerable.Range(1, 300).Sum(i => i % 7),
        "Fixed" => 1200,
        _ => 0,
    };
}

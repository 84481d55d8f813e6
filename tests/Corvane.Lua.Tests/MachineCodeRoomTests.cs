using Corvane.Lua.Native;
using static Corvane.Lua.Native.MachineCodeRoom;

namespace Corvane.Lua.Tests;

public class MachineCodeRoomTests : LuaTestBase
{
    const ulong GiB = 1UL << 30, MiB = 1UL << 20;
    const ulong Stack = 0x7ffc_0000_0000;

    // Mapped ranges given as (start, end) in GiB from a base, in address order; the stack comes last.
    static List<AddressRange> Maps(params (double Start, double End)[] ranges)
    {
        const ulong at = 0x7f00_0000_0000;
        var list = ranges.Select(r => new AddressRange(at + (ulong)(r.Start * GiB), at + (ulong)(r.End * GiB))).ToList();
        list.Add(new AddressRange(Stack, Stack + MiB));
        return list;
    }

    public static TheoryData<string, double[], double?> Spots => new()
    {
        // a wide gap: 16 GiB below its top, so later mappings coming down from above stay out of reach
        { "wide gap", [0, 1, 101, 102], 101 - 16 },
        // a gap of 3 GiB: as low as keeps the reach free below, to leave the most room above
        { "narrow gap", [0, 1, 4, 5], 1 + 1 + 64.0 / 1024 },
        // the highest fitting gap wins over a wider lower one
        { "highest gap", [0, 1, 50, 51, 54, 55], 51 + 1 + 64.0 / 1024 },
        // nothing wider than twice the reach: no spot
        { "crowded", [0, 1, 2.5, 3, 4.5, 5], null },
    };

    [Theory]
    [MemberData(nameof(Spots))]
    public void The_library_goes_where_its_reach_is_free(string _, double[] bounds, double? expected)
    {
        var maps = Maps(Enumerable.Range(0, bounds.Length / 2).Select(i => (bounds[2 * i], bounds[2 * i + 1])).ToArray());
        var spot = ChooseSpot(maps, Stack);
        if (expected == null) { Assert.Null(spot); return; }
        ulong want = (0x7f00_0000_0000 + (ulong)(expected.Value * GiB)) & ~0xFFFFUL;
        Assert.Equal(want, spot);
    }

    [Fact]
    public void The_gap_below_the_stack_is_never_chosen()
    {
        var maps = Maps((0, 1), (2, 3));
        Assert.Null(ChooseSpot(maps, Stack)); // the only wide gap runs up to the stack
    }

    [Fact]
    public void Every_hole_above_the_spot_is_filled_and_none_below_it_or_beside_the_stack()
    {
        var maps = Maps((0, 1), (10, 10.5), (10.5 + 1.0 / 1024, 11), (11 + 16.0 / (1024 * 1024), 12));
        ulong spot = ChooseSpot(maps, Stack)!.Value;
        var holes = HolesAbove(maps, Stack, spot);
        // the chosen gap above the spot's slack, the 1 MiB hole, then the gap up to the stack's reserve; the 16 KiB hole is too small
        Assert.Equal(3, holes.Count);
        Assert.Equal(spot + 64 * MiB, holes[0].Start);
        Assert.Equal(maps[1].Start, holes[0].End);
        Assert.Equal(MiB, holes[1].Length);
        Assert.Equal(Stack - 256 * MiB, holes[2].End);
        Assert.All(holes, h => Assert.True(h.Start > spot));
    }

    [Fact]
    public void The_loaded_JIT_has_its_reach_free_and_compiles_hot_loops()
    {
        Assert.True(Lua.JitCompiles);
        if (Lua.Runtime != LuaRuntimeKind.LuaJit) return; // PUC Lua has no machine code to place
        var code = Dl.Symbol(LuaRuntime.Library, "luaL_newstate");
        Assert.True(MappedNear(code) < (long)(GiB / 2), $"{MappedNear(code) >> 20} MiB mapped within reach of the library");
        Lua.DoString("""
            compiled = 0
            local function count(what) if what == "stop" then compiled = compiled + 1 end end
            jit.attach(count, "trace")
            local s = 0
            for i = 1, 1000 do s = s + i end
            jit.attach(count)
            """);
        Assert.Equal(1.0, Eval("compiled"));
    }
}

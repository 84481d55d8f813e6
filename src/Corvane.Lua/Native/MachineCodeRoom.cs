using System.Globalization;
using static Corvane.Lua.Native.Pages;

namespace Corvane.Lua.Native;

/// <summary>
/// Maps a JIT library where the address space around it is free. LuaJIT places its machine code
/// within 1 GiB of its own code (its traces jump to it with 32-bit offsets). A library opened late
/// lands in the highest hole the kernel finds, which in a .NET process is often a small hole between
/// the runtime's big reservations: no room is left then, every trace fails and hot Lua runs thousands
/// of times slower. So, before the library is opened, every hole above a chosen spot in a wide free
/// gap is filled for a moment; the kernel then maps the library at that spot.
/// </summary>
internal static unsafe class MachineCodeRoom
{
    /// <summary>How far from its library LuaJIT may place machine code.</summary>
    public const long Reach = 1L << 30;

    const long Margin = 64L << 20;          // slack around the reach for the library's own size
    const long Headroom = 16L << 30;        // free space kept above the library: later mappings come from above
    const long StackReserve = 256L << 20;   // below the main thread's stack nothing is filled
    const long SmallestHole = 64 << 10;     // smaller holes cannot take the library
    const int MaxFillPasses = 4, MaxAttempts = 3;

    /// <summary>A mapped range of the process, [Start, End).</summary>
    public readonly record struct AddressRange(ulong Start, ulong End)
    {
        public ulong Length => End - Start;
    }

    /// <summary>Opens the library with RTLD_GLOBAL, steering it into a wide free gap when it is not loaded yet.</summary>
    public static IntPtr OpenGlobal(string file, string codeSymbol, out string? error)
    {
        if (Dl.IsLoaded(file)) return Dl.OpenGlobal(file, out error);
        for (int attempt = 1; ; attempt++)
        {
            var held = HoldHolesAbove();
            IntPtr h;
            try { h = Dl.OpenGlobal(file, out error); }
            finally
            {
                foreach (var r in held) munmap((IntPtr)(long)r.Start, (nuint)r.Length);
            }
            // Threads that map memory meanwhile can still push the library into a crowded hole: open it again.
            if (h == IntPtr.Zero || attempt == MaxAttempts || MappedNear(Dl.Symbol(h, codeSymbol)) < Reach / 2) return h;
            Dl.Close(h);
        }
    }

    /// <summary>Bytes mapped by anything within <see cref="Reach"/> of an address (the library's code).</summary>
    public static long MappedNear(IntPtr address)
    {
        ulong at = (ulong)(long)address, lo = at - (ulong)Reach, hi = at + (ulong)Reach, mapped = 0;
        foreach (var r in ReadMappings().Mapped)
        {
            ulong s = Math.Max(r.Start, lo), e = Math.Min(r.End, hi);
            if (e > s) mapped += e - s;
        }
        return (long)mapped;
    }

    /// <summary>The mapped ranges of the process in address order, and where the main stack starts.</summary>
    public static (List<AddressRange> Mapped, ulong StackStart) ReadMappings()
    {
        var mapped = new List<AddressRange>();
        ulong stack = 0;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-'), space = line.IndexOf(' ');
            var r = new AddressRange(ulong.Parse(line.AsSpan(0, dash), NumberStyles.HexNumber),
                ulong.Parse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber));
            if (line.EndsWith("[stack]", StringComparison.Ordinal)) stack = r.Start;
            mapped.Add(r);
        }
        return (mapped, stack);
    }

    /// <summary>
    /// The spot for the library: in the highest gap below the stack that is wide enough for the reach on
    /// both sides, as high as keeps <see cref="Headroom"/> above it, never closer than the reach to either end.
    /// Null when the process has no such gap.
    /// </summary>
    public static ulong? ChooseSpot(IReadOnlyList<AddressRange> mapped, ulong stackStart)
    {
        ulong need = (ulong)(2 * (Reach + Margin));
        for (int i = mapped.Count - 1; i > 0; i--)
        {
            ulong gapStart = mapped[i - 1].End, gapEnd = mapped[i].Start;
            if (stackStart != 0 && gapEnd > stackStart - (ulong)StackReserve) continue;
            if (gapEnd <= gapStart || gapEnd - gapStart < need) continue;
            ulong lowest = gapStart + (ulong)(Reach + Margin);
            ulong highest = gapEnd - (ulong)(Reach + Margin);
            ulong spot = gapEnd - gapStart > (ulong)(Headroom + Reach + Margin) ? gapEnd - (ulong)Headroom : lowest;
            return Math.Min(Math.Max(spot, lowest), highest) & ~0xFFFFUL;
        }
        return null;
    }

    /// <summary>The holes to fill so that the kernel's next top-down mapping lands at the spot.</summary>
    public static List<AddressRange> HolesAbove(IReadOnlyList<AddressRange> mapped, ulong stackStart, ulong spot)
    {
        var holes = new List<AddressRange>();
        ulong limit = stackStart != 0 ? stackStart - (ulong)StackReserve : ulong.MaxValue;
        ulong from = spot + (ulong)Margin; // the library and its slack go below this
        for (int i = 0; i + 1 < mapped.Count; i++)
        {
            ulong s = Math.Max(mapped[i].End, from), e = Math.Min(mapped[i + 1].Start, limit);
            if (e > s && e - s >= SmallestHole) holes.Add(new AddressRange(s, e));
        }
        return holes;
    }

    // Other threads map and unmap while the holes are filled (a new malloc arena leaves fresh holes
    // behind), so the maps are read again until a pass finds nothing left to fill.
    static List<AddressRange> HoldHolesAbove()
    {
        var held = new List<AddressRange>();
        var maps = ReadMappings();
        if (ChooseSpot(maps.Mapped, maps.StackStart) is not { } spot) return held;
        for (int pass = 0; pass < MaxFillPasses; pass++)
        {
            bool filled = false;
            foreach (var hole in HolesAbove(maps.Mapped, maps.StackStart, spot))
            {
                var p = mmap((IntPtr)(long)hole.Start, (nuint)hole.Length, PROT_NONE,
                    MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE | MAP_FIXED_NOREPLACE, -1, 0);
                if (p == MapFailed) continue; // mapped meanwhile: the next pass sees what is left of it
                if ((ulong)(long)p != hole.Start) { munmap(p, (nuint)hole.Length); continue; } // a kernel without NOREPLACE
                held.Add(hole);
                filled = true;
            }
            if (!filled) break;
            maps = ReadMappings();
        }
        return held;
    }
}

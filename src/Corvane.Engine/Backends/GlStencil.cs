/*
 * Controls the stencil buffer that UI masks rely on, by calling GL directly. The window backend
 * calls Clear before drawing the UI, then Set or Off whenever a draw needs different state. GL
 * state affects only draws issued afterwards, so the caller flushes its pending batch before
 * changing it. Clear, Set and Off do nothing when Available is false.
 */
using System.Runtime.InteropServices;
using Corvane.Engine.Ui;

namespace Corvane.Engine.Backends;

/// <summary>The few GL stencil calls rlgl does not wrap, taken from the GL library the window's context uses.</summary>
internal static partial class GlStencil
{
    const string Lib = "libGL.so.1";
    const uint StencilTest = 0x0B90, StencilBufferBit = 0x0400;

    [LibraryImport(Lib, EntryPoint = "glEnable")] private static partial void Enable(uint cap);
    [LibraryImport(Lib, EntryPoint = "glDisable")] private static partial void Disable(uint cap);
    [LibraryImport(Lib, EntryPoint = "glStencilFunc")] private static partial void Func(uint func, int reference, uint mask);
    [LibraryImport(Lib, EntryPoint = "glStencilOp")] private static partial void Op(uint fail, uint zfail, uint zpass);
    [LibraryImport(Lib, EntryPoint = "glStencilMask")] private static partial void Mask(uint mask);
    [LibraryImport(Lib, EntryPoint = "glClearStencil")] private static partial void ClearValue(int s);
    [LibraryImport(Lib, EntryPoint = "glClear")] private static partial void ClearBuffers(uint mask);

    static bool? _available;

    /// <summary>False where there is no GL library to call (the stencil then does nothing and masks show everything).</summary>
    public static bool Available => _available ??= NativeLibrary.TryLoad(Lib, out _);

    public static void Clear()
    {
        if (!Available) return;
        // glClear obeys the stencil write mask, so a narrower mask left by an earlier Set would
        // keep some bits uncleared.
        Mask(0xFF);
        ClearValue(0);
        ClearBuffers(StencilBufferBit);
    }

    public static void Off()
    {
        if (Available) Disable(StencilTest);
    }

    public static void Set(CompareFunction compare, int reference, int readMask, int writeMask, StencilOp op)
    {
        if (!Available) return;
        if (compare == CompareFunction.Disabled) { Disable(StencilTest); return; }
        Enable(StencilTest);
        // GL numbers its comparisons consecutively from 0x0200, so CompareFunction must keep GL's
        // order from Never on: Never gives 0x0200, the next member 0x0201.
        Func(0x0200u + (uint)(compare - CompareFunction.Never), reference, (uint)readMask);
        uint glOp = OpCode(op);
        // Pixels that fail the stencil or depth test keep their stencil value; only passing ones
        // apply the operation.
        Op(0x1E00, 0x1E00, glOp);
        Mask((uint)writeMask);
    }

    static uint OpCode(StencilOp op) => op switch
    {
        StencilOp.Zero => 0,
        StencilOp.Replace => 0x1E01,
        StencilOp.IncrementSaturate => 0x1E02,
        StencilOp.DecrementSaturate => 0x1E03,
        StencilOp.Invert => 0x150A,
        StencilOp.IncrementWrap => 0x8507,
        StencilOp.DecrementWrap => 0x8508,
        _ => 0x1E00,
    };
}

using System.Runtime.InteropServices;

namespace Corvane.Engine.Backends;

/// <summary>The device's texture size limit, read from the GL library of the window's context.</summary>
internal static unsafe partial class GlLimits
{
    const uint MaxTextureSize = 0x0D33;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")] private static partial void GetIntegerv(uint name, int* value);

    /// <summary>The largest texture side of the current context, or 0 when it cannot be read.</summary>
    public static int TextureSide()
    {
        if (!GlStencil.Available) return 0;
        int side = 0;
        GetIntegerv(MaxTextureSize, &side);
        return side;
    }
}

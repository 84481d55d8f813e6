using Corvane.Engine.Assets;
using Xunit;

namespace Corvane.Testing;

/// <summary>Reading the colours of a window test's screenshot.</summary>
public static class ScreenPixels
{
    /// <summary>The colour at (x, y), with y counted from the bottom as in UI space.</summary>
    public static (int r, int g, int b) At(Texture2D shot, int x, int y)
    {
        var (r, g, b, _) = shot.GetPixel(x, y).ToBytes();
        return (r, g, b);
    }

    /// <summary>Asserts that every channel of <paramref name="actual"/> is within <paramref name="tolerance"/> of <paramref name="expected"/>.</summary>
    public static void Near((int r, int g, int b) expected, (int r, int g, int b) actual, string what, int tolerance = 3) =>
        Assert.True(Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance,
            $"{what}: expected about {expected}, got {actual}");
}

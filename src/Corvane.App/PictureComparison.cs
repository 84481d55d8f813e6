using Corvane.Engine.Assets;

namespace Corvane.App;

/// <summary>
/// Compares a captured frame with a reference picture pixel by pixel: a pixel differs when one of
/// its channels is further apart than the tolerance. The difference picture shows the frame dimmed
/// with every differing pixel in red.
/// </summary>
internal static class PictureComparison
{
    public readonly record struct Result(int Differing, int Total, byte[] DifferencePng)
    {
        public double Share => Total == 0 ? 1 : (double)Differing / Total;
    }

    /// <summary>Null when the sizes differ.</summary>
    public static Result? Compare(Texture2D actual, Texture2D expected, int tolerance)
    {
        if (actual.Width != expected.Width || actual.Height != expected.Height) return null;
        var a = actual.PixelData;
        var e = expected.PixelData;
        var diff = new byte[a.Length];
        int differing = 0;
        for (int i = 0; i < a.Length; i += 4)
        {
            bool differs = Math.Abs(a[i] - e[i]) > tolerance || Math.Abs(a[i + 1] - e[i + 1]) > tolerance
                || Math.Abs(a[i + 2] - e[i + 2]) > tolerance || Math.Abs(a[i + 3] - e[i + 3]) > tolerance;
            if (differs)
            {
                differing++;
                diff[i] = 255;
            }
            else
            {
                diff[i] = (byte)(a[i] / 4);
                diff[i + 1] = (byte)(a[i + 1] / 4);
                diff[i + 2] = (byte)(a[i + 2] / 4);
            }
            diff[i + 3] = 255;
        }
        var picture = new Texture2D(actual.Width, actual.Height, diff, "difference");
        return new Result(differing, a.Length / 4, picture.EncodeToPng());
    }
}

using System.Diagnostics;
using System.Globalization;

namespace Corvane.Bench;

/// <summary>
/// BundleBench's loading rows taken in turn within each round, many rounds, and each row's median
/// beside the plain read's: on a loaded machine a short run's means wander more than the ratios do.
/// Run: dotnet Corvane.Bench.dll bundle-ratios [BUNDLES] [ROUNDS].
/// </summary>
public static class BundleRatioProbe
{
    public static int Run(string[] args)
    {
        int bundles = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 8;
        int rounds = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 3000;
        var bench = new BundleBench { Bundles = bundles };
        bench.Setup();
        try
        {
            (string name, Func<long> row)[] rows =
            [
                ("plain file read", bench.PlainRead),
                ("plain read + every CRC", bench.PlainReadWithChecksums),
                ("LoadBundle only", () => bench.LoadBundlesOnly()),
                ("LoadBundle + every asset", bench.LoadBundlesWithDependencies),
            ];
            var times = rows.Select(_ => new double[rounds]).ToArray();
            for (int r = 0; r < rounds; r++)
                for (int i = 0; i < rows.Length; i++)
                {
                    long start = Stopwatch.GetTimestamp();
                    rows[i].row();
                    times[i][r] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
                }
            // The first third warms the code and the page cache.
            var medians = times.Select(t => Median(t[(rounds / 3)..])).ToArray();
            for (int i = 0; i < rows.Length; i++)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{bundles,3} {rows[i].name,-26} {medians[i],9:F1} us  {medians[i] / medians[0]:F2}"));
        }
        finally { bench.Cleanup(); }
        return 0;
    }

    static double Median(double[] values)
    {
        Array.Sort(values);
        return values[values.Length / 2];
    }
}

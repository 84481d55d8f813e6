namespace Corvane.Engine.Core;

/// <summary>
/// The random source behind what scripts draw through the shell. Its seed is chosen per run, unless a
/// replay sets the one its recording holds, so a replayed run draws the same numbers as the recorded one.
/// Main thread only.
/// </summary>
public static class GameRandom
{
    static Random _random;

    static GameRandom()
    {
        Seed = Random.Shared.Next();
        _random = new Random(Seed);
    }

    /// <summary>The seed the current sequence started from (also handed to each new Lua state).</summary>
    public static int Seed { get; private set; }

    /// <summary>Starts the sequence again from <paramref name="seed"/>.</summary>
    public static void Reseed(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>An integer from <paramref name="min"/> included to <paramref name="max"/> excluded.</summary>
    public static int Next(int min, int max) => _random.Next(min, max);
}

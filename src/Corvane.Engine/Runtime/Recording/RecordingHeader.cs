namespace Corvane.Engine.Runtime.Recording;

/// <summary>What a recording says about the run it was made of, before its first frame.</summary>
/// <param name="Producer">The program and version that wrote it ("corvane 1.4.0").</param>
/// <param name="Game">The game folder's name, for messages.</param>
/// <param name="Seed">The seed of every random source the scripts reach through the shell.</param>
/// <param name="StartValues">Named values of the run's start the replay restores (the stored preferences file, the Lua runtime).</param>
public sealed record RecordingHeader(string Producer, string Game, int Seed, IReadOnlyDictionary<string, byte[]> StartValues);

namespace Corvane.Engine.Runtime.Recording;

/// <summary>A file that is not a recording this program can read: another format version, cut short, or damaged.</summary>
public sealed class RecordingFormatException(string message) : Exception(message);

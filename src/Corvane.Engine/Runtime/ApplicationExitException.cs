namespace Corvane.Engine.Runtime;

/// <summary>
/// Unwinds the code that ended the run (a script's exit) after the quit was requested. It is
/// not a failure: the log leaves it out, wherever it was caught, also when another error wraps it.
/// </summary>
public sealed class ApplicationExitException(int exitCode) : Exception("the run is ending with status " + exitCode)
{
    public int ExitCode { get; } = exitCode;

    public static bool IsExit(Exception e) => e is ApplicationExitException || e.InnerException is ApplicationExitException;
}

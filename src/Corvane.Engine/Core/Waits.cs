namespace Corvane.Engine.Core;

// Values a routine yields to say what it waits for. Yielding null waits for the next frame,
// an IEnumerator runs it as a nested routine, a Routine waits for that routine to finish.

/// <summary>Resumes after the frame has been drawn and presented.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes after the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resumes in the first frame at which at least this many scaled seconds have passed.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes once this many real seconds have passed, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>An engine operation that completes later; routines wait until it is done.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
    float Progress { get; }
}

/// <summary>A wait of its own kind, polled once per frame until it stops waiting.</summary>
public abstract class CustomWait
{
    public abstract bool KeepWaiting { get; }
}

using Corvane.Engine.Core;

namespace Corvane.Engine.Assets;

/// <summary>An asset operation that finishes on the main thread; routines can wait for it.</summary>
public class AsyncOperation : IAsyncOperation
{
    Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : ProgressSoFar;

    /// <summary>What the worker has done so far, below 1.</summary>
    protected float ProgressSoFar { get; set; }

    /// <summary>Raised on the main thread when done; a handler added afterwards runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add { if (IsDone) value(this); else _completed += value; }
        remove => _completed -= value;
    }

    /// <summary>Marks the operation done and raises <see cref="Completed"/>; main thread only.</summary>
    protected void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        var c = _completed;
        _completed = null;
        c?.Invoke(this);
    }
}

using System.Diagnostics.CodeAnalysis;

namespace Corvane.Engine.Runtime;

/// <summary>
/// Work on files begun ahead on workers, each piece taken once by the load that needs it. A load finds
/// nothing when its file changed since the work began or the work failed, and then does the work itself,
/// so that its error is raised where it always was.
/// </summary>
internal sealed class ReadAhead<T>
{
    readonly Dictionary<string, (DateTime Stamp, Task<T> Work)> _pending = new();

    /// <summary>Begins the work for the file as it was at <paramref name="stamp"/>, unless that is already under way.</summary>
    public Task<T> Begin(string key, DateTime stamp, Func<Task<T>> start)
    {
        lock (_pending)
        {
            if (_pending.TryGetValue(key, out var pending) && pending.Stamp == stamp) return pending.Work;
            var work = start();
            _pending[key] = (stamp, work);
            return work;
        }
    }

    /// <summary>
    /// Takes the work begun for <paramref name="key"/>, waiting for it: true with its result when it was
    /// begun for the file as it now is (<paramref name="stampNow"/>, asked only when there is work) and succeeded.
    /// </summary>
    public bool TryTake(string key, Func<DateTime> stampNow, [MaybeNullWhen(false)] out T result)
    {
        result = default;
        (DateTime Stamp, Task<T> Work) pending;
        lock (_pending)
            if (!_pending.Remove(key, out pending)) return false;
        if (pending.Stamp != stampNow()) return false;
        try { result = pending.Work.GetAwaiter().GetResult(); }
        catch (Exception) { return false; }
        return true;
    }

    public void Clear()
    {
        lock (_pending) _pending.Clear();
    }
}

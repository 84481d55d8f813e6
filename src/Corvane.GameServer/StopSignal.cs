using System.Runtime.InteropServices;

namespace Corvane.GameServer;

/// <summary>
/// SIGINT (Ctrl+C) or SIGTERM, taken from the process's default ending so that the owner can stop
/// its server cleanly: <see cref="Fired"/> completes at the first one.
/// </summary>
public sealed class StopSignal : IDisposable
{
    readonly TaskCompletionSource _fired = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly PosixSignalRegistration[] _registrations;

    public StopSignal() =>
        _registrations = [.. new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM }.Select(signal => PosixSignalRegistration.Create(signal, context =>
        {
            context.Cancel = true;
            _fired.TrySetResult();
        }))];

    public Task Fired => _fired.Task;

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
    }
}

using System.Collections;
using Corvane.Engine.Core;

namespace Corvane;

/// <summary>Runs the shell's and the scripts' routines on one host object that survives scene loads.</summary>
public static class CoroutineManager
{
    public const string HostObjectName = "CoroutineManager";

    static CoroutineHost? _CoroutineHost;
    static World? _hostWorld;

    static CoroutineManager() => _CoroutineHost = CreateHost();

    /// <summary>The host; made again only when its engine has gone (a fresh engine in tests).</summary>
    internal static CoroutineHost Host
    {
        get
        {
            var host = _CoroutineHost;
            if (host == null || host.IsDestroyed || !ReferenceEquals(_hostWorld, World.Current)) _CoroutineHost = host = CreateHost();
            return host;
        }
    }

    static CoroutineHost CreateHost()
    {
        _hostWorld = World.Current;
        return new SceneObject(HostObjectName).AddComponent<CoroutineHost>();
    }

    public static Routine StartCoroutine(IEnumerator routine) => Host.StartRoutine(routine);

    /// <summary>The flag changes nothing: every routine lives on the persistent host.</summary>
    public static Routine StartCoroutine(IEnumerator routine, bool bDestroyWhenLoadLevel) => StartCoroutine(routine);

    public static void StopCoroutine(Routine? cor) => cor?.Stop();
}

/// <summary>The scene presence of <see cref="CoroutineManager"/>.</summary>
public sealed class CoroutineHost : Component
{
    protected override void Awake() => SceneObject.KeepAcrossSceneLoads();
}

namespace Corvane;

/// <summary>
/// Lifecycle handlers that the script surface lists for the network picture components, as
/// methods scripts can call (<c>img:Awake()</c>); the engine calls the same handlers itself.
/// </summary>
public static class ComponentHandlers
{
    public static void Awake(NetImageMgr mgr) => mgr.RunAwake();
    public static void Start(NetImageMgr mgr) => mgr.RunStart();
    public static void Awake(NetImage image) => image.RunAwake();
    public static void Start(NetImage image) => image.RunStart();
    public static void OnDestroy(NetImage image) => image.RunOnDestroy();
}

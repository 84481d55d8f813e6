/*
 * Checks that managers reached through a static instance refuse a second copy added by a script.
 * The first test repeats this for each type in Managers: it makes sure a first manager exists,
 * adds another on an object named 'intruder', and then looks at the instance, the log and the
 * intruder. The second test checks that a refused ResourceManager does not touch the shared
 * manifest.
 */
using Corvane.Engine.Core;

namespace Corvane.Shell.Tests.LuaHost;

/// <summary>The managers reached through a static instance keep the first one in charge when scripts add another.</summary>
public sealed class SingleManagerTests
{
    // The component type as scripts add it, and the class's Lua name that the error line gives.
    public static TheoryData<string, string> Managers => new()
    {
        { "Corvane.LuaManager", "Corvane.LuaManager" },
        { "Corvane.ResourceManager", "Corvane.ResourceManager" },
        { "Corvane.WebSocketManager", "WebSocketManager" },
        { "Corvane.NetImageMgr", "NetImageMgr" },
    };

    /// <summary>
    /// The last arm takes every type not named above it, so a new row in Managers needs its own arm
    /// here or it would be compared with the NetImageMgr instance.
    /// </summary>
    static Component? Instance(string type) => type switch
    {
        "Corvane.LuaManager" => LuaManager.instance,
        "Corvane.ResourceManager" => ResourceManager._instance,
        "Corvane.WebSocketManager" => WebSocketManager.instance,
        _ => NetImageMgr.instance,
    };

    [Theory, MemberData(nameof(Managers))]
    public void A_second_manager_added_from_Lua_is_refused_with_an_error_line(string type, string luaName)
    {
        using var f = new HostFixture();
        // The fixture already brings its own LuaManager; the other managers need a first one made
        // here.
        if (type != "Corvane.LuaManager") f.Run($"SceneObjects.AddComponent(SceneObject.New('first'), '{type}')");
        var first = Instance(type)!;
        f.Run($"SceneObjects.AddComponent(SceneObject.New('intruder'), '{type}')");
        Assert.Same(first, Instance(type));
        Assert.False(first.IsDestroyed);
        Assert.Contains($"{luaName}: a second one on 'intruder' is refused; the one on '{first.SceneObject.Name}' stays in charge", f.Shell.Log);
        // The refusal raises no Lua error, and the object itself stays; only the component must be
        // missing from it.
        Assert.Null(SceneObject.Find("intruder")!.GetComponent(first.GetType()));
    }

    [Fact]
    public void A_refused_resource_manager_leaves_the_first_ones_manifest()
    {
        using var f = new HostFixture();
        new SceneObject("first").AddComponent<ResourceManager>();
        var manifest = new Corvane.Engine.Assets.Bundles.AssetBundleManifest([]);
        ResourceManager.manifest = manifest;
        f.Run("SceneObjects.AddComponent(SceneObject.New('intruder'), 'Corvane.ResourceManager')");
        // The manifest is static, so anything the refused manager did to it while being added or
        // removed would show here.
        Assert.Same(manifest, ResourceManager.manifest);
    }
}

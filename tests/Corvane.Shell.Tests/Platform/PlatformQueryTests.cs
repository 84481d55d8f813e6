/*
 * Runs the platform helpers that Lua scripts see under Corvane.Util and checks their answers
 * against the engine's Application state. Each test sets the state on the C# side, evaluates a Lua
 * expression through the host fixture and compares the result. The reachability source is static,
 * so Dispose removes it before closing the host.
 */
using Corvane.Engine.Runtime;
using Corvane.Shell.Tests.LuaHost;

namespace Corvane.Shell.Tests.Platform;

public sealed class PlatformQueryTests : IDisposable
{
    readonly HostFixture f = new();

    public void Dispose()
    {
        Application.SetReachabilitySource(null);
        f.Dispose();
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, 3)]
    [InlineData(RuntimePlatform.IPhonePlayer, 4)]
    [InlineData(RuntimePlatform.LinuxPlayer, 0)]
    [InlineData(RuntimePlatform.WindowsEditor, 0)]
    public void GetPlatform_tells_Android_3_and_iOS_4_and_anything_else_0(RuntimePlatform platform, int expected)
    {
        Application.Configure(platform: platform);
        // Lua numbers arrive in C# as doubles, so the expected integer is cast first; a boxed int
        // would not equal a boxed double.
        Assert.Equal((double)expected, f.Eval("Corvane.Util.GetPlatform()"));
    }

    [Theory]
    [InlineData(NetworkReachability.ViaCarrier, true, false)]
    [InlineData(NetworkReachability.ViaLocalArea, true, true)]
    [InlineData(NetworkReachability.NotReachable, false, false)]
    public void Network_state_as_the_device_reports_it(NetworkReachability reachability, bool available, bool wifi)
    {
        Application.SetReachabilitySource(() => reachability);
        Assert.Equal(available, f.Eval("Corvane.Util.NetAvailable"));
        Assert.Equal(wifi, f.Eval("Corvane.Util.IsWifi"));
        // Assigning to the property from a script raises a Lua error, so scripts can read the
        // network state but not overwrite it.
        Assert.Throws<Corvane.Lua.LuaException>(() => f.Run("Corvane.Util.IsWifi = true"));
    }

    [Fact]
    public void Copied_text_is_the_text_pasted()
    {
        // The non-ASCII characters show that the text crosses from Lua to C# without a loss of
        // encoding.
        Assert.Equal(true, f.Eval("Corvane.Util.CopyString('复制 this')"));
        Assert.Equal("复制 this", Application.ClipboardText);
        Application.ClipboardText = "from elsewhere";
        Assert.Equal("from elsewhere", f.Eval("Corvane.Util.GetPasteString()"));
    }

    [Fact]
    public void Quit_asks_the_engine_to_end_and_the_environment_check_passes()
    {
        Assert.Equal(true, f.Eval("Corvane.Util.CheckEnvironment()"));
        f.Run("Corvane.Util.Quit()");
        // Quit just leaves a request on the world, which is why the test can go on and inspect it.
        Assert.True(f.Shell.World.QuitRequested);
    }

    [Fact]
    public void ClearMemory_ends_with_a_full_Lua_collection()
    {
        // Mode 'v' makes the values weak, and nothing else refers to the inner table, so a full
        // collection removes it and the length drops from 1 to 0.
        f.Run("weak = setmetatable({}, { __mode = 'v' }); weak[1] = {}");
        Assert.Equal(1.0, f.Eval("#weak"));
        f.Run("Corvane.Util.ClearMemory()");
        Assert.Equal(0.0, f.Eval("#weak"));
    }
}

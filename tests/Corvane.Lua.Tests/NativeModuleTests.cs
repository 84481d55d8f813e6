/*
 * Checks that native Lua modules can be required from a fresh state, and that the ones that cannot
 * be provided fail with an error naming them. Such names are listed in MissingNativeModules for
 * each state, while the log entry about them is written once for the process.
 */
namespace Corvane.Lua.Tests;

public class NativeModuleTests : LuaTestBase
{
    [Fact]
    public void Cjson_is_required_at_once_without_any_script()
    {
        var r = Lua.DoString("local cjson = require('cjson') local t = cjson.decode('{\"a\":[1,2,3]}') return #t.a, cjson.encode({x=1})");
        Assert.Equal(3.0, r[0]);
        Assert.Equal("{\"x\":1}", r[1]);
        // The safe variant answers malformed text with nil where the plain module would raise an
        // error.
        Assert.Equal(true, Eval("require('cjson.safe').decode('{bad') == nil"));
    }

    /// <summary>
    /// A pattern match returns the position after the match, so 'ab' at the start of 'abc' gives 3.
    /// For band, binary 1100 and 1010 share only 1000, which is 8.
    /// </summary>
    [Theory]
    [InlineData("return require('lpeg').match(require('lpeg').P('ab'), 'abc')", 3.0)]
    [InlineData("return require('bit').band(12, 10)", 8.0)]
    [InlineData("return type(require('socket.core').gettime())", "number")]
    public void Debian_native_modules_work(string code, object expected) => Assert.Equal(expected, Lua.DoString(code)[0]);

    [Theory]
    [InlineData("pb")]
    [InlineData("sproto.core")]
    [InlineData("protobuf.c")]
    public void Unavailable_module_fails_with_an_error_naming_it(string name)
    {
        Assert.Contains(name, Lua.MissingNativeModules);
        var e = Assert.Throws<LuaException>(() => Lua.DoString($"require('{name}')"));
        Assert.Contains("native module " + name + " is not available", e.LuaMessage);
    }

    [Fact]
    public void Unavailable_modules_are_reported_once_per_process()
    {
        // Clearing first leaves only what the second state logs, so an entry written when an
        // earlier state opened cannot fail the check.
        Log.Entries.Clear();
        using var second = new LuaState(new MemoryScripts());
        Assert.Equal(["pb", "sproto.core", "protobuf.c"], second.MissingNativeModules);
        Assert.DoesNotContain(Log.Entries, e => e.Message.StartsWith("native module"));
    }
}

/*
 * Checks that scripts are loaded through the state's script source instead of Lua's own file
 * search. Module names and file names are looked up in the in-memory Files table, and the search
 * patterns serve to report where a missing script was sought. The same source stands behind
 * require, dofile and the managed DoFile, and the name of the loaded script must appear in load
 * and runtime errors.
 */
namespace Corvane.Lua.Tests;

public class ScriptSourceTests : LuaTestBase
{
    [Fact]
    public void Default_package_path_entries_move_to_the_source()
    {
        // The search path is emptied in Lua, so its own file searcher has no pattern to try; the
        // entries are now patterns of the source.
        Assert.Equal("", Eval("package.path"));
        Assert.Contains(Scripts.Patterns, p => p.EndsWith("?.lua"));
        Assert.DoesNotContain(Scripts.Patterns, p => p.Length == 0);
    }

    [Fact]
    public void Require_reads_through_the_source_with_dots_as_folders()
    {
        // The file is stored under a slash while the module is required with a dot. Inside the
        // chunk, ... holds the name given to require, so the name stays 'ui.login'.
        Scripts.Files["ui/login"] = "local M = { name = ... } return M";
        Assert.Equal("ui.login", Eval("require('ui.login').name"));
        Assert.Equal(true, Eval("require('ui.login') == package.loaded['ui.login']"));
    }

    [Fact]
    public void Failed_require_shows_the_source_report()
    {
        // With a single known pattern the report is predictable: a.b becomes a/b and replaces the
        // question mark, giving /game/lua/a/b.lua.
        Scripts.Patterns.Clear();
        Scripts.Patterns.Add("/game/lua/?.lua");
        var e = Assert.Throws<LuaException>(() => Lua.DoString("require('a.b')"));
        Assert.Contains("module 'a.b' not found:", e.LuaMessage);
        Assert.Contains("\n\tno file '/game/lua/a/b.lua'", e.LuaMessage);
    }

    [Fact]
    public void Load_errors_in_required_scripts_name_the_file()
    {
        Scripts.Files["broken"] = "return = 1";
        var e = Assert.Throws<LuaException>(() => Lua.DoString("require('broken')"));
        Assert.Contains("error loading module 'broken'", e.LuaMessage);
        Assert.Contains("broken.lua:1:", e.LuaMessage);
    }

    [Fact]
    public void DoFile_runs_through_the_source_and_reports_missing_files()
    {
        Scripts.Files["Main"] = "started = (started or 0) + 1 return 'main'";
        Assert.Equal(new object?[] { "main" }, Lua.DoFile("Main"));
        Assert.Equal("main", Eval("dofile('Main')"));
        // The script ran once from managed code and once from Lua, so the count is 2: running a
        // file is not cached the way require caches a module.
        Assert.Equal(2.0, Eval("started"));
        Scripts.Patterns.Clear();
        Scripts.Patterns.Add("/g/?.lua");
        var e = Assert.Throws<LuaException>(() => Lua.DoFile("Nope"));
        Assert.Equal("cannot open Nope: No such file or directory\n\tno file '/g/Nope.lua'", e.LuaMessage);
        var viaLua = Assert.Throws<LuaException>(() => Lua.DoString("dofile('Nope')"));
        Assert.Contains("cannot open Nope: No such file or directory", viaLua.LuaMessage);
    }

    [Fact]
    public void Runtime_errors_carry_the_script_chunk_name()
    {
        // Indexing nil fails on the second line of the script, so the prefix must be crash.lua:2.
        Scripts.Files["crash"] = "local x = nil\nreturn x.y";
        var e = Assert.Throws<LuaException>(() => Lua.DoFile("crash"));
        Assert.StartsWith("crash.lua:2:", e.LuaMessage);
    }
}

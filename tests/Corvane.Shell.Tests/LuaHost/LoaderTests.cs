using Corvane.Lua;

namespace Corvane.Shell.Tests.LuaHost;

public sealed class LoaderTests
{
    [Theory]
    [InlineData(false, new string[0], "ui/login", "")]
    [InlineData(true, new string[0], "ui/login", "\n\tno file 'login.lua' in lua_ui.assetpak")]
    [InlineData(true, new string[0], "a/b/c.lua", "\n\tno file 'c.lua' in lua_a_b.assetpak")]
    [InlineData(true, new[] { "/x/?.lua" }, "Main", "\n\tno file '/x/Main.lua'\n\tno file 'Main.lua' in lua.assetpak")]
    [InlineData(false, new[] { "/x/?.lua", "/y/?/init.lua" }, "a/b.lua", "\n\tno file '/x/a/b.lua'\n\tno file '/y/a/b/init.lua'")]
    [InlineData(true, new[] { "/x/?.lua" }, "/abs/path", "/abs/path")]
    public void Not_found_report_lists_every_pattern_then_the_bundle(bool beZip, string[] patterns, string name, string expected)
    {
        using var shell = new ShellFixture();
        var loader = new LuaLoader { beZip = beZip };
        foreach (var p in patterns) loader.AddSearchPath(p, false);
        Assert.Equal(expected, loader.FindFileError(name));
    }

    [Fact]
    public void Find_file_tries_patterns_in_order_and_takes_absolute_paths_as_they_are()
    {
        using var shell = new ShellFixture();
        var a = Path.Combine(shell.Root, "a");
        var b = Path.Combine(shell.Root, "b");
        shell.Write(Path.Combine(b, "m.lua"), "return 1");
        shell.Write(Path.Combine(a, "sub", "m.lua"), "return 2");
        var loader = new LuaLoader();
        Assert.True(loader.AddSearchPath(LuaLoader.ToSearchPattern(a), false));
        Assert.True(loader.AddSearchPath(LuaLoader.ToSearchPattern(b + "\\"), false));
        Assert.False(loader.AddSearchPath(LuaLoader.ToSearchPattern(a), true));
        Assert.Equal(b.Replace('\\', '/') + "/m.lua", loader.FindFile("m.lua"));
        Assert.Equal(a + "/sub/m.lua", loader.FindFile("sub/m"));
        Assert.Null(loader.FindFile("none"));
        Assert.Equal("", loader.FindFile(""));
        Assert.Equal("/no/such.lua", loader.FindFile("/no/such"));
    }

    [Fact]
    public void A_missing_script_raises_cannot_open_with_the_search_report()
    {
        using var f = new HostFixture();
        var e = Assert.Throws<LuaException>(() => f.Host.DoFile("nothing/here"));
        Assert.Equal("cannot open nothing/here: No such file or directory" + f.Host.Loader!.FindFileError("nothing/here"), e.LuaMessage);
        Assert.Contains("no file '" + AppConst.FrameworkRoot + "/orvix-lua/nothing/here.lua'", e.LuaMessage);
        Assert.Equal(2.0, f.Eval("1 + 1")); // the state stays usable
    }

    [Fact]
    public void DoFile_from_Lua_raises_the_loader_text_without_a_position_of_its_own()
    {
        using var f = new HostFixture();
        f.Script("Shebang", "#!/usr/bin/env lua\nreturn debug.getinfo(1, 'l').currentline");
        Assert.Equal(2.0, f.Host.DoFile("Shebang")[0]);
        f.Run("ok, e = pcall(function() return Corvane.LuaManager.instance:DoFile('nothing/here') end)");
        Assert.Equal(false, f.Eval("ok"));
        Assert.Equal("cannot open nothing/here: No such file or directory" + f.Host.Loader!.FindFileError("nothing/here"), f.Eval("e"));
        f.Script("Broken", "local x\nx y = 1");
        f.Run("ok, e = pcall(function() return Corvane.LuaManager.instance:DoFile('Broken') end)");
        Assert.Equal("Broken:2: '=' expected near 'y'", f.Eval("e"));
    }

    [Fact]
    public void Require_and_dofile_go_through_the_loader_with_default_entries_moved_into_it()
    {
        using var f = new HostFixture();
        f.Script("ui/panel", "return { name = 'panel', chunk = debug.getinfo(1, 'S').source }");
        Assert.Equal("panel", f.Eval("require('ui.panel').name"));
        Assert.Equal("@ui/panel", f.Eval("require('ui.panel').chunk"));
        Assert.Equal("", f.Eval("package.path"));
        Assert.Contains(f.Host.Loader!.SearchPaths, p => p.Contains("/5.1/"));
        var e = Assert.Throws<LuaException>(() => f.Run("require('ui.missing')"));
        Assert.Contains("no file '" + AppConst.FrameworkRoot + "/orvix-lua/ui/missing.lua'", e.LuaMessage);
    }

    [Fact]
    public void With_the_debugger_switch_chunks_are_named_by_their_file()
    {
        using var f = new HostFixture();
        LuaConst.openLuaDebugger = true;
        f.Script("Main", "where = debug.getinfo(1, 'S').source");
        f.Host.DoFile("Main");
        Assert.Equal("@" + AppConst.FrameworkRoot + "/orvix-lua/Main.lua", f.Eval("where"));
    }

    [Fact]
    public void Closing_the_state_disposes_its_loader()
    {
        using var f = new HostFixture();
        var loader = f.Host.Loader!;
        Assert.Same(loader, LuaLoader.Instance);
        f.Host.Close();
        Assert.Null(LuaLoader.Instance);
        Assert.Empty(loader.SearchPaths);
        Assert.Null(f.Host.Loader);
    }
}

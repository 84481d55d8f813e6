using Corvane.Lua.Binding;

namespace Corvane.Shell.Tests.LuaHost;

/// <summary>
/// docs/lua-reference.md is what the binding and the component registry say; its examples run.
/// Regenerate it with CORVANE_WRITE_REFERENCE=1 and the first test.
/// </summary>
public sealed class LuaReferenceTests
{
    static string PagePath => Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(SurfaceSnapshotTests.SnapshotPath))!, "docs", "lua-reference.md");

    [Fact]
    public void The_checked_in_reference_page_matches_the_binding_and_the_templates()
    {
        var generated = LuaReference.Generate(LuaSurface.Describe(ShellBindings.All));
        if (Environment.GetEnvironmentVariable("CORVANE_WRITE_REFERENCE") == "1") File.WriteAllText(PagePath, generated);
        Assert.True(File.ReadAllText(PagePath) == generated,
            "docs/lua-reference.md is out of date; run this test with CORVANE_WRITE_REFERENCE=1 to write it anew");
    }

    [Fact]
    public void Every_class_is_in_a_group_the_page_lists_members_types_and_access_and_the_template_fields()
    {
        var page = LuaReference.Generate(LuaSurface.Describe(ShellBindings.All));
        foreach (var c in LuaSurface.Describe(ShellBindings.All)) Assert.Contains("\n### " + c.LuaName + "\n", page);
        Assert.Contains("| `text` | variable | `string` | read-write |", page);
        Assert.Contains("| `Text` | variable | `string` | read-write |", page); // InputField.Text
        Assert.Contains("`Text.text`", page);
        Assert.Contains("`Corvane.Util.md5`", page);
        Assert.Contains("| `AddClick` | function | `(go: Button, luafuc: any?, [args: any?])` |", page);
        Assert.Contains("`FontSize` (whole number)", page);
        Assert.Contains("### GraphicRaycaster", page);
        Assert.Contains("### LuaObjectEvents", page);
    }

    public static TheoryData<string> Groups => new(LuaReference.Groups.Select(g => g.Title));

    [Theory]
    [MemberData(nameof(Groups))]
    public void Each_group_example_runs_in_the_real_host(string title)
    {
        using var lua = new HostFixture();
        lua.Run(LuaReference.Groups.Single(g => g.Title == title).Example);
        lua.Shell.Host.Step();
    }
}

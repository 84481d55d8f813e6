/*
 * Guards the listing of what scripts can reach by generating it from ShellBindings.All and
 * comparing it with the checked-in text. Describe collects the members and Format turns them into
 * one line each, which the first test compares with the whole file. The second test looks for
 * sample lines of several member kinds, so a change in the format itself is caught even after the
 * file has been regenerated.
 */
using Corvane.Lua.Binding;

namespace Corvane.Shell.Tests.LuaHost;

/// <summary>
/// docs/lua-surface.txt lists everything scripts can reach; any change to the script contract
/// shows as a diff of that file. Regenerate it with CORVANE_WRITE_SURFACE=1 and this test.
/// </summary>
public sealed class SurfaceSnapshotTests
{
    internal static string SnapshotPath
    {
        get
        {
            // Climbs from the test binaries to the first folder that holds Corvane.slnx. Above the
            // drive root Parent is null, which ends the loop and leads to the exception below.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Corvane.slnx"))) dir = dir.Parent;
            return Path.Combine(dir?.FullName ?? throw new InvalidOperationException("repository root not found"), "docs", "lua-surface.txt");
        }
    }

    [Fact]
    public void The_checked_in_surface_listing_matches_what_the_binding_exports()
    {
        var generated = LuaSurface.Format(LuaSurface.Describe(ShellBindings.All));
        // In write mode the file is replaced before it is read, so the comparison that follows is
        // made against the new text.
        if (Environment.GetEnvironmentVariable("CORVANE_WRITE_SURFACE") == "1") File.WriteAllText(SnapshotPath, generated);
        var expected = File.ReadAllText(SnapshotPath).Split('\n');
        var actual = generated.Split('\n');
        // Except compares sets of lines, so it ignores order and repeats. It is there for a
        // readable message, cut to ten lines each way.
        var missing = expected.Except(actual).Take(10).ToList();
        var added = actual.Except(expected).Take(10).ToList();
        Assert.True(missing.Count == 0 && added.Count == 0,
            "the script surface changed; run this test with CORVANE_WRITE_SURFACE=1 to regenerate docs/lua-surface.txt\n" +
            string.Join("\n", missing.Select(l => "- " + l).Concat(added.Select(l => "+ " + l))));
        // The exact comparison catches what the sets miss, such as lines that were reordered or
        // repeated.
        Assert.Equal(string.Join("\n", expected), generated);
    }

    [Fact]
    public void Each_member_kind_is_described_with_its_types_and_access()
    {
        var lines = LuaSurface.Format(LuaSurface.Describe(ShellBindings.All)).Split('\n');
        Assert.Contains("Corvane.AppConst  AppName  static-variable  string  read-only", lines);
        Assert.Contains("Corvane.AppConst  WebSocketPort  static-variable  integer  read-write", lines);
        // A prefix is enough where the rest of the signature is not the point; the lines checked
        // without StartsWith must match in full.
        Assert.Contains(lines, l => l.StartsWith("Corvane.Util  AddClick  function  (", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("SceneObject  SetActive  method  (active: boolean)", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("GlobalEventListener  Callback  delegate-constructor  (fn: function)", StringComparison.Ordinal));
        Assert.Contains("SceneObject  __eq  metamethod  () -> boolean", lines);
        Assert.Contains(lines, l => l.StartsWith("Corvane.Util  GetWorldCorners  function  (rectTran: RectTransform) -> {Vector3}", StringComparison.Ordinal));
    }
}

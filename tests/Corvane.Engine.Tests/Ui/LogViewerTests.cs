/*
 * Checks which log entries a LogViewer collects and how it stores them. EngineLog is static, so it
 * is reset before and after each test; entries written in between reach the viewer through its
 * component life cycle, with no host step needed.
 */
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;
using Corvane.Engine.Ui;

namespace Corvane.Engine.Tests.Ui;

public sealed class LogViewerTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public LogViewerTests() => EngineLog.Reset();

    public void Dispose()
    {
        _host.Dispose();
        EngineLog.Reset();
    }

    static string[] Texts(LogViewer v) => Enumerable.Range(0, v.Count).Select(i => v[i].Text).ToArray();

    [Fact]
    public void It_keeps_only_the_latest_entries_and_only_while_active()
    {
        var obj = new SceneObject("log viewer");
        var viewer = obj.AddComponent<LogViewer>();
        viewer.Capacity = 3;
        for (int i = 1; i <= 5; i++) EngineLog.Info("line " + i);
        Assert.Equal(new[] { "line 3", "line 4", "line 5" }, Texts(viewer));
        Assert.Contains(viewer, LogViewer.Active);

        // An entry logged while the object is inactive is lost, not delivered later, yet the
        // entries already held survive.
        obj.SetActive(false);
        EngineLog.Error("while hidden");
        Assert.DoesNotContain(viewer, LogViewer.Active);
        obj.SetActive(true);
        EngineLog.Warning("back");
        Assert.Equal(new[] { "line 4", "line 5", "back" }, Texts(viewer));
        Assert.Equal(LogKind.Warning, viewer[2].Kind);

        // Lowering the capacity drops the oldest entries at once, without waiting for the next
        // one.
        viewer.Capacity = 2;
        Assert.Equal(new[] { "line 5", "back" }, Texts(viewer));
        EngineLog.Info("after");
        Assert.Equal(new[] { "back", "after" }, Texts(viewer));

        // The destroyed viewer can still be read, which shows that it no longer receives entries.
        EngineObject.DestroyImmediate(obj);
        EngineLog.Info("gone");
        Assert.Equal(new[] { "back", "after" }, Texts(viewer));
    }

    [Fact]
    public void Entries_keep_the_first_line_and_their_code_points()
    {
        var viewer = new SceneObject("log viewer").AddComponent<LogViewer>();
        EngineLog.Info("登录 ok 🎮\nsecond line");
        Assert.Equal("登录 ok 🎮", viewer[0].Text);
        // The emoji takes two chars in a UTF-16 string but must appear as one code point, so the
        // array has seven elements.
        Assert.Equal(new[] { 0x767B, 0x5F55, ' ', 'o', 'k', ' ', 0x1F3AE }, viewer[0].CodePoints);
    }

    [Fact]
    public void Filtered_entries_never_reach_it()
    {
        var viewer = new SceneObject("log viewer").AddComponent<LogViewer>();
        EngineLog.FilterLevel = LogKind.Error;
        EngineLog.Info("quiet");
        EngineLog.Error("loud");
        Assert.Equal(new[] { "loud" }, Texts(viewer));
    }
}

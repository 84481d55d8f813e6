/*
 * Checks that MessageDelivery.Send finds methods by name on the components of an object, returns
 * how many receivers it called and reports failures through the log. The constructor collects log
 * lines in a list, and the journal components record the calls that arrived, so a test compares
 * the count, the journal and the log.
 */
using Corvane.Engine.Animation;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;

namespace Corvane.Engine.Tests.Animation;

public sealed class MessageDeliveryTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly List<string> _log = new();

    public MessageDeliveryTests()
    {
        EngineLog.Reset();
        // The kind is put first, so a test can recognise an error by the start of the line.
        EngineLog.MessageLogged += (m, _, k) => _log.Add($"{k}: {m}");
    }

    public void Dispose()
    {
        _host.Dispose();
        EngineLog.Reset();
    }

    [Fact]
    public void Every_component_with_the_method_is_called_with_the_argument_private_and_inherited_alike()
    {
        var obj = new SceneObject("target");
        var journal = obj.AddComponent<CallJournal>();
        var derived = obj.AddComponent<DerivedJournal>();

        // Hit exists on CallJournal and, as a private method of the base class, on DerivedJournal,
        // which makes two.
        Assert.Equal(2, MessageDelivery.Send(obj, "Hit", "x"));
        Assert.Equal(1, MessageDelivery.Send(obj, "End"));
        Assert.Equal(0, MessageDelivery.Send(obj, "Nothing"));

        // No frame is stepped in this test, so the entries carry frame 0.
        Assert.Equal(new[] { "Hit(x)@0", "End@0" }, journal.Calls);
        Assert.Equal(new[] { "base:x" }, derived.Calls);
    }

    [Fact]
    public void A_failing_receiver_is_logged_and_a_mismatched_argument_is_refused_with_a_clear_error()
    {
        var obj = new SceneObject("target");
        var journal = obj.AddComponent<CallJournal>();

        // A receiver that throws still counts as called, and its exception does not reach the
        // sender.
        Assert.Equal(1, MessageDelivery.Send(obj, "Boom"));
        Assert.Contains(_log, l => l.Contains("receiver failed"));

        // Count takes an int: a string cannot be given to it.
        Assert.Equal(0, MessageDelivery.Send(obj, "Count", "seven"));
        Assert.Contains(_log, l => l.StartsWith("Error") && l.Contains("'Count' of CallJournal on 'target' takes a Int32"));
        Assert.Equal(1, MessageDelivery.Send(obj, "Count", 7));
        // Only the call with the int arrived; the refused string left no entry.
        Assert.Equal(new[] { "Count(7)@0" }, journal.Calls);
    }
}

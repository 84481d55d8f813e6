/*
 * Checks the bridge through which engine code calls classes of the platform layer by name and
 * receives text messages back. Calls go out through JavaClass, which finds a registered class and
 * invokes a method that takes a string; answers come back through SendMessage, addressed by object
 * and method name and delivered during a host step. The registered classes and the log are static,
 * so the constructor and Dispose both reset them, and the constructor then registers the example
 * layer and a class with awkward methods.
 */
using System.Runtime.InteropServices;
using System.Text.Json;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Platform;
using Corvane.Engine.Runtime;

namespace Corvane.Engine.Tests.Platform;

public sealed class BridgeTests : IDisposable
{
    const string Bridge = "SDKBridge";
    readonly HeadlessHost _host = new();
    readonly List<string> _log = new();

    public BridgeTests()
    {
        AndroidLayer.Reset();
        EngineLog.Reset();
        // Keeps each entry as "Kind: text", the form in which the dropped-message test looks for
        // its warnings.
        EngineLog.MessageLogged += (m, _, k) => _log.Add($"{k}: {m}");
        ExampleLayer.Register(Bridge, "OnAndroidMessage");
        AndroidLayer.Register("com.test.Odd", new OddClass());
    }

    public void Dispose()
    {
        _host.Dispose();
        AndroidLayer.Reset();
        EngineLog.Reset();
    }

    /// <summary>
    /// Only twice is static in C#, yet CallStatic reaches the instance methods as well, because an
    /// object is registered to stand for the class.
    /// </summary>
    sealed class OddClass
    {
        public static string twice(string s) => s + s;
        public void note(string _) { }
        public int count(string s) => s.Length;
        /// <summary>
        /// Takes an int, so a call with a string matches no signature and is reported like a
        /// missing method.
        /// </summary>
        public string take(int n) => n.ToString();
        public string? nothing(string _) => null;
        public string fail(string _) => throw new InvalidOperationException("no service");
    }

    /// <summary>The receiver the platform layer addresses by object and method name.</summary>
    sealed class BridgeReceiver : Component
    {
        public readonly List<(string text, int frame, bool mainThread)> Got = new();
        /// <summary>
        /// Private and without a caller in C#: delivery finds it by its name, so renaming it would
        /// break the tests. It notes the frame and thread to show when and where the call came.
        /// </summary>
        void OnAndroidMessage(string text) => Got.Add((text, Time.FrameCount, MainThread.IsCurrent));
    }

    [Fact]
    public void One_class_handle_serves_two_calls_of_its_static_methods()
    {
        // The counter is compared as a difference, so lookups made before this point do not count.
        int before = AndroidLayer.ClassLookups;
        var device = new JavaClass("com.corvane.sdk.Device");
        var os = device.CallStatic<string>("getOsVersion", "");
        var info = device.CallStatic<string>("getInfo", "");
        Assert.Equal(1, AndroidLayer.ClassLookups - before);
        Assert.Equal("com.corvane.sdk.Device", device.ClassName);

        Assert.Equal(RuntimeInformation.OSDescription, os);
        // The answer is a JSON object whose values are all strings, numbers included, hence the
        // long.Parse on memoryMB.
        var fields = JsonSerializer.Deserialize<Dictionary<string, string>>(info!)!;
        Assert.Equal(os, fields["os"]);
        Assert.False(string.IsNullOrWhiteSpace(fields["model"]));
        Assert.True(long.Parse(fields["memoryMB"]) > 0);
    }

    [Theory]
    [InlineData("twice", "ab", "abab")]
    [InlineData("nothing", "x", null)]
    public void Static_methods_take_one_string_and_give_one_string_or_null(string method, string argument, string? expected)
    {
        Assert.Equal(expected, new JavaClass("com.test.Odd").CallStatic<string>(method, argument));
    }

    [Theory]
    [InlineData("missing", false, "No static method 'missing(String)' in class 'com.test.Odd'.")]
    [InlineData("take", false, "No static method 'take(String)' in class 'com.test.Odd'.")]
    [InlineData("note", true, "Method 'note(String)' of class 'com.test.Odd' returns nothing; call it without a result type.")]
    [InlineData("count", true, "Method 'count(String)' of class 'com.test.Odd' returns Int32, not String.")]
    [InlineData("fail", true, "Method 'fail(String)' of class 'com.test.Odd' failed: no service")]
    public void A_missing_method_a_wrong_signature_or_a_failure_is_an_error_saying_which(string method, bool wantsString, string message)
    {
        var odd = new JavaClass("com.test.Odd");
        // The flag picks the overload. A missing signature fails even when no result is wanted,
        // while the void and Int32 results become errors only because a string is asked for.
        var e = wantsString
            ? Assert.Throws<BridgeException>(() => odd.CallStatic<string>(method, "x"))
            : Assert.Throws<BridgeException>(() => odd.CallStatic(method, "x"));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void An_unknown_class_is_an_error_and_a_later_registration_makes_it_known()
    {
        // The lookup happens in the constructor, so an unknown name fails before any call is made.
        var e = Assert.Throws<BridgeException>(() => new JavaClass("com.corvane.sdk.Nope"));
        Assert.Equal("Class not found: 'com.corvane.sdk.Nope' is not a class of the platform layer.", e.Message);
        // The same name must work now, so the earlier failed lookup may not be remembered.
        AndroidLayer.Register("com.corvane.sdk.Nope", new OddClass());
        Assert.Equal("zz", new JavaClass("com.corvane.sdk.Nope").CallStatic<string>("twice", "z"));
    }

    [Fact]
    public void Each_message_reaches_the_named_object_once_on_the_main_thread_at_the_next_frame_with_its_text_unchanged()
    {
        var receiver = new SceneObject(Bridge).AddComponent<BridgeReceiver>();
        var other = new SceneObject("other").AddComponent<BridgeReceiver>();
        var echo = new JavaClass(ExampleLayer.EchoClass);
        // Quotes, non-ASCII letters and a trailing space would reveal any trimming, escaping or
        // re-encoding on the way.
        const string first = "{\"code\":0,\"msg\":\"登录 ok\"} #_# ";
        Assert.Null(echo.CallStatic<string>("send", first));
        // The platform layer may answer from its own thread.
        Task.Run(() => echo.CallStatic("send", "second")).Wait();
        // Wait has returned, so both messages have been sent, but neither may arrive before the
        // next frame.
        Assert.Empty(receiver.Got);

        _host.Step();
        // A second step would deliver a message again if it had stayed in the queue. Both entries
        // must carry frame 1, in the order sent.
        _host.Step();
        Assert.Equal(new[] { (first, 1, true), ("second", 1, true) }, receiver.Got);
        Assert.Empty(other.Got);
    }

    [Fact]
    public void A_message_for_a_missing_object_or_method_is_logged_and_dropped()
    {
        // With the receiver in place, the second message finds its object and fails only on the
        // method name, which gives the other warning.
        new SceneObject(Bridge).AddComponent<BridgeReceiver>();
        AndroidLayer.SendMessage("Nobody", "OnAndroidMessage", "a");
        AndroidLayer.SendMessage(Bridge, "OnOther", "b");
        _host.Step();
        Assert.Contains("Warning: A platform message for 'Nobody' was dropped: no active scene object has that name.", _log);
        Assert.Contains($"Warning: A platform message for '{Bridge}' was dropped: none of its components has a method 'OnOther'.", _log);
    }
}

namespace Corvane.Engine.Platform;

/// <summary>
/// A handle of a class of the platform layer, made once from its fully qualified name
/// ("com.corvane.sdk.Device") and kept for calls of its static methods with one string.
/// Calls run synchronously on the calling thread.
/// </summary>
public sealed class JavaClass
{
    readonly LayerClass _class;

    /// <exception cref="BridgeException">No class of that name exists in the platform layer.</exception>
    public JavaClass(string className) => _class = AndroidLayer.Resolve(className);

    public string ClassName => _class.Name;

    /// <summary>Calls a static method taking one string, ignoring what it returns.</summary>
    /// <exception cref="BridgeException">No such method, or it failed.</exception>
    public void CallStatic(string methodName, string? argument) => _class.Call(methodName, argument, null);

    /// <summary>Calls a static method taking one string and returns its result; a null result stays null.</summary>
    /// <exception cref="BridgeException">No such method, its result is not a <typeparamref name="T"/>, or it failed.</exception>
    public T? CallStatic<T>(string methodName, string? argument) => (T?)_class.Call(methodName, argument, typeof(T));

    public override string ToString() => ClassName;
}

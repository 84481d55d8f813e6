namespace Corvane.Engine.Platform;

/// <summary>A call through the platform bridge failed: unknown class or method, wrong signature, or the method threw.</summary>
public sealed class BridgeException : Exception
{
    public BridgeException(string message, Exception? inner = null) : base(message, inner) { }
}

namespace Corvane;

/// <summary>
/// Receives the asset of an asynchronous load. Scripts pass a Lua function; the binding layer
/// wraps it into this delegate, so a Lua error raised inside ends the routine that called it.
/// </summary>
public delegate void ResourceCallback(object? asset);

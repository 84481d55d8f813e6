namespace Corvane.Engine.Core;

/// <summary>A scene whose template could not be built.</summary>
public sealed class SceneLoadException(string scene, Exception inner)
    : Exception($"Scene '{scene}' could not be loaded: {inner.Message}", inner);

namespace Corvane.Engine.Render;

/// <summary>What a camera fills its viewport with before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>The sky colour of the scene lighting, and depth.</summary>
    Skybox = 1,
    /// <summary>The camera's background colour, and depth.</summary>
    SolidColor = 2,
    /// <summary>Only depth: what earlier cameras drew stays visible.</summary>
    Depth = 3,
    /// <summary>Nothing at all.</summary>
    Nothing = 4,
}

/// <summary>Why a camera exists; effects skip cameras that are not game cameras.</summary>
public enum CameraKind
{
    Game = 1,
    SceneView = 2,
    Preview = 4,
    Reflection = 16,
}

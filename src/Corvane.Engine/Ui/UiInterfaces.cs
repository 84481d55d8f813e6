using System.Numerics;
using Corvane.Engine.Assets;

namespace Corvane.Engine.Ui;

/// <summary>A component that changes the mesh of the graphic on its object after the graphic built it.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexBuilder vertices);
}

/// <summary>A component that replaces the material a graphic on its object draws with (masks add stencil state).</summary>
public interface IMaterialModifier
{
    Material GetModifiedMaterial(Material baseMaterial);
}

/// <summary>Decides whether a pointer at a screen point may hit the graphics on its object and below it.</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, ICanvasCamera? eventCamera);
}

/// <summary>
/// What a canvas needs from a camera: placing world points on the screen and back. Screen points
/// are pixels from the bottom-left corner, with the distance in front of the camera as z.
/// </summary>
public interface ICanvasCamera
{
    bool Orthographic { get; }
    /// <summary>Half the visible height in world units, for orthographic cameras.</summary>
    float OrthographicSize { get; }
    Core.Transform Transform { get; }
    Vector3 WorldToScreenPoint(Vector3 world);
    Vector3 ScreenToWorldPoint(Vector3 screen);
}

namespace Corvane.Engine.Animation;

/// <summary>One number of a transform that a curve may drive; rotations are local Euler angles in degrees.</summary>
public enum TransformProperty
{
    LocalPositionX, LocalPositionY, LocalPositionZ,
    LocalRotationX, LocalRotationY, LocalRotationZ,
    LocalScaleX, LocalScaleY, LocalScaleZ,
}

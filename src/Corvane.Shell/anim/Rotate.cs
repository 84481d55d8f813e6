using Corvane.Engine.Core;

namespace Corvane;

/// <summary>Spins its object about the world vertical axis at 100 degrees per scaled second.</summary>
public sealed class Rotate : Component
{
    const float DegreesPerSecond = 100;

    System.Numerics.Vector3 angle;

    protected override void Start() => angle = Transform.EulerAnglesDegrees;

    protected override void Update()
    {
        angle.Y += Time.DeltaTime * DegreesPerSecond;
        Transform.EulerAnglesDegrees = angle;
    }
}

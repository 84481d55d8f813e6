/*
 * Checks where the cone, sphere and box shapes place new particles and which way they send them.
 * Burst sets up a system that gives birth to 400 particles at time 0, and one tiny step brings
 * them out almost where they were born. The tests then check the bounds particle by particle and,
 * for cone and box, that the births also spread over the shape.
 */
using System.Numerics;
using Corvane.Engine.Particles;

namespace Corvane.Engine.Tests.Particles;

public sealed class ShapeTests : ParticleFixture
{
    ParticleSystem Burst(ParticleShapeType type, float speed = 0f)
    {
        // A fixed seed keeps the 400 samples the same from run to run, so the spread checks cannot
        // fail by chance.
        var ps = System(seed: 3);
        ps.Shape.Enabled = true;
        ps.Shape.ShapeType = type;
        ps.Shape.Radius = 2f;
        ps.Shape.Angle = 30f;
        ps.Shape.BoxSize = new Vector3(1, 2, 4);
        ps.Main.StartSpeed = speed;
        ps.Emission.RateOverTime = 0f;
        ps.Emission.AddBurst(new Burst(0f, 400));
        // Matches the burst, so the cap cuts none of it off.
        ps.Main.MaxParticles = 400;
        return ps;
    }

    [Fact]
    public void Cone_births_lie_on_its_base_disc_and_lean_out_no_more_than_its_angle()
    {
        var ps = Burst(ParticleShapeType.Cone, speed: 1f);
        Run(1, 1e-4);
        var ps_ = Read(ps);
        Assert.Equal(400, ps_.Length);
        float maxRadius = 0;
        foreach (var p in ps_)
        {
            // Steps back along the velocity by the particle's age to recover the exact birth
            // point.
            var birth = p.Position - p.Velocity * p.Age;
            Assert.Equal(0f, birth.Z, 4);
            float r = new Vector2(birth.X, birth.Y).Length();
            Assert.True(r <= 2f + 1e-4f, $"radius {r}");
            maxRadius = Math.Max(maxRadius, r);
            // Angle from +z in degrees. The clamp keeps rounding just past 1 from making Acos
            // return NaN.
            float lean = MathF.Acos(Math.Clamp(Vector3.Normalize(p.Velocity).Z, -1, 1)) * 180f / MathF.PI;
            Assert.True(lean <= 30f + 1e-3f, $"lean {lean}");
            // Further out leans further: the lean is the angle times the share of the radius.
            Assert.InRange(lean, 30f * r / 2f - 0.05f, 30f * r / 2f + 0.05f);
        }
        Assert.True(maxRadius > 1.8f, "births spread over the whole disc");
    }

    /// <summary>
    /// The inner radius is 2 × (1 - thickness), so a thickness of 0.5 leaves births between 1 and
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]      // whole volume
    [InlineData(0f, 2f)]      // surface only
    [InlineData(0.5f, 1f)]    // the outer half of the radius
    public void Sphere_births_lie_in_its_shell_and_move_outwards(float thickness, float minRadius)
    {
        var ps = Burst(ParticleShapeType.Sphere, speed: 1f);
        ps.Shape.RadiusThickness = thickness;
        Run(1, 1e-4);
        foreach (var p in Read(ps))
        {
            var birth = p.Position - p.Velocity * p.Age;
            float r = birth.Length();
            Assert.InRange(r, minRadius - 1e-3f, 2f + 1e-3f);
            Assert.True(Vector3.Dot(Vector3.Normalize(birth), Vector3.Normalize(p.Velocity)) > 0.9999f);
        }
    }

    [Fact]
    public void Box_births_fill_the_box_and_shape_placement_moves_it()
    {
        var ps = Burst(ParticleShapeType.Box);
        ps.Shape.Position = new Vector3(10, 0, 0);
        Run(1, 1e-4);
        var all = Read(ps);
        Assert.All(all, p =>
        {
            // With no start speed the position is still the birth point; taking off the placement
            // leaves half extents of 0.5, 1 and 2.
            var q = p.Position - new Vector3(10, 0, 0);
            Assert.InRange(q.X, -0.5f, 0.5f);
            Assert.InRange(q.Y, -1f, 1f);
            Assert.InRange(q.Z, -2f, 2f);
        });
        Assert.True(all.Max(p => p.Position.Z) - all.Min(p => p.Position.Z) > 3.5f);
    }
}

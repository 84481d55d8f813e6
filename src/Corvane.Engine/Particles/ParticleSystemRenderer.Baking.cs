/*
 * Turns live particles and their trails into triangles, all appended to the shared _builder. The
 * callers reset it first and write it to a mesh afterwards, so BuildParticles and BuildTrails can
 * fill one mesh in turn. Both take world positions through worldToOut as the last step; scene
 * drawing passes the identity there, baking a matrix into the target's space. Each quad, mesh copy
 * or ribbon reserves its vertices and indices first, then numbers its triangles from the index
 * that Reserve returned.
 */
using System.Numerics;
using Corvane.Engine.Core;
using Corvane.Engine.Render;

namespace Corvane.Engine.Particles;

// Geometry of particles and trails. Everything is built in world space, facing the camera, and then
// taken into the output frame, so every frame gets the same quads.
public sealed partial class ParticleSystemRenderer
{
    /// <summary>
    /// In the order of the quad's vertices v to v + 3; changing one order without the other would
    /// turn or mirror the texture.
    /// </summary>
    static readonly Vector2[] QuadUv = { new(0, 0), new(1, 0), new(1, 1), new(0, 1) };

    static void ViewAxes(Camera? camera, out Vector3 right, out Vector3 up, out Vector3 forward)
    {
        if (camera == null) { right = Vector3.UnitX; up = Vector3.UnitY; forward = Vector3.UnitZ; return; }
        var t = camera.Transform;
        right = t.Right; up = t.Up; forward = t.Forward;
    }

    void BuildParticles(ParticleSystem ps, Camera? camera, in Matrix4x4 worldToOut)
    {
        var particles = ps.LiveParticles;
        if (particles.Length == 0) return;
        ViewAxes(camera, out var right, out var up, out var forward);
        var simToWorld = ps.SimulationToWorld;
        float sizeScale = ps.SizeScale;
        var sheet = ps.TextureSheetAnimation;
        bool animated = sheet.Enabled && sheet.FrameCount > 0;
        // Only the low four bits count, one per UV channel. Without animation the mask is 0, so
        // channel 0 keeps the plain coordinates.
        int mask = animated ? (int)sheet.UvChannelMask & 15 : 0;
        _builder.UvChannelsUsed |= mask;
        var normal = SafeNormalize(Vector3.TransformNormal(-forward, worldToOut));
        bool mesh = RenderMode == ParticleRenderMode.Mesh;

        foreach (ref readonly var p in particles)
        {
            var center = Vector3.Transform(p.Position, simToWorld);
            float size = ps.GetCurrentSize(p) * sizeScale;
            var color = ps.GetCurrentColor(p);
            var frame = animated ? sheet.FrameUv(sheet.FrameAt(p.NormalizedAge, p.RandomSeed)) : new Vector4(0, 0, 1, 1);
            if (mesh) { AddMesh(p, center, size, color, frame, mask, worldToOut); continue; }

            Vector3 r, u, origin;
            if (RenderMode == ParticleRenderMode.Stretch && TryStretch(p, simToWorld, forward, size, out r, out u))
                origin = center - u; // the quad trails behind the particle
            else
            {
                // r and u are half-edges, so the quad is size wide. At 90 degrees r becomes up * h
                // and u becomes -right * h, a turn within the view plane.
                float rad = p.Rotation * (MathF.PI / 180f);
                float c = MathF.Cos(rad), s = MathF.Sin(rad);
                float h = size * 0.5f;
                r = (right * c + up * s) * h;
                u = (up * c - right * s) * h;
                origin = center;
            }
            int v = _builder.Reserve(4, 6);
            _builder.SetVertex(v, Vector3.Transform(origin - r - u, worldToOut), normal, color);
            _builder.SetVertex(v + 1, Vector3.Transform(origin + r - u, worldToOut), normal, color);
            _builder.SetVertex(v + 2, Vector3.Transform(origin + r + u, worldToOut), normal, color);
            _builder.SetVertex(v + 3, Vector3.Transform(origin - r + u, worldToOut), normal, color);
            for (int k = 0; k < 4; k++) WriteUv(v + k, QuadUv[k], frame, mask);
            // Cross(b - a, c - a) points at the viewer, which makes these the front faces.
            _builder.AddTriangle(v, v + 3, v + 2);
            _builder.AddTriangle(v, v + 2, v + 1);
        }
    }

    bool TryStretch(in Particle p, in Matrix4x4 simToWorld, Vector3 forward, float size, out Vector3 r, out Vector3 u)
    {
        var velocity = Vector3.TransformNormal(p.Velocity, simToWorld);
        float speed = velocity.Length();
        // The cross product of two unit vectors is as long as the sine of their angle, so it
        // vanishes for motion along the view; a particle at rest gets zero too. With velocity
        // first, side and velocity keep the handedness of right and up, and the winding in
        // BuildParticles still holds.
        var side = speed > 1e-5f ? Vector3.Cross(velocity / speed, forward) : Vector3.Zero;
        float sideLength = side.Length();
        if (sideLength < 1e-5f) { r = u = default; return false; } // moving along the view: drawn as a plain quad
        // With size 0.5, LengthScale 2, speed 3 and VelocityScale 0.1 the length is 1 + 0.3 = 1.3,
        // and u is half of that.
        float length = size * LengthScale + speed * VelocityScale;
        r = side / sideLength * (size * 0.5f);
        u = velocity / speed * (length * 0.5f);
        return true;
    }

    void AddMesh(in Particle p, Vector3 center, float size, Color color, Vector4 frame, int mask, in Matrix4x4 worldToOut)
    {
        // Not null here: both callers of BuildParticles check MakesParticleGeometry first, which
        // needs a live mesh in mesh mode.
        var m = Mesh!;
        var vertices = m.VertexSpan;
        var normals = m.NormalSpan;
        var colors = m.ColorSpan;
        var uv = m.UvSpan(0);
        var triangles = m.TriangleSpan;
        // Row-vector order: scale, spin about Z, move to the particle, then go to the output
        // frame.
        var place = Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationZ(p.Rotation * (MathF.PI / 180f)) * Matrix4x4.CreateTranslation(center) * worldToOut;
        int v = _builder.Reserve(vertices.Length, triangles.Length);
        for (int i = 0; i < vertices.Length; i++)
        {
            // Normals, colours and coordinates count only when there is one per vertex; otherwise
            // a fixed value or the particle's colour stands in.
            var n = normals.Length == vertices.Length ? SafeNormalize(Vector3.TransformNormal(normals[i], place)) : Vector3.UnitY;
            _builder.SetVertex(v + i, Vector3.Transform(vertices[i], place), n, colors.Length == vertices.Length ? color * colors[i] : color);
            WriteUv(v + i, uv.Length == vertices.Length ? uv[i] : Vector2.Zero, frame, mask);
        }
        // A mirroring matrix reverses the winding, so two corners are swapped to keep the front
        // faces in front.
        bool mirrored = place.GetDeterminant() < 0;
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            if (mirrored) _builder.AddTriangle(v + triangles[i], v + triangles[i + 2], v + triangles[i + 1]);
            else _builder.AddTriangle(v + triangles[i], v + triangles[i + 1], v + triangles[i + 2]);
        }
    }

    /// <summary>The base coordinate goes to channel 0 unless masked there; masked channels get it inside the frame.</summary>
    void WriteUv(int vertex, Vector2 baseUv, Vector4 frame, int mask)
    {
        // The frame holds its low corner in X, Y and its high corner in Z, W: in (0.5, 0, 1, 0.5),
        // base (1, 1) lands on (1, 0.5).
        var inFrame = new Vector2(frame.X + (frame.Z - frame.X) * baseUv.X, frame.Y + (frame.W - frame.Y) * baseUv.Y);
        _builder.SetUv(0, vertex, (mask & 1) != 0 ? inFrame : baseUv);
        for (int c = 1; c < 4; c++)
            if ((mask & (1 << c)) != 0) _builder.SetUv(c, vertex, inFrame);
    }

    void BuildTrails(ParticleSystem ps, Camera? camera, in Matrix4x4 worldToOut)
    {
        ViewAxes(camera, out _, out _, out var forward);
        var trails = ps.Trails;
        var simToWorld = ps.SimulationToWorld;
        var trailToWorld = ps.TrailSpaceToWorld;
        float sizeScale = ps.SizeScale;
        var normal = SafeNormalize(Vector3.TransformNormal(-forward, worldToOut));
        var particles = ps.LiveParticles;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            if (!ps.HasTrail(p)) continue;
            var kept = ps.GetTrailPoints(i);
            var head = Vector3.Transform(p.Position, simToWorld);
            // The particle's own position ends the ribbon unless the newest kept point is already
            // there, within 1e-5 units; a repeated point would leave no direction for the last
            // tangent.
            bool headIsNew = kept.Length == 0 || Vector3.DistanceSquared(Vector3.Transform(kept[^1], trailToWorld), head) > 1e-10f;
            int points = kept.Length + (headIsNew ? 1 : 0);
            // One point makes no segment, and would also divide by zero in t below.
            if (points < 2) continue;

            float width = trails.SizeAffectsWidth ? ps.GetCurrentSize(p) * sizeScale : 1f;
            var particleColor = trails.InheritParticleColor ? ps.GetCurrentColor(p) : Color.White;
            float widthPick = ParticleRandom.Hash01(p.RandomSeed, 9), colorPick = ParticleRandom.Hash01(p.RandomSeed, 10);
            // Two vertices per point and two triangles per segment: 5 points take 10 vertices and
            // 24 indices.
            int v = _builder.Reserve(points * 2, (points - 1) * 6);
            for (int j = 0; j < points; j++)
            {
                var at = TrailPoint(kept, trailToWorld, head, j);
                // Runs from the previous point to the next, which smooths the bends; the ends use
                // their single neighbour.
                var tangent = TrailPoint(kept, trailToWorld, head, Math.Min(j + 1, points - 1)) - TrailPoint(kept, trailToWorld, head, Math.Max(j - 1, 0));
                var side = Vector3.Cross(tangent, forward);
                float len = side.Length();
                // Where the trail runs along the view, the ribbon narrows to zero width instead of
                // dividing by zero.
                side = len > 1e-6f ? side / len : Vector3.Zero;
                float t = j / (float)(points - 1); // 0 at the oldest point, 1 at the particle
                float half = 0.5f * width * trails.WidthOverTrail.Evaluate(t, widthPick);
                var color = particleColor * trails.ColorOverTrail.Evaluate(t, colorPick);
                _builder.SetVertex(v + 2 * j, Vector3.Transform(at - side * half, worldToOut), normal, color);
                _builder.SetVertex(v + 2 * j + 1, Vector3.Transform(at + side * half, worldToOut), normal, color);
                _builder.SetUv(0, v + 2 * j, new Vector2(t, 0));
                _builder.SetUv(0, v + 2 * j + 1, new Vector2(t, 1));
                if (j == 0) continue;
                int l0 = v + 2 * (j - 1), r0 = l0 + 1, l1 = v + 2 * j, r1 = l1 + 1;
                _builder.AddTriangle(l0, l1, r1);
                _builder.AddTriangle(l0, r1, r0);
            }
        }
    }

    /// <summary>
    /// The index just past the kept points means the head, which is already in world space.
    /// </summary>
    static Vector3 TrailPoint(ReadOnlySpan<Vector3> kept, in Matrix4x4 trailToWorld, Vector3 head, int j) =>
        j < kept.Length ? Vector3.Transform(kept[j], trailToWorld) : head;

    static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.UnitZ;
}

/*
 * Checks a tinted full-screen cover with a rectangular hole around a target. Two separate results
 * are tested: the mesh, whose hole encloses the target and its children, and the raycast filter,
 * which looks at the target's own rectangle alone. Each test adds its targets first and the mask
 * by Cover afterwards, so that the mask lies on top, then sets _target and, for mesh checks, steps
 * a frame to have the mesh built. With no target, or a hidden one, the mesh is a plain quad of
 * four vertices.
 */
using System.Numerics;
using Corvane.Engine.Core;
using Corvane.Engine.Ui;

namespace Corvane.Shell.Tests.Ui;

public sealed class OutMaskTests : IDisposable
{
    readonly UiScreen s = new();

    public void Dispose() => s.Dispose();

    /// <summary>Counts the rebuilds of the mesh beside it.</summary>
    sealed class RebuildCounter : MeshEffect
    {
        public int Count;
        /// <summary>
        /// Mesh effects are run when the mesh is rebuilt, so counting the calls counts the
        /// rebuilds; the vertices are left as they are.
        /// </summary>
        public override void ModifyMesh(VertexBuilder vertices) => Count++;
    }

    OutMask Cover()
    {
        var mask = s.Add<OutMask>("mask", 0, 0, UiScreen.Width, UiScreen.Height);
        mask.Color = new Color(0, 0, 0, 0.5f);
        return mask;
    }

    [Fact]
    public void The_mask_catches_input_outside_its_hole_and_lets_it_through_inside()
    {
        s.Set("target", s.Add<Image>("target", 100, 100, 100, 50).SceneObject.AddComponent<Button>());
        s.Set("other", s.Add<Image>("other", 400, 100, 100, 50).SceneObject.AddComponent<Button>());
        var mask = Cover();
        mask._target = s.Canvas.Transform.Find("target") as RectTransform;
        s.Run("""
            log = {}
            Corvane.Util.AddClick(target, function(a) log[#log + 1] = a end, 'target')
            Corvane.Util.AddClick(other, function(a) log[#log + 1] = a end, 'other')
            """);
        // The first click lands on the other button but is caught by the mask, the second goes
        // through the hole, and the third hits bare mask.
        s.Click(450, 125);
        s.Click(150, 125);
        s.Click(600, 500);
        Assert.Equal("target", s.Eval("table.concat(log, ' ')"));
        Assert.True(s.Events.IsPointerOverUi(new Vector2(450, 125)), "the mask itself is hit outside the hole");

        // Without a target there is no hole, so the same click that worked before is now caught
        // and the log stays as it was.
        mask._target = null;
        s.Click(150, 125);
        Assert.Equal("target", s.Eval("table.concat(log, ' ')"));
    }

    [Fact]
    public void Without_a_target_one_quad_covers_the_rectangle_in_the_mask_colour()
    {
        var mask = Cover();
        s.Step();
        Assert.Equal(4, mask.Mesh.VertexCount);
        Assert.Equal(6, mask.Mesh.IndexCount);
        Assert.All(mask.Mesh.Vertices.ToArray(), v => Assert.Equal(mask.Color, v.Color));
        // Vertex 2 is the corner opposite the origin, so its position gives the full size of the
        // cover.
        Assert.Equal(new Vector3(UiScreen.Width, UiScreen.Height, 0), mask.Mesh.GetVertex(2).Position);
    }

    [Fact]
    public void The_hole_encloses_the_target_and_its_children_with_eight_vertices_and_eight_band_triangles()
    {
        var target = s.Add<Image>("target", 100, 100, 100, 50);
        s.Add<Image>("badge", 180, 140, 40, 40, target.Transform); // sticks out right and up: 180..220, 140..180
        var mask = Cover();
        // Moving the pivot to the centre shows that mesh positions are relative to it: each is the
        // screen position minus (400, 300). The hole around target and badge spans 100..220 by
        // 100..180 on screen, which becomes -300..-180 by -200..-120.
        mask.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        mask.RectTransform.AnchoredPosition = new Vector2(400, 300);
        mask._target = target.RectTransform;
        s.Step();

        var positions = mask.Mesh.Vertices.ToArray().Select(v => v.Position).ToArray();
        Vector3[] expected =
        [
            new(-400, 300, 0), new(400, 300, 0), new(400, -300, 0), new(-400, -300, 0),
            new(-300, -120, 0), new(-180, -120, 0), new(-180, -200, 0), new(-300, -200, 0),
        ];
        Assert.Equal(expected, positions);
        // Vertices 0 to 3 are the outer corners and 4 to 7 the hole's, both clockwise from the top
        // left. Each side takes two triangles, the top one being 4, 0, 1 and 4, 1, 5, so four
        // sides need 24 indices.
        Assert.Equal([4, 0, 1, 4, 1, 5, 5, 1, 2, 5, 2, 6, 6, 2, 3, 6, 3, 7, 7, 3, 0, 7, 0, 4], mask.Mesh.Indices.ToArray());
        // An alpha of 0.5 has no exact byte value (0.5 x 255 = 127.5), so the expected colour
        // takes the same round trip through bytes.
        var (r, g, b, a) = mask.Color.ToBytes();
        Assert.All(mask.Mesh.Vertices.ToArray(), v =>
        {
            Assert.Equal(Color.FromBytes(r, g, b, a), v.Color);
            Assert.Equal(new Vector3(0, 0, -1), v.Normal);
            Assert.Equal(new Vector4(1, 0, 0, -1), v.Tangent);
            Assert.Equal(Vector4.Zero, v.Uv0 + v.Uv1 + v.Uv2 + v.Uv3);
        });

        // The child shows in the hole but takes no input through it: the filter tests the target alone.
        Assert.False(mask.IsRaycastLocationValid(new Vector2(150, 120), null));
        // True means the mask keeps the input: x = 210 is past the target's right edge at 200.
        Assert.True(mask.IsRaycastLocationValid(new Vector2(210, 170), null));
    }

    [Fact]
    public void A_still_target_is_built_once_and_a_moving_one_once_per_frame()
    {
        var target = s.Add<Image>("target", 100, 100, 100, 50);
        var mask = Cover();
        var counter = mask.SceneObject.AddComponent<RebuildCounter>();
        mask._target = target.RectTransform;
        // The first frames may build more than once, so the count is taken after them and later
        // checks look only at the difference.
        s.Step(2);
        int settled = counter.Count;
        s.Step(5);
        Assert.Equal(settled, counter.Count);

        for (int i = 1; i <= 4; i++)
        {
            target.RectTransform.AnchoredPosition += new Vector2(10, 0);
            s.Step();
            Assert.Equal(settled + i, counter.Count);
        }
        // Vertex 7 is the hole's bottom left corner, moved from 100 to 140 by four steps of 10.
        Assert.Equal(new Vector3(140, 100, 0), mask.Mesh.GetVertex(7).Position);

        // Without a target the cover is rebuilt every frame.
        mask._target = null;
        // One frame takes in the change to no target before counting starts.
        s.Step();
        int now = counter.Count;
        s.Step(3);
        Assert.Equal(now + 3, counter.Count);
        Assert.Equal(4, mask.Mesh.VertexCount);
    }

    [Fact]
    public void A_hidden_target_leaves_no_hole_until_it_shows_again()
    {
        var target = s.Add<Image>("target", 100, 100, 100, 50);
        var mask = Cover();
        mask._target = target.RectTransform;
        target.SceneObject.SetActive(false);
        s.Step();
        Assert.Equal((4, 6), (mask.Mesh.VertexCount, mask.Mesh.IndexCount));
        // The cover's diagonal is 1000 (800 by 600), so a corner thrown far off by the hidden
        // target's bounds would fail here.
        Assert.All(mask.Mesh.Vertices.ToArray(), v => Assert.InRange(v.Position.Length(), 0, 1000));

        target.SceneObject.SetActive(true);
        s.Step();
        Assert.Equal(new Vector3(100, 100, 0), mask.Mesh.GetVertex(7).Position);
    }

    [Fact]
    public void A_zero_sized_target_at_the_pivot_draws_the_full_cover_but_still_filters_by_its_rectangle()
    {
        // The hole's corners all fall on (0, 0), and the mesh is then the plain quad. The filter
        // still counts that single point as inside the target, while (1, 1) is outside and caught.
        var target = s.Add<Image>("target", 0, 0, 0, 0);
        var mask = Cover();
        mask._target = target.RectTransform;
        s.Step();
        Assert.Equal(4, mask.Mesh.VertexCount);
        Assert.False(mask.IsRaycastLocationValid(Vector2.Zero, null));
        Assert.True(mask.IsRaycastLocationValid(new Vector2(1, 1), null));
    }
}

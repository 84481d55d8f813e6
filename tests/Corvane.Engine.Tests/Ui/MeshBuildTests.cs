/*
 * Checks how graphics turn into meshes and materials: triangle streams, mesh effects, dirty flags,
 * inherited alpha and stencil masking. Some tests call Rebuild or read a value directly, while
 * others step the host so that the draw step does the work. Results are read from the
 * CanvasRenderer or the backend's draw list, which shows what reaches drawing and not only what
 * was set on the graphic.
 */
using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Ui;

namespace Corvane.Engine.Tests.Ui;

public sealed class MeshBuildTests : IDisposable
{
    readonly HeadlessHost _host = new(800, 600);
    /// <summary>
    /// Stencil materials are shared through static state, so they are cleared to keep one test's
    /// materials out of the next.
    /// </summary>
    public void Dispose() { _host.Dispose(); StencilMaterial.ClearAll(); }

    /// <summary>
    /// Together with Scale this makes the order of effects visible, because adding and doubling
    /// give different results when swapped. Both write to the builder's vertices in place.
    /// </summary>
    sealed class Move : MeshEffect
    {
        public float Dx;
        public override void ModifyMesh(VertexBuilder vertices)
        {
            for (int i = 0; i < vertices.VertexCount; i++) vertices.VertexAt(i).Position.X += Dx;
        }
    }

    sealed class Scale : MeshEffect
    {
        public override void ModifyMesh(VertexBuilder vertices)
        {
            for (int i = 0; i < vertices.VertexCount; i++) vertices.VertexAt(i).Position.X *= 2;
        }
    }

    static T Child<T>(string name, Transform parent) where T : Component, new()
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>().SetParent(parent, false);
        return o.AddComponent<T>();
    }

    [Fact]
    public void The_triangle_stream_lists_quads_as_0_1_2_2_3_0_and_writes_back()
    {
        var vb = new VertexBuilder();
        vb.AddQuad(new Rect(0, 0, 10, 10), new Rect(0, 0, 1, 1), Color.White);
        // The stream holds one vertex per index, so four corners become six entries, and entry 4
        // is corner 3.
        var stream = new List<UiVertex>();
        vb.GetTriangleStream(stream);
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, vb.Indices.ToArray());
        Assert.Equal(vb.Vertices[3].Position, stream[4].Position);
        Assert.Equal(UiVertex.DefaultNormal, stream[0].Normal);
        Assert.Equal(UiVertex.DefaultTangent, stream[0].Tangent);
        stream[0] = stream[0] with { Uv2 = new Vector4(7, 0, 0, 0) };
        // Writing back does not merge shared corners again: the builder now has six vertices, and
        // the edited Uv2 must survive on the first.
        vb.SetTriangleStream(stream);
        Assert.Equal(6, vb.VertexCount);
        Assert.Equal(7, vb.Vertices[0].Uv2.X);
    }

    [Fact]
    public void Mesh_effects_run_in_component_order_and_rebuild_when_switched()
    {
        var o = new SceneObject("img");
        var image = o.AddComponent<Image>();
        // A pivot at zero puts the left edge at x 0, so the expected positions come from the
        // effects alone.
        image.RectTransform.Pivot = Vector2.Zero;
        image.RectTransform.SizeDelta = new Vector2(10, 10);
        o.AddComponent<Move>().Dx = 5;
        var scale = o.AddComponent<Scale>();
        image.Rebuild();
        // The reverse order would give 0 * 2 + 5 = 5.
        Assert.Equal(10f, image.Mesh.Vertices[0].Position.X);  // (0 + 5) * 2
        Assert.Same(image.Mesh, image.CanvasRenderer.Mesh);
        // Switching an effect off only marks the vertices dirty; the mesh loses the doubling at
        // the next Rebuild.
        scale.Enabled = false;
        Assert.True(image.IsVerticesDirty);
        image.Rebuild();
        Assert.Equal(5f, image.Mesh.Vertices[0].Position.X);
    }

    [Fact]
    public void Dirty_flags_are_cleared_by_the_draw_step_and_set_by_changes()
    {
        var canvas = new SceneObject("c").AddComponent<Canvas>();
        var image = Child<Image>("i", canvas.Transform);
        _host.Step();
        Assert.False(image.IsVerticesDirty || image.IsMaterialDirty || image.IsLayoutDirty);
        // A new material must not cause the mesh to be built again, so only the material flag may
        // be set.
        var m = new Material("UI/Custom");
        image.Material = m;
        Assert.True(image.IsMaterialDirty);
        Assert.False(image.IsVerticesDirty);
        _host.Step();
        Assert.Same(m, image.CanvasRenderer.GetMaterial(0));
        image.RectTransform.SizeDelta = new Vector2(3, 3);
        Assert.True(image.IsVerticesDirty);
    }

    [Fact]
    public void Inherited_alpha_multiplies_canvas_groups_up_to_one_ignoring_its_parents()
    {
        var canvas = new SceneObject("c").AddComponent<Canvas>();
        var outer = Child<CanvasGroup>("outer", canvas.Transform);
        outer.Alpha = 0.5f;
        var inner = Child<CanvasGroup>("inner", outer.Transform);
        inner.Alpha = 0.5f;
        var image = Child<Image>("i", inner.Transform);
        // Read before any step, so the product 0.5 * 0.5 is worked out from the groups as they are
        // now.
        Assert.Equal(0.25f, image.CanvasRenderer.GetInheritedAlpha(), 4);
        // The walk up now ends at inner, which still counts itself, so outer's 0.5 drops out.
        inner.IgnoreParentGroups = true;
        Assert.Equal(0.5f, image.CanvasRenderer.GetInheritedAlpha(), 4);
        _host.Step();
        Assert.Equal(0.5f, _host.Backend.DrawList.Items[0].Tint.A, 4);
    }

    [Fact]
    public void Nested_masks_give_graphics_their_stencil_depth_and_shared_materials()
    {
        var canvas = new SceneObject("c").AddComponent<Canvas>();
        var outer = Child<Image>("outer", canvas.Transform);
        outer.SceneObject.AddComponent<Mask>();
        var a = Child<Image>("a", outer.Transform);
        var inner = Child<Image>("inner", outer.Transform);
        inner.SceneObject.AddComponent<Mask>();
        var b = Child<Image>("b", inner.Transform);
        var b2 = Child<Image>("b2", inner.Transform);
        var free = Child<Image>("free", inner.Transform);
        // Sits under both masks but opts out, so it must get depth 0 and the plain default
        // material.
        free.Maskable = false;
        _host.Step();

        // The depth counts the masks above a graphic, not the one on it: outer is 0 although it is
        // a mask, and b is 2.
        Assert.Equal((0, 1, 1, 2, 0), (outer.StencilDepth, a.StencilDepth, inner.StencilDepth, b.StencilDepth, free.StencilDepth));
        static float F(Graphic g, string p) => g.CanvasRenderer.GetMaterial(0)!.GetFloat(p);
        Assert.Equal(1f, F(outer, StencilMaterial.StencilRef));                // writes bit 0
        Assert.Equal((float)StencilOp.Replace, F(outer, StencilMaterial.Op));
        Assert.Equal(1f, F(a, StencilMaterial.StencilRef));                    // tests bit 0
        Assert.Equal((float)CompareFunction.Equal, F(a, StencilMaterial.Comp));
        // The reference 3 has bits 0 and 1 set, but the read mask of 1 compares bit 0 only, so
        // inner draws just where outer has written.
        Assert.Equal(3f, F(inner, StencilMaterial.StencilRef));                // writes bit 1 where bit 0 is set
        Assert.Equal(1f, F(inner, StencilMaterial.ReadMask));
        // At depth 2 both bits must be set, 1 + 2 = 3.
        Assert.Equal(3f, F(b, StencilMaterial.StencilRef));
        Assert.Same(b.CanvasRenderer.GetMaterial(0), b2.CanvasRenderer.GetMaterial(0)); // one shared material per state
        Assert.Same(Graphic.DefaultMaterial, free.CanvasRenderer.GetMaterial(0));

        // Draw order: each mask's subtree is followed by the draw that takes its bit back out.
        var items = _host.Backend.DrawList.Items.ToArray();
        Assert.Equal(new[] { "outer", "a", "inner", "b", "b2", "free", "inner", "outer" }, items.Select(i => i.Graphic.Name).ToArray());
        // The last two items undo the masks from the inside out, inner before outer.
        Assert.True(items[6].Unmask && items[7].Unmask);

        // With outer's mask off, inner is the only mask above b and takes bit 0, so b's reference
        // falls from 3 to 1.
        outer.SceneObject.GetComponent<Mask>()!.Enabled = false;
        _host.Step();
        Assert.Equal(1, b.StencilDepth);
        Assert.Equal(1f, F(b, StencilMaterial.StencilRef));
    }
}

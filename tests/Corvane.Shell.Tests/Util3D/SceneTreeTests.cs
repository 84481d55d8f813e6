/*
 * Covers the Util helpers that search, list, combine and strip scene objects, and the one that
 * asks an animator for its state. Node and Cube build small hierarchies, with Cube adding the
 * mesh, material and texture that combining needs. Destruction is deferred to the end of a frame,
 * so tests that remove something step the host before checking that it is gone. CombineMesh and
 * DeleteAllComponent are tested as a pair: the first switches the parts off, the second strips the
 * root and switches its direct children on again.
 */
using System.Numerics;
using Corvane.Engine.Animation;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Render;

namespace Corvane.Shell.Tests.Util3D;

public sealed class SceneTreeTests : IDisposable
{
    readonly ShellFixture _shell = new();
    public void Dispose() => _shell.Dispose();

    static SceneObject Node(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    /// <summary>
    /// The position is set after parenting and in world space, so a cube at x = 9 under a root at x
    /// = 10 sits at local x = -1. Tint and texel are separate so that a test can put the colour in
    /// either the material or the texture.
    /// </summary>
    static SceneObject Cube(string name, SceneObject parent, Vector3 world, Color tint, Color texel)
    {
        var o = Node(name, parent);
        o.Transform.Position = world;
        o.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Cube();
        var m = new Material(Shader.Find(Shader.UnlitName)!, name + " material") { Color = tint, MainTexture = Texture2D.Solid(8, 8, texel) };
        o.AddComponent<MeshRenderer>().SharedMaterial = m;
        return o;
    }

    [Fact]
    public void Child_and_Peer_follow_paths_through_inactive_objects()
    {
        var root = Node("root");
        var a = Node("a", root);
        var b = Node("b", a);
        var x = Node("x", root);
        // Switching a off hides its whole branch, yet the lookups below must still reach b through
        // it.
        a.SetActive(false);

        Assert.Same(b, Util.Child(root, "a/b"));
        Assert.Same(b, Util.Child(root.Transform, "a/b"));
        Assert.Null(Util.Child(root, "a/zz"));
        Assert.Same(x, Util.Peer(a, "x"));
        Assert.Null(Util.Peer(a, "nobody"));
        // A root has no parent to search for siblings, which is an error, whereas a missing
        // sibling name simply gives null.
        Assert.Throws<InvalidOperationException>(() => Util.Peer(root, "x"));
        Assert.Same(b, Util.Get<Transform>(root, "a/b")?.SceneObject);
        // Get is stricter than Child: a path that leads nowhere throws here, while Child returns
        // null for it.
        Assert.Throws<InvalidOperationException>(() => Util.Get<Transform>(root.Transform as Component, "nowhere"));
    }

    [Fact]
    public void ClearChild_takes_effect_at_the_end_of_the_frame()
    {
        var root = Node("root");
        var children = new[] { Node("1", root), Node("2", root), Node("3", root) };
        // Starting at -1 makes the test fail if the action never runs, since neither 3 nor 0 could
        // then be mistaken for a real count.
        int countInFrame = -1;
        // The call has to come from inside an update, where destruction waits for the end of the
        // frame; the three children are therefore still counted right after ClearChild. The null
        // call must pass without an exception.
        root.AddComponent<InFrame>().Run = () =>
        {
            Util.ClearChild(root.Transform);
            Util.ClearChild(null);
            countInFrame = root.Transform.ChildCount;
        };
        _shell.Host.Step();
        Assert.Equal(3, countInFrame);
        Assert.Equal(0, root.Transform.ChildCount);
        Assert.All(children, c => Assert.True(c.IsDestroyed));
    }

    [Fact]
    public void Listings_leave_out_inactive_objects_including_the_start()
    {
        var root = Node("root");
        var on = Cube("on", root, Vector3.Zero, Color.White, Color.White);
        var off = Cube("off", root, Vector3.Zero, Color.White, Color.White);
        off.SetActive(false);
        // Disabling the renderer leaves its object active, so "on" must still be listed: the
        // listings go by object activity and not by the component's Enabled flag.
        on.GetComponent<MeshRenderer>()!.Enabled = false;

        Assert.Equal(new[] { "root", "on" }, Util.GetComponentsInChildren(root.Transform).Select(t => t.SceneObject.Name));
        Assert.Equal(new[] { "on" }, Util.GetMeshRenderersInChildren(root.Transform).Select(r => r.SceneObject.Name));
        Assert.Empty(Util.GetSkinnedMeshRenderersInChildren(root.Transform));
        root.SetActive(false);
        Assert.Empty(Util.GetComponentsInChildren(root.Transform));
    }

    [Fact]
    public void CombineMesh_of_two_cubes_gives_the_root_one_mesh_in_its_own_space()
    {
        var root = Node("root");
        root.Transform.Position = new Vector3(10, 0, 0);
        var red = Cube("red", root, new Vector3(9, 0, 0), new Color(1, 0, 0), Color.White);
        var blue = Cube("blue", root, new Vector3(11, 2, 0), Color.White, new Color(0, 0, 1));

        Util.CombineMesh(root.Transform);

        // The parts are switched off and kept, so that DeleteAllComponent can bring them back
        // later.
        Assert.False(red.ActiveSelf);
        Assert.False(blue.ActiveSelf);
        Assert.False(red.IsDestroyed);
        var mesh = root.GetComponent<MeshFilter>()!.SharedMesh!;
        // Each cube brings 24 vertices and 36 indices, so two make 48 and 72. Red's vertices come
        // first, which the slices at 24 rely on.
        Assert.Equal(48, mesh.VertexCount);
        Assert.Equal(1, mesh.SubMeshCount);
        Assert.Equal(72, mesh.Triangles.Length);
        var v = mesh.Vertices;
        // Red's vertices around (-1, 0, 0), blue's around (1, 2, 0), both in the root's space.
        Assert.All(v[..24], p => Assert.InRange(p.X, -1.5f, -0.5f));
        Assert.All(v[24..], p => { Assert.InRange(p.X, 0.5f, 1.5f); Assert.InRange(p.Y, 1.5f, 2.5f); });

        // One material: material 0's shader and colour, with the tinted textures in its atlas.
        var material = root.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(Shader.UnlitName, material.ShaderName);
        Assert.Equal(new Color(1, 0, 0), material.Color);
        var atlas = material.MainTexture!;
        var uv = mesh.Uv;
        // Turns a 0..1 texture coordinate into a pixel by scaling with the atlas size and cutting
        // off the fraction, so a coordinate of exactly 1 would fall outside.
        Color Sample(Vector2 c) => atlas.GetPixel((int)(c.X * atlas.Width), (int)(c.Y * atlas.Height));
        // Averaging two vertices of the same cube gives a point within that cube's area of the
        // atlas, away from the corners; index 24 is where blue begins.
        var redUv = (uv[0] + uv[2]) / 2;
        var blueUv = (uv[24] + uv[26]) / 2;
        // Red comes from a red tint over white texels and blue from a white tint over blue texels,
        // so both pass only if the tint is multiplied into the atlas pixels.
        Assert.Equal((255, 0, 0, 255), Sample(redUv).ToBytes());
        Assert.Equal((0, 0, 255, 255), Sample(blueUv).ToBytes());

        // A second combine on the same root meets the combined renderer.
        Assert.Throws<InvalidOperationException>(() => Util.CombineMesh(root.Transform));
    }

    [Fact]
    public void CombineMesh_without_renderers_changes_nothing_and_a_part_without_texture_is_an_error()
    {
        var empty = Node("empty");
        Node("child", empty);
        Util.CombineMesh(empty.Transform);
        // The one component left is the transform, so no empty mesh filter or renderer was added
        // on the way.
        Assert.Single(empty.Components);

        var root = Node("root");
        var bare = Cube("bare", root, Vector3.Zero, Color.White, Color.White);
        bare.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture = null;
        Assert.Throws<InvalidOperationException>(() => Util.CombineMesh(root.Transform));
    }

    [Fact]
    public void DeleteAllComponent_keeps_the_transform_and_brings_back_direct_children()
    {
        var root = Node("root");
        var part = Cube("part", root, Vector3.Zero, Color.White, Color.White);
        var deep = Cube("deep", part, Vector3.Zero, Color.White, Color.White);
        Util.CombineMesh(root.Transform);
        Assert.False(part.ActiveSelf);

        // Both part and deep were switched off by combining, but only part is a direct child of
        // the root, so deep keeps its own inactive flag.
        Util.DeleteAllComponent(root.Transform);
        _shell.Host.Step();
        Assert.Single(root.Components);
        Assert.True(part.ActiveSelf);
        Assert.False(deep.ActiveSelf);

        // A root that was never combined must not wake a child that was put to sleep for another
        // reason.
        var lone = Node("lone");
        var sleeping = Node("sleeping", lone);
        sleeping.SetActive(false);
        Util.DeleteAllComponent(lone.Transform);
        Assert.False(sleeping.ActiveSelf);
    }

    [Fact]
    public void Add_replaces_components_of_the_type_at_the_end_of_the_frame()
    {
        var o = Node("o");
        // Both calls happen before a frame ends. The second must return a new component at once,
        // while the first is destroyed only when the host steps.
        var first = Util.Add<MeshFilter>(o)!;
        var second = Util.Add<MeshFilter>(o.Transform)!;
        Assert.NotSame(first, second);
        _shell.Host.Step();
        Assert.True(first.IsDestroyed);
        Assert.Same(second, o.GetComponent<MeshFilter>());
        // The cast picks the SceneObject overload; a bare null would not say which one is meant.
        Assert.Null(Util.Add<MeshFilter>((SceneObject?)null));
    }

    // The controller starts in its first state, Idle; null plays nothing more.
    [Theory]
    [InlineData(null, "Idle", true)]
    [InlineData(null, "Base Layer.Idle", true)]
    [InlineData(null, "Run", false)]
    [InlineData("Run", "Run", true)]
    [InlineData("Run", "Base Layer.Run", true)]
    [InlineData("Run", "Idle", false)]
    [InlineData("Base Layer.Attack", "Attack", true)]
    [InlineData("Attack", "Other Layer.Attack", false)]
    [InlineData("Attack", "attack", false)]
    [InlineData("Missing", "Idle", true)] // an unknown state changes nothing
    public void isPlayAnimState_matches_the_current_state_by_name_or_full_path(string? played, string asked, bool expected)
    {
        // Idle is added first and so is the starting state. The rows show that names are
        // case-sensitive, that a layer prefix must match, and that playing an unknown state leaves
        // Idle running.
        var controller = new AnimatorController("hero");
        controller.AddState("Idle", new AnimationClip("idle") { WrapMode = WrapMode.Loop });
        controller.AddState("Run");
        controller.AddState("Attack");
        var anim = Node("hero").AddComponent<Animator>();
        anim.Controller = controller;
        if (played != null) anim.Play(played);
        _shell.Host.Step();

        Assert.Equal(expected, Util.isPlayAnimState(anim, asked));
    }

    /// <summary>
    /// Assert.Throws accepts the exact exception type only, so an animator without a controller and
    /// a null animator must stay distinct errors, and neither may answer false.
    /// </summary>
    [Fact]
    public void isPlayAnimState_without_states_is_an_error()
    {
        var anim = Node("bare").AddComponent<Animator>();
        Assert.Throws<InvalidOperationException>(() => Util.isPlayAnimState(anim, "Idle"));
        Assert.Throws<ArgumentNullException>(() => Util.isPlayAnimState(null!, "Idle"));
    }
}

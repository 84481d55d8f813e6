/*
 * Checks the helpers that particle baking leans on: the mesh pool, the combine arrays shared by
 * length, the list tests that avoid predicates on destroyed objects, and the hash built from a
 * system's material and texture. The pools are static and outlive a test, so the mesh test
 * compares counts with a starting value instead of with zero.
 */
using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Zantor.PSExt;

namespace Corvane.Shell.Tests.Particles;

public sealed class UiParticlePoolTests : UiParticleFixture
{
    [Fact]
    public void A_mesh_returned_twice_is_held_once_and_a_destroyed_one_not_at_all()
    {
        var m = MeshPool.Rent();
        // Counted after the rent, so the expected growth of one is the return of m itself, however
        // many meshes the pool held before.
        int count = MeshPool.Count;
        m.Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        MeshPool.Return(m);
        MeshPool.Return(m);
        Assert.Equal(count + 1, MeshPool.Count);
        Assert.Equal(0, m.VertexCount);

        var gone = new Mesh();
        EngineObject.DestroyImmediate(gone);
        MeshPool.Return(gone);
        Assert.Equal(count + 1, MeshPool.Count);
        // Renting again hands back the very mesh just returned, which also takes it out of the
        // pool.
        Assert.Same(m, MeshPool.Rent());
    }

    [Fact]
    public void Combine_arrays_are_shared_by_length()
    {
        var a = new Mesh();
        var b = new Mesh();
        var two = CombineEntryArrayPool.Get(new List<CombineEntry> { new(a, Matrix4x4.Identity), new(b, Matrix4x4.Identity) });
        // The second request has the same length, so it refills the array that two already refers
        // to. A caller must therefore finish with an array before asking for another of that
        // length.
        var twoAgain = CombineEntryArrayPool.Get(new List<CombineEntry> { new(b, Matrix4x4.Identity), new(a, Matrix4x4.Identity) });
        var one = CombineEntryArrayPool.Get(new List<CombineEntry> { new(a, Matrix4x4.Identity) });
        Assert.Same(two, twoAgain);
        Assert.Same(b, twoAgain[0].Mesh);
        Assert.NotSame(two, one);
    }

    [Fact]
    public void List_tests_skip_destroyed_objects_and_compare_flags()
    {
        var live = new Mesh();
        var dead = new Mesh();
        EngineObject.DestroyImmediate(dead);
        Assert.False(new List<Mesh> { dead }.AnyFast());
        Assert.True(new List<Mesh> { dead, live }.AnyFast());
        // The predicate would match dead by reference, yet the answer is false because destroyed
        // entries are passed over before it counts.
        Assert.False(new List<Mesh> { dead, live }.AnyFast(m => m == dead));
        Assert.Equal(2, new List<bool> { true, false, true }.CountFast());
        Assert.True(new List<bool> { true, false }.SequenceEqualFast(new List<bool> { true, false }));
        Assert.False(new List<bool> { true, false }.SequenceEqualFast(new List<bool> { true }));
        Assert.False(new List<bool> { true, false }.SequenceEqualFast(new List<bool> { true, true }));
    }

    [Fact]
    public void The_material_hash_puts_the_material_high_and_the_sprite_texture_low()
    {
        var material = NewMaterial("m");
        var ctrl = Ctrl(t => Holding(t, material));
        var ps = ctrl.particles[0];
        Assert.Equal((long)material.InstanceId << 32, ps.GetMaterialHash(false));
        Assert.Equal(0L, ps.GetMaterialHash(true)); // no trail material

        var texture = Texture2D.Solid(2, 2, Color.White);
        ps.TextureSheetAnimation.Enabled = true;
        ps.TextureSheetAnimation.Mode = Engine.Particles.TextureSheetMode.Sprites;
        ps.TextureSheetAnimation.AddSprite(Sprite.FromTexture(texture));
        // The material id fills the upper 32 bits and the sprite texture id is added below. With
        // ids 5 and 7 the hash is 5 * 4294967296 + 7 = 21474836487.
        Assert.Equal(((long)material.InstanceId << 32) + texture.InstanceId, ps.GetMaterialHash(false));
        EngineObject.DestroyImmediate(material);
        // Once the material is destroyed the whole hash is 0, although the sprite texture is still
        // there.
        Assert.Equal(0L, ps.GetMaterialHash(false));
    }
}

/*
 * Checks materials, shaders, property blocks and pooled render textures, mostly for who owns a
 * value and who gets a copy. Renderers come from RenderFixtures and live in a headless host. No
 * test draws anything: shaders are checked through their source text and textures through their
 * state. Global shader properties and the render texture pool are static, so Dispose resets the
 * former and the pool tests empty the latter themselves.
 */
using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Render;

namespace Corvane.Engine.Tests.Render;

public sealed class MaterialTests : IDisposable
{
    readonly HeadlessHost _host = new(200, 100);
    public void Dispose() { _host.Dispose(); Shader.ResetGlobals(); }

    [Fact]
    public void Reading_the_material_gives_the_renderer_its_own_copy_once()
    {
        var shared = new Material(Shader.Find(Shader.LitName)!, "stone");
        shared.SetColor("_Color", Color.Red);
        var a = RenderFixtures.AddRenderer("a", MeshPrimitives.Cube(), shared, Vector3.Zero);
        var b = RenderFixtures.AddRenderer("b", MeshPrimitives.Cube(), shared, Vector3.Zero);

        // The first read clones the shared material and puts the clone in the renderer's slot.
        // That is why SharedMaterial gives the clone from then on, while b, whose Material is not
        // read, keeps the shared one.
        var own = a.Material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        own.SetColor("_Color", Color.Blue);
        Assert.Equal(Color.Red, shared.GetColor("_Color"));
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(Color.Red, b.SharedMaterial!.GetColor("_Color"));
    }

    [Fact]
    public void Reading_all_materials_copies_each_slot_once()
    {
        var m1 = new Material(Shader.LitName);
        var m2 = new Material(Shader.UnlitName);
        var r = RenderFixtures.AddRenderer("a", MeshPrimitives.Cube(), m1, Vector3.Zero);
        r.SharedMaterials = new Material?[] { m1, m2 };
        var first = r.Materials;
        Assert.DoesNotContain(m1, first);
        Assert.DoesNotContain(m2, first);
        // A second read must bring back the same copies, and they now fill the shared slots too;
        // copying on each read would lose changes made to the first set.
        Assert.Equal(first, r.Materials);
        Assert.Equal(first, r.SharedMaterials);
        Assert.Same(first[0], r.Material);
    }

    [Fact]
    public void Property_identifiers_name_the_same_property()
    {
        int id = Shader.PropertyToID("_IndirectIntensity");
        Assert.Equal(id, Shader.PropertyToID("_IndirectIntensity"));
        Assert.NotEqual(id, Shader.PropertyToID("_ShadowFalloff"));
        Assert.Equal("_IndirectIntensity", Shader.PropertyName(id));

        var m = new Material(Shader.LitName);
        m.SetFloat(id, 0.25f);
        Assert.Equal(0.25f, m.GetFloat("_IndirectIntensity"));
        // Written by name and read by identifier, the reverse of the float above: both lead to one
        // stored value.
        m.SetVector("_ShadowPlane", new Vector4(0, 1, 0, 0.1f));
        Assert.Equal(new Vector4(0, 1, 0, 0.1f), m.GetVector(Shader.PropertyToID("_ShadowPlane")));
        Assert.True(m.HasProperty(id));
        Assert.Throws<ArgumentOutOfRangeException>(() => Shader.PropertyName(-1));
    }

    [Fact]
    public void Keywords_and_render_queues()
    {
        var water = new Material(Shader.Find(Shader.WaterName)!);
        Assert.Equal(2999, water.RenderQueue);
        water.EnableKeyword("_ENVIRONMENTREFLECTIONS_OFF");
        Assert.True(water.IsKeywordEnabled("_ENVIRONMENTREFLECTIONS_OFF"));
        // The copy is taken while the keyword is on. It has its own keyword set, so turning the
        // keyword off in the source leaves the copy as it was, and the queue is carried over as
        // well.
        var copy = new Material(water);
        water.DisableKeyword("_ENVIRONMENTREFLECTIONS_OFF");
        Assert.False(water.IsKeywordEnabled("_ENVIRONMENTREFLECTIONS_OFF"));
        Assert.True(copy.IsKeywordEnabled("_ENVIRONMENTREFLECTIONS_OFF"));
        Assert.Equal(2999, copy.RenderQueue);
        Assert.Equal(Shader.TransparentQueue, new Material(Shader.Find(Shader.TransparentName)!).RenderQueue);
        Assert.Equal(Material.GeometryQueue, new Material(Shader.Find(Shader.LitName)!).RenderQueue);
    }

    [Theory]
    [InlineData(Shader.UnlitName)]
    [InlineData(Shader.LitName)]
    [InlineData(Shader.TransparentName)]
    [InlineData(Shader.WaterName)]
    [InlineData(Shader.PlanarShadowName)]
    public void Every_shader_has_its_sources(string name)
    {
        var s = Shader.Find(name)!;
        Assert.StartsWith("#version 330", s.VertexSource);
        Assert.StartsWith("#version 330", s.FragmentSource);
        Assert.Contains("void main()", s.FragmentSource);
        // An unknown name gives null rather than an exception, so callers have to check.
        Assert.Null(Shader.Find("Corvane/None"));
    }

    [Fact]
    public void The_water_and_shadow_shaders_read_the_properties_effects_write()
    {
        // Properties are tied to the shaders by their names in text, where the C# compiler cannot
        // notice a mismatch; searching the sources does.
        var water = Shader.Find(Shader.WaterName)!.FragmentSource;
        Assert.Contains("_PlanarReflectionLeft", water);
        Assert.Contains("_PlanarReflectionsEnabled", water);
        var shadow = Shader.Find(Shader.PlanarShadowName)!.VertexSource;
        foreach (var p in new[] { "_WorldPos", "_ShadowProjDir", "_ShadowPlane", "_ShadowFadeParams", "_ShadowFalloff" }) Assert.Contains(p, shadow);
        Assert.Contains("_IndirectIntensity", Shader.Find(Shader.LitName)!.FragmentSource);
    }

    [Fact]
    public void Property_blocks_are_copied_in_and_out_of_renderers()
    {
        var r = RenderFixtures.AddRenderer("w", MeshPrimitives.Cube(), new Material(Shader.WaterName), Vector3.Zero);
        var block = new MaterialPropertyBlock();
        // Fills the block passed in; for a renderer without one it is left empty.
        r.GetPropertyBlock(block);
        Assert.True(block.IsEmpty);
        var rt = new RenderTexture(64, 32, 0);
        block.SetFloat(Shader.PropertyToID("_PlanarReflectionsEnabled"), 1);
        block.SetTexture("_PlanarReflectionLeft", rt);
        r.SetPropertyBlock(block);
        block.SetFloat("_PlanarReflectionsEnabled", 0); // the renderer holds a copy

        var read = new MaterialPropertyBlock();
        r.GetPropertyBlock(read);
        Assert.Equal(1f, read.GetFloat("_PlanarReflectionsEnabled"));
        // The block is copied but the texture in it is not: both sides refer to the same render
        // texture.
        Assert.Same(rt, read.GetTexture(Shader.PropertyToID("_PlanarReflectionLeft")));
        // Null removes the renderer's block altogether instead of leaving an empty one.
        r.SetPropertyBlock(null);
        Assert.False(r.HasPropertyBlock);
    }

    [Fact]
    public void Global_properties_are_kept_by_name_and_identifier()
    {
        Shader.SetGlobalFloat(Shader.PropertyToID("_GlobalFade"), 0.5f);
        Shader.SetGlobalVector("_WindDir", new Vector4(1, 0, 0, 0));
        Assert.Equal(0.5f, Shader.GetGlobalFloat("_GlobalFade"));
        Assert.Equal(new Vector4(1, 0, 0, 0), Shader.GetGlobalVector("_WindDir"));
        Shader.ResetGlobals();
        // A property that is not set reads as 0, so the reset shows here without an error.
        Assert.Equal(0f, Shader.GetGlobalFloat("_GlobalFade"));
    }

    [Fact]
    public void Temporary_render_textures_are_reused_by_description()
    {
        // The pool outlives a single test, so it is emptied first; otherwise textures left by
        // others would upset the counts and identities below.
        RenderTexture.ResetPool();
        var a = RenderTexture.GetTemporary(96, 54);
        var b = RenderTexture.GetTemporary(96, 54);
        Assert.NotSame(a, b);
        Assert.True(a.IsTemporary && a.IsCreated);
        RenderTexture.ReleaseTemporary(a);
        Assert.Equal(1, RenderTexture.PooledCount);
        Assert.Same(a, RenderTexture.GetTemporary(96, 54));
        RenderTexture.ReleaseTemporary(b);
        // Size alone is not enough: b waits in the pool, but another depth or format must give a
        // new texture. Only the request that matches in full takes b back.
        Assert.NotSame(b, RenderTexture.GetTemporary(96, 54, 24));
        Assert.NotSame(b, RenderTexture.GetTemporary(96, 54, 0, RenderTextureFormat.DefaultHdr));
        Assert.Same(b, RenderTexture.GetTemporary(96, 54));
        RenderTexture.ReleaseTemporary(new RenderTexture(8, 8)); // not from the pool: ignored
        // b is in use again and the foreign texture was not taken in, so the pool is empty.
        Assert.Equal(0, RenderTexture.PooledCount);
        RenderTexture.ResetPool();
    }

    [Fact]
    public void A_pooled_render_texture_nobody_takes_is_destroyed_some_frames_after_its_last_use()
    {
        RenderTexture.ResetPool();
        var everyFrame = RenderTexture.GetTemporary(64, 64);
        var once = RenderTexture.GetTemporary(32, 32);
        RenderTexture.ReleaseTemporary(once);
        // Runs one step short of the limit. everyFrame is released and taken again around each
        // step, so its age starts over, while once stays in the pool and grows older.
        for (int i = 0; i < RenderTexture.UnusedFramesKept - 1; i++)
        {
            RenderTexture.ReleaseTemporary(everyFrame);
            _host.Step();
            Assert.Same(everyFrame, RenderTexture.GetTemporary(64, 64));
        }
        Assert.False(once.IsDestroyed);
        // Only once is counted, because everyFrame was taken out again at the end of the loop.
        Assert.Equal(1, RenderTexture.PooledCount);
        RenderTexture.ReleaseTemporary(everyFrame);
        // This step completes UnusedFramesKept frames since once was released, which is when it is
        // destroyed.
        _host.Step();
        Assert.True(once.IsDestroyed);
        Assert.False(once.IsCreated);
        Assert.False(everyFrame.IsDestroyed); // released a frame ago: still pooled
        Assert.Same(everyFrame, RenderTexture.GetTemporary(64, 64));
        // A destroyed texture must not come back from the pool, so a request of the same size gets
        // a new one.
        Assert.NotSame(once, RenderTexture.GetTemporary(32, 32));
        RenderTexture.ResetPool();
    }
}

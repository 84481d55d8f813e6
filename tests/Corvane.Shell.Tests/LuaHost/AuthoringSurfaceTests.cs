/*
 * Checks that scripts can create animation clips, skeletons and render textures and hand them to
 * components. Most tests build the objects in Lua and then look at them from both sides: C# finds
 * the object by name and reads its component, and Lua expressions read the same state back.
 */
using Corvane.Engine.Animation;
using Corvane.Engine.Core;
using Corvane.Engine.Render;
using Corvane.Engine.Skeletal;

namespace Corvane.Shell.Tests.LuaHost;

/// <summary>Scripts building clips, skeletons and render targets through the engine's exported types.</summary>
public sealed class AuthoringSurfaceTests
{
    [Fact]
    public void A_script_builds_a_clip_and_plays_it_on_an_object()
    {
        using var f = new HostFixture();
        f.Run("""
            local obj = SceneObject.New('Mover')
            local clip = ClipBuilder.New('slide'):Key('', 'LocalPositionX', 0, 0):Key('', 'LocalPositionX', 1, 10)
                :WrapMode('Once'):Event(0.5, 'OnHalf', 'half'):Build()
            local anim = SceneObjects.AddComponent(obj, 'Animation')
            anim:AddClip(clip, 'slide')
            assert(anim:Play('slide'))
            """);
        var clip = SceneObject.Find("Mover")!.GetComponent<Engine.Animation.Animation>()!.GetClip("slide")!;
        // The length follows from the last key, at 1 second; the event at 0.5 lies inside it.
        Assert.Equal((1f, WrapMode.Once, "OnHalf"), (clip.Length, clip.WrapMode, clip.Events[0].FunctionName));
        // The 60 steps have to carry the clip past its end, where x rests on the last key's value
        // of 10 and the Once mode stops playback.
        for (int i = 0; i < 60; i++) f.Shell.Host.Step();
        Assert.Equal(10.0, (double)f.Eval("SceneObject.Find('Mover').Transform.LocalPosition.x")!, 3);
        Assert.Equal(true, f.Eval("not SceneObjects.GetComponent(SceneObject.Find('Mover'), 'Animation'):IsPlaying()"));
    }

    [Theory]
    [InlineData("ClipBuilder.New('x'):Key('', 'Height', 0, 1)", "not a transform number")]
    [InlineData("ClipBuilder.New('x'):WrapMode('Sometimes')", "not a wrap mode")]
    public void A_clip_builder_refuses_unknown_names(string code, string reason)
    {
        using var f = new HostFixture();
        // Neither row calls Build, so the refusal has to come from Key or WrapMode itself, at the
        // call with the unknown name.
        var e = Assert.Throws<Corvane.Lua.LuaException>(() => f.Run(code));
        Assert.Contains(reason, e.LuaMessage);
    }

    [Fact]
    public void A_script_parses_a_skeleton_and_gives_it_to_a_graphic()
    {
        using var f = new HostFixture();
        f.Run("""
            local data = SkeletonData.Parse('{ "name": "s", "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 3 } ] }')
            local g = SceneObjects.AddComponent(SceneObject.New('Skel'), 'SkeletonGraphic')
            g.SkeletonData = data
            """);
        var g = SceneObject.Find("Skel")!.GetComponent<SkeletonGraphic>()!;
        // The bones keep the order of the JSON, with the parent before its child.
        Assert.Equal(new[] { "root", "arm" }, g.Skeleton!.Bones.Select(b => b.Data.Name));
        Assert.Equal(3.0, (double)f.Eval("SceneObjects.GetComponent(SceneObject.Find('Skel'), 'SkeletonGraphic').SkeletonData:FindBone('arm').X")!);
    }

    [Fact]
    public void A_script_makes_a_render_texture_for_a_camera_and_sets_its_viewport()
    {
        using var f = new HostFixture();
        var r = f.Host.State!.DoString("""
            local cam = SceneObjects.AddComponent(SceneObject.New('Slot'), 'Camera')
            local rt = RenderTexture.New(128, 64)
            cam.TargetTexture = rt
            cam.Viewport = Rect.New(0, 0, 0.5, 1)
            cam.OrthographicSize = 3
            local same = cam.TargetTexture == rt
            local w, h = rt.Width, rt.Height
            rt:Release()
            return same, w, h, cam.PixelWidth, cam.Viewport.Width, cam.OrthographicSize
            """);
        // PixelWidth is the target's width times the viewport's: 128 * 0.5 = 64. It is read after
        // Release, so releasing must not lose the size. Lua numbers arrive as doubles, hence 128.0
        // and not 128.
        Assert.Equal(new object?[] { true, 128.0, 64.0, 64.0, 0.5, 3.0 }, r);
        var cam = SceneObject.Find("Slot")!.GetComponent<Camera>()!;
        // Release leaves the texture assigned to the camera, with its width and height still
        // readable.
        Assert.Equal((128, 64), (cam.TargetTexture!.Width, cam.TargetTexture.Height));
    }
}

/*
 * Tests the components that prepare a scene: camera stacking, post-processing and water reflection
 * through PostToCamera, per-model shader values, grid darkening, and the model slots with drag
 * rotation. Setup and Overlay build the cameras and the set-up object, and RenderScene supplies
 * the rest. Several components do their work on activation, so the tests keep an object inactive
 * until its fields are filled and then switch it on. Materials are compared with the shared source
 * to show that changes stay on instances.
 */
using Corvane.Engine.Assets;
using System.Numerics;
using Corvane.Engine.Core;
using Corvane.Engine.Render;
using Corvane.Engine.Ui;
using Corvane.Shell.Tests.Util3D;
using Zantor.Env.Water;
using Zantor.RunTime;

namespace Corvane.Shell.Tests.Render;

/// <summary>Stands in for the kept main camera's marker component, which the set-up finds by its name.</summary>
public sealed class DontDestroyMainCamera : Component { }

public sealed class SceneSetupTests : RenderTest
{
    static Camera Overlay(string name)
    {
        var o = new SceneObject(name);
        o.AddComponent<CameraRenderSettings>().RenderType = CameraRenderType.Overlay;
        return o.AddComponent<Camera>();
    }

    /// <summary>
    /// With enabled set to false the object is returned inactive, so the caller can set more fields
    /// and then activate it; values written after activation would come too late for the set-up.
    /// </summary>
    static PostToCamera Setup(bool enabled, params Camera[] cams)
    {
        var o = new SceneObject("setup");
        o.SetActive(false);
        var p = o.AddComponent<PostToCamera>();
        p.battleUICams = cams;
        if (enabled) o.SetActive(true);
        return p;
    }

    [Fact]
    public void Scene_UI_cameras_go_to_the_front_of_the_kept_main_camera_stack_once()
    {
        var main = RenderScene.MainCamera(Vector3.Zero, Vector3.Zero);
        main.SceneObject.AddComponent<DontDestroyMainCamera>();
        Camera a = Overlay("A"), b = Overlay("B"), c = Overlay("C");
        var stack = main.RenderSettings!.CameraStack;
        // C is in the stack beforehand, so the result A, B, C shows that the scene's cameras go in
        // front and keep their own order.
        stack.Add(c);

        var first = Setup(true, a, b);
        Assert.Equal(["A", "B", "C"], stack.Select(x => x.SceneObject.Name));
        Assert.Same(main.RenderSettings, first.currentCam);
        Assert.Same(first.Transform, first.currentCam!.VolumeTrigger);

        var second = Setup(true, a, b);
        // The second set-up names cameras that are already stacked, and they are not entered
        // twice.
        Assert.Equal(["A", "B", "C"], stack.Select(x => x.SceneObject.Name));

        first.Enabled = false;
        // Entries are not counted per set-up: disabling the first removes A and B although the
        // second still names them. Disabling the second then finds nothing to remove and leaves C
        // alone.
        Assert.Equal(["C"], stack.Select(x => x.SceneObject.Name));
        second.Enabled = false;
        Assert.Equal(["C"], stack.Select(x => x.SceneObject.Name));
    }

    [Fact]
    public void Without_the_kept_camera_nothing_is_stacked_and_post_processing_is_switched_off_on_request()
    {
        // This camera carries the main camera tag but not the DontDestroyMainCamera marker. That
        // is enough to prevent stacking, while isPost = false still acts on it.
        var main = RenderScene.MainCamera(Vector3.Zero, Vector3.Zero);
        main.RenderSettings!.RenderPostProcessing = true;
        var setup = Setup(false, Overlay("A"));
        setup.isPost = false;
        setup.SceneObject.SetActive(true);
        Assert.Empty(main.RenderSettings.CameraStack);
        Assert.False(main.RenderSettings.RenderPostProcessing);
    }

    [Fact]
    public void The_water_reflection_is_turned_on_for_the_scene_water_or_off()
    {
        var main = RenderScene.MainCamera(new Vector3(0, 5, -10), new Vector3(30, 0, 0));
        var reflection = main.SceneObject.AddComponent<WaterPlanarReflection>();
        reflection.Enabled = false;
        var water = RenderScene.Water(10, 2, Color.White);
        var material = water.meshRenderer!.SharedMaterial!;
        // The keyword is switched on first so that its removal by the set-up can be seen.
        material.EnableKeyword("_ENVIRONMENTREFLECTIONS_OFF");

        var setup = Setup(false);
        setup.water = water;
        setup.isReflect = true;
        setup.SceneObject.SetActive(true);
        Assert.True(reflection.Enabled);
        Assert.Equal([water], reflection.waterObjects);
        // The bounds were recalculated from the water plane, which lies at height 2 around the
        // origin.
        Assert.Equal(new Vector3(0, 2, 0), reflection.bounds.Center);
        Assert.False(material.IsKeywordEnabled("_ENVIRONMENTREFLECTIONS_OFF"));

        var dry = Setup(false);
        dry.isReflect = true; // but no water
        dry.SceneObject.SetActive(true);
        // The reflection was on from the first set-up, so this shows it being switched off, not
        // merely left off.
        Assert.False(reflection.Enabled);
    }

    [Fact]
    public void LightShader_tells_its_own_materials_the_model_position_and_light_direction_each_frame()
    {
        var sun = new SceneObject("Directional Light").AddComponent<Light>();
        // Turning 90 degrees about x points the light's forward axis straight down, which is the
        // (0, -1, 0) expected in _ShadowProjDir.
        sun.Transform.Rotation = EulerAngles.ToQuaternion(new Vector3(90, 0, 0));
        var shared = RenderScene.Colour(Shader.PlanarShadowName, Color.Black);
        var model = new SceneObject("model");
        model.SetActive(false);
        var body = RenderScene.Renderer("body", MeshPrimitives.Cube(), shared, Vector3.Zero, model.Transform);
        var other = RenderScene.Renderer("other", MeshPrimitives.Cube(), shared, Vector3.Zero);
        var light = model.AddComponent<LightShader>();
        model.SetActive(true);
        // The model moves after activation, so the position reaches the material through the frame
        // stepped next and not through the start-up values.
        model.Transform.Position = new Vector3(3, 0, 4);

        Shell.Host.Step();

        // One material is listed because body is the one renderer under the model; other uses the
        // same shared material but lies outside and keeps it.
        var m = Assert.Single(light.mMatList);
        Assert.Same(m, body.SharedMaterial);
        Assert.NotSame(shared, m);
        Assert.Equal(new Vector4(3, 0, 4, 0), m.GetVector("_WorldPos"));
        Assert.True(Vector4.Distance(new Vector4(0, -1, 0, 0), m.GetVector("_ShadowProjDir")) < 1e-5f);
        Assert.Equal(new Vector4(0, 1, 0, 0.1f), m.GetVector("_ShadowPlane"));
        Assert.Equal(new Vector4(0, 1.5f, 0.7f, 0), m.GetVector("_ShadowFadeParams"));
        Assert.Equal(1.35f, m.GetFloat("_ShadowFalloff"));
        // The shared material does not even gain the property, so models using it elsewhere are
        // unaffected.
        Assert.False(shared.HasProperty("_WorldPos"));
        Assert.Same(shared, other.SharedMaterial);
    }

    [Fact]
    public void GridColorController_darkens_and_restores_its_instance_materials()
    {
        var shared = RenderScene.Colour(Shader.LitName, Color.White);
        var grid = new SceneObject("grid");
        var tile = RenderScene.Renderer("tile", MeshPrimitives.Cube(), shared, Vector3.Zero, grid.Transform);
        // The tile is inactive before the controller is added, so the checks below show that
        // inactive children are darkened as well.
        tile.SceneObject.SetActive(false);
        var controller = grid.AddComponent<GridColorController>();
        controller.shadowIntensity = 0.3f;

        controller.TurnShadow();
        Assert.True(controller.isShadow);
        Assert.Equal(0.3f, tile.SharedMaterial!.GetFloat("_IndirectIntensity"));
        Assert.False(shared.HasProperty("_IndirectIntensity"));
        controller.TurnLight();
        Assert.False(controller.isShadow);
        Assert.Equal(1f, tile.SharedMaterial.GetFloat("_IndirectIntensity"));

        var bare = new SceneObject("bare").AddComponent<GridColorController>();
        bare.TurnShadow();
        // With no renderers below it the controller has nothing to darken, and its flag stays
        // false instead of claiming a shadow.
        Assert.False(bare.isShadow);
        bare.TurnLight();
        Assert.False(bare.isShadow);
    }

    [Fact]
    public void Models_go_into_slots_and_a_drag_turns_the_active_one()
    {
        var rig = new SceneObject("rig");
        var camObject = new SceneObject("slot camera");
        camObject.Transform.SetParent(rig.Transform);
        var cam = camObject.AddComponent<Camera>();
        cam.TargetTexture = new RenderTexture(256, 256);
        var slot = new SceneObject("slot0");
        slot.Transform.SetParent(camObject.Transform);
        // The slot's world position is what a model placed in it should take over, so it is chosen
        // away from the origin.
        slot.Transform.Position = new Vector3(50, 0, 5);
        var modelCamera = rig.AddComponent<ModelCamera>();
        modelCamera._modelRoot = [slot.Transform];
        Assert.Same(modelCamera, ModelCamera.instance);

        var panel = new SceneObject("panel").AddComponent<SpinModel>();
        Shell.Host.Step();
        Assert.Null(panel.model);
        panel.OnDrag(new PointerEventData(null) { Delta = new Vector2(100, 0) }); // empty slot: nothing to turn

        var hidden = new SceneObject("hidden");
        // AddModel returns the target texture of the camera above the slot, which is what a panel
        // needs in order to show the model.
        Assert.Same(cam.TargetTexture, modelCamera.AddModel(hidden, 0));
        hidden.SetActive(false);
        var hero = new SceneObject("hero");
        hero.Transform.LocalScale = new Vector3(3, 3, 3);
        hero.Transform.Position = new Vector3(-7, 1, 2);
        modelCamera.AddModel(hero.Transform, 0);
        // Placing a model resets its local position and scale, so the hero's earlier scale of 3
        // and offset are dropped and it stands at the slot's world position.
        Assert.Equal((Vector3.Zero, Vector3.One, new Vector3(50, 0, 5)), (hero.Transform.LocalPosition, hero.Transform.LocalScale, hero.Transform.Position));
        // Two models share the slot, and the inactive one is skipped although it was added first.
        Assert.Same(hero.Transform, modelCamera.GetModel(0));

        // The panel found an empty slot earlier and holds null, so it has to look again before a
        // drag can turn the hero.
        panel.RefreshModel(0);
        hero.Transform.LocalEulerAngles = new Vector3(10, 20, 5);
        panel.OnDrag(new PointerEventData(null) { Delta = new Vector2(100, 30) });
        var turned = hero.Transform.LocalRotation;
        // A drag of 100 pixels turns the model by -50 degrees, half a degree per pixel, so y goes
        // from 20 to -30. The tilt of 10 and roll of 5 are reset to zero, and the vertical
        // movement of 30 has no effect.
        var expected = EulerAngles.ToQuaternion(new Vector3(0, 20 - 50, 0));
        // The absolute value is needed because a quaternion and its negative describe the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, turned)) > 0.99999f, $"{hero.Transform.LocalEulerAngles}");
    }
}

using Corvane.Engine.Core;
using Corvane.Engine.Render;
using Zantor.Env.Water;

namespace Zantor.RunTime;

/// <summary>
/// The scene's camera set-up: stacks the scene's UI cameras on the kept main camera, chooses whether
/// post-processing runs, and turns the water reflection on for the scene's water or off.
/// </summary>
public sealed class PostToCamera : Component
{
    // The kept main camera's component lives with the screen-adaptation components; it is found by name.
    const string KeptMainCameraType = "DontDestroyMainCamera";
    const string ReflectionsOffKeyword = "_ENVIRONMENTREFLECTIONS_OFF";

    public bool isPost = true;
    public bool isReflect;
    public WaterObject? water;
    public Camera[] battleUICams = [];
    public CameraRenderSettings? currentCam;

    protected override void OnEnable()
    {
        var mains = SceneObject.FindAllWithTag(Camera.MainCameraTag);
        if (mains.Count > 0) currentCam = mains[0].GetComponent<CameraRenderSettings>();

        var kept = mains.FirstOrDefault(o => o.Components.Any(c => !c.IsDestroyed && c.GetType().Name == KeptMainCameraType));
        if (kept != null)
        {
            currentCam = kept.GetComponent<CameraRenderSettings>();
            if (currentCam != null)
            {
                currentCam.VolumeTrigger = Transform;
                var stack = currentCam.CameraStack;
                for (int j = battleUICams.Length - 1; j >= 0; j--)
                    if (battleUICams[j] != null && !stack.Contains(battleUICams[j])) stack.Insert(0, battleUICams[j]);
            }
        }

        if (!isPost && currentCam != null) currentCam.RenderPostProcessing = false;

        var mainObject = currentCam?.SceneObject ?? (mains.Count > 0 ? mains[0] : null);
        var reflection = mainObject?.GetComponent<WaterPlanarReflection>();
        if (EngineObject.IsAlive(water) && reflection != null && isReflect)
        {
            reflection.waterObjects.Clear();
            reflection.waterObjects.Add(water!);
            reflection.RecalculateBounds();
            reflection.Enabled = true;
            var renderer = water!.meshRenderer ?? water.GetComponent<MeshRenderer>();
            renderer?.SharedMaterial?.DisableKeyword(ReflectionsOffKeyword);
        }
        else if (reflection != null) reflection.Enabled = false;
    }

    protected override void OnDisable()
    {
        if (!EngineObject.IsAlive(currentCam)) return;
        var stack = currentCam!.CameraStack;
        for (int j = battleUICams.Length - 1; j >= 0; j--) stack.Remove(battleUICams[j]);
    }
}

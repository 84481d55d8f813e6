using Corvane.Engine.Core;
using Corvane.Engine.Render;
using Corvane.Engine.Ui;

namespace Corvane;

/// <summary>
/// The main camera that outlives scene loads. Scenes hand it their camera placement and canvases;
/// its orthographic size follows the screen shape so a given height of the world is always seen.
/// </summary>
public sealed class DontDestroyMainCamera : Component
{
    Camera? _camera;
    float _cameraSize;

    protected override void Awake()
    {
        _camera = GetComponent<Camera>();
        SceneObject.KeepAcrossSceneLoads();
    }

    Camera OwnCamera => _camera ?? throw new InvalidOperationException(Name + " has no camera on its object.");

    /// <summary>The canvas on <paramref name="canvasObj"/> draws through this camera.</summary>
    public void SetCanvas(SceneObject canvasObj) =>
        SetCanvas(canvasObj.GetComponent<Canvas>() ?? throw new ArgumentException(canvasObj.Name + " carries no canvas.", nameof(canvasObj)));

    public void SetCanvas(Canvas canvas) => canvas.WorldCamera = CameraCanvasView.Of(OwnCamera);

    /// <summary>Takes over the orthographic size and the placement of the camera on <paramref name="cameraObj"/>.</summary>
    public void SetCamera(SceneObject cameraObj) =>
        SetCamera(cameraObj.GetComponent<Camera>() ?? throw new ArgumentException(cameraObj.Name + " carries no camera.", nameof(cameraObj)));

    public void SetCamera(Camera camera)
    {
        OwnCamera.OrthographicSize = camera.OrthographicSize;
        Transform.Position = camera.Transform.Position;
        Transform.Rotation = camera.Transform.Rotation;
    }

    /// <summary>
    /// Shows <paramref name="shortsize"/> world units of height on this camera and on every camera
    /// of <paramref name="battleCamera"/>'s object and its active descendants; remembers the width
    /// that shows. <paramref name="longsize"/> is not used.
    /// </summary>
    public void SetOrthographicSize(Component? battleCamera, float longsize, float shortsize)
    {
        _cameraSize = shortsize / Screen.Height * Screen.Width;
        float size = shortsize * 0.5f;
        OwnCamera.OrthographicSize = size;
        if (battleCamera == null) return;
        foreach (var camera in battleCamera.SceneObject.GetComponentsInChildren<Camera>()) camera.OrthographicSize = size;
    }

    /// <summary>The width of the view in world units from the last <see cref="SetOrthographicSize"/>; 0 before.</summary>
    public float GetOrthographicSize() => _cameraSize;
}

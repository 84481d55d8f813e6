using System.Numerics;
using Corvane.Engine.Core;
using Corvane.Engine.Ui;

namespace Corvane;

/// <summary>On the UI element that shows a model's texture: horizontal drags turn the model about its vertical axis.</summary>
public sealed class SpinModel : Component, IDragHandler
{
    public Transform? model;
    /// <summary>Degrees per pixel of horizontal drag.</summary>
    public float speed = 0.5f;

    protected override void Start() => RefreshModel(0);

    public void RefreshModel(int index) => model = ModelCamera.instance?.GetModel(index);

    public void SetSpeed(float newSpeed) => speed = newSpeed;

    public void OnDrag(PointerEventData eventData)
    {
        if (model == null || model.IsDestroyed) return;
        float yaw = model.LocalEulerAngles.Y;
        model.LocalEulerAngles = new Vector3(0, yaw - speed * eventData.Delta.X, 0);
    }

    protected override void OnDestroy() => model = null;
}

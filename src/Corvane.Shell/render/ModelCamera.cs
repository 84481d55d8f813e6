using System.Numerics;
using Corvane.Engine.Core;
using Corvane.Engine.Render;

namespace Corvane;

/// <summary>The kept rig of model slots, each under a camera drawing into a texture that UI screens show.</summary>
public sealed class ModelCamera : Component
{
    public Transform[]? _modelRoot;
    public static ModelCamera? instance;

    protected override void Awake()
    {
        SceneObject.KeepAcrossSceneLoads();
        instance = this;
    }

    /// <summary>Puts <paramref name="obj"/> into slot <paramref name="index"/>, placed at its origin at unit scale; the texture the slot's camera draws into.</summary>
    public RenderTexture? AddModel(SceneObject obj, int index)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var slot = Slot(index);
        var t = obj.Transform;
        t.SetParent(slot, worldPositionStays: true);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        return slot.SceneObject.GetComponentInParent<Camera>()?.TargetTexture;
    }

    public RenderTexture? AddModel(Transform obj, int index)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return AddModel(obj.SceneObject, index);
    }

    /// <summary>The first active child of slot <paramref name="index"/>, or none.</summary>
    public Transform? GetModel(int index)
    {
        if (_modelRoot == null) return null;
        foreach (var child in Slot(index).Children)
            if (child.SceneObject.ActiveInHierarchy) return child;
        return null;
    }

    Transform Slot(int index)
    {
        if (_modelRoot == null) throw new InvalidOperationException("The model rig has no slots (_modelRoot is not set).");
        return _modelRoot[index] ?? throw new InvalidOperationException($"Model slot {index} is empty.");
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}

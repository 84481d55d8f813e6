using System.Numerics;

namespace Corvane.Engine.Skeletal;

/// <summary>A bone of a posed skeleton: its local pose now and where that puts it in the skeleton's space.</summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent) { Data = data; Parent = parent; }

    public BoneData Data { get; }
    public Bone? Parent { get; }
    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float ScaleX { get; set; }
    public float ScaleY { get; set; }
    public string? Sprite { get; set; }

    /// <summary>Bone space to skeleton space, as of the last <see cref="Skeleton.UpdateWorldTransform"/>.</summary>
    public Matrix3x2 World { get; internal set; } = Matrix3x2.Identity;

    public Vector2 WorldPosition => World.Translation;

    internal void SetToSetup()
    {
        X = Data.X; Y = Data.Y; Rotation = Data.Rotation; ScaleX = Data.ScaleX; ScaleY = Data.ScaleY; Sprite = Data.Sprite;
    }

    internal Matrix3x2 Local =>
        Matrix3x2.CreateScale(ScaleX, ScaleY) * Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(X, Y);
}

/// <summary>The posable instance of a skeleton's data.</summary>
public sealed class Skeleton
{
    readonly Bone[] _bones;

    public Skeleton(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        _bones = new Bone[data.Bones.Count];
        foreach (var b in data.Bones) _bones[b.Index] = new Bone(b, b.Parent == null ? null : _bones[b.Parent.Index]);
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    /// <summary>Bones in drawing order, parents first.</summary>
    public IReadOnlyList<Bone> Bones => _bones;

    public Bone? FindBone(string name) => Array.Find(_bones, b => b.Data.Name == name);

    public void SetToSetupPose()
    {
        foreach (var b in _bones) b.SetToSetup();
    }

    /// <summary>Computes every bone's place in skeleton space from the local poses.</summary>
    public void UpdateWorldTransform()
    {
        foreach (var b in _bones) b.World = b.Parent == null ? b.Local : b.Local * b.Parent.World;
    }
}

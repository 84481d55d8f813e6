using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;
using Corvane.Engine.Ui;

namespace Corvane.Engine.Skeletal;

/// <summary>
/// Draws a skeleton on a canvas: each bone that carries a sprite is a quad of that sprite's size,
/// placed by its pivot at the bone. The skeleton's origin is the UI rectangle's pivot; one UI unit
/// is one sprite pixel. Every frame the animation state advances by the scaled frame time.
/// </summary>
public class SkeletonGraphic : MaskableGraphic
{
    SkeletonData? _data;
    SpriteAtlas? _atlas;
    readonly HashSet<string> _reportedMissing = new();

    public SkeletonData? SkeletonData
    {
        get => _data;
        set { _data = value; Initialize(); }
    }

    /// <summary>Where the bones' sprites are found by name; its texture is what the graphic draws with.</summary>
    public SpriteAtlas? Atlas
    {
        get => _atlas;
        set { _atlas = value; _reportedMissing.Clear(); SetAllDirty(); }
    }

    /// <summary>Set on track 0 when the data is given; empty for none.</summary>
    public string StartingAnimation { get; set; } = "";
    public bool StartingLoop { get; set; }

    public Skeleton? Skeleton { get; private set; }
    public AnimationState? AnimationState { get; private set; }

    /// <summary>Stops advancing the animation (the pose stays drawn).</summary>
    public bool Freeze { get; set; }

    public override Texture2D? MainTexture => _atlas is { IsDestroyed: false } a ? a.Texture : base.MainTexture;

    /// <summary>Builds the skeleton and a fresh animation state for the data.</summary>
    public void Initialize()
    {
        _reportedMissing.Clear();
        if (_data == null) { Skeleton = null; AnimationState = null; SetVerticesDirty(); return; }
        Skeleton = new Skeleton(_data);
        AnimationState = new AnimationState(_data);
        if (StartingAnimation.Length > 0) AnimationState.SetAnimation(0, StartingAnimation, StartingLoop);
        AnimationState.Apply(Skeleton);
        SetVerticesDirty();
    }

    protected internal override void Update()
    {
        if (Skeleton == null || AnimationState == null || Freeze) return;
        AnimationState.Update(Time.DeltaTime);
        AnimationState.Apply(Skeleton);
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexBuilder vertices)
    {
        if (Skeleton == null || _atlas == null) return;
        var color = Color;
        Span<UiVertex> quad = stackalloc UiVertex[4];
        foreach (var bone in Skeleton.Bones)
        {
            if (bone.Sprite is not { } name) continue;
            if (_atlas.GetSprite(name) is not { } sprite)
            {
                if (_reportedMissing.Add(name)) EngineLog.Warning($"Skeleton '{Skeleton.Data.Name}': atlas '{_atlas.Name}' has no sprite '{name}' for bone '{bone.Data.Name}'.");
                continue;
            }
            float w = sprite.Rect.Width, h = sprite.Rect.Height;
            float x0 = -sprite.Pivot.X * w, y0 = -sprite.Pivot.Y * h;
            var uv = sprite.Uv;
            var m = bone.World;
            quad[0] = Corner(x0, y0, uv.X, uv.Y, m, color);
            quad[1] = Corner(x0, y0 + h, uv.X, uv.W, m, color);
            quad[2] = Corner(x0 + w, y0 + h, uv.Z, uv.W, m, color);
            quad[3] = Corner(x0 + w, y0, uv.Z, uv.Y, m, color);
            vertices.AddQuad(quad);
        }
    }

    static UiVertex Corner(float x, float y, float u, float v, in Matrix3x2 m, Core.Color color)
    {
        var p = Vector2.Transform(new Vector2(x, y), m);
        return new UiVertex(new Vector3(p, 0), color, new Vector2(u, v));
    }
}

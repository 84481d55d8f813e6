/*
 * Mixes the curves and sprite tracks of several clips onto the transforms they name. A caller
 * passes each playing clip to Add with its time and weight, then calls Apply once to write the
 * results and empty the sums for the next round. BindingTargets serves one clip, turning track
 * indexes into transforms below a root and remembering them between calls. Nothing reaches a
 * transform or image before Apply.
 */
using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Ui;

namespace Corvane.Engine.Animation;

/// <summary>The objects a clip's paths name below one animated transform, found once and again when they go.</summary>
internal sealed class BindingTargets(AnimationClip clip)
{
    Transform?[] _curves = [], _sprites = [];
    Transform? _root;
    int _version = -1;

    public Transform? Curve(Transform root, int i) { Sync(root); return Resolve(root, _curves, i, clip.Curves[i].Path); }
    public Transform? Sprite(Transform root, int i) { Sync(root); return Resolve(root, _sprites, i, clip.SpriteTracks[i].Path); }

    void Sync(Transform root)
    {
        // Cached slots are matched by track index, so they hold only for this root and this
        // bindings version; stale arrays could return another track's target or be too short.
        if (ReferenceEquals(root, _root) && _version == clip.BindingsVersion) return;
        _root = root;
        _version = clip.BindingsVersion;
        _curves = new Transform?[clip.Curves.Count];
        _sprites = new Transform?[clip.SpriteTracks.Count];
    }

    static Transform? Resolve(Transform root, Transform?[] cache, int i, string path)
    {
        // A destroyed target is searched for again, and so is a path that found nothing, so a
        // child added later is picked up.
        if (cache[i] is { IsDestroyed: false } t) return t;
        return cache[i] = path.Length == 0 ? root : root.Find(path);
    }
}

/// <summary>
/// Sums the weighted samples of the clips playing on one object, then writes them: a total weight
/// of one or more replaces the value, less blends the sample with the value the object had.
/// </summary>
internal sealed class PoseBlend
{
    readonly Dictionary<(Transform, TransformProperty), (float sum, float weight)> _floats = new();
    readonly Dictionary<Transform, (Sprite? sprite, float weight)> _sprites = new();
    readonly HashSet<Transform> _touched = new();

    public void Add(AnimationClip clip, BindingTargets targets, Transform root, float time, float weight)
    {
        if (weight <= 0) return;
        var curves = clip.Curves;
        for (int i = 0; i < curves.Count; i++)
        {
            if (targets.Curve(root, i) is not { } t) continue;
            var key = (t, curves[i].Property);
            _floats.TryGetValue(key, out var acc);
            // The sum holds values already multiplied by weight: 10 at 0.5 and then 20 at 0.25
            // give sum 10, weight 0.75.
            _floats[key] = (acc.sum + curves[i].Curve.Evaluate(time) * weight, acc.weight + weight);
            _touched.Add(t);
        }
        var tracks = clip.SpriteTracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            if (targets.Sprite(root, i) is not { } t) continue;
            // Sprites cannot be mixed: the heaviest clip shows its sprite.
            if (_sprites.TryGetValue(t, out var held) && held.weight >= weight) continue;
            // On equal weights the clip added first keeps its sprite.
            _sprites[t] = (tracks[i].SpriteAt(time), weight);
        }
    }

    public void Apply()
    {
        foreach (var t in _touched)
        {
            if (t.IsDestroyed) continue;
            var position = t.LocalPosition;
            var scale = t.LocalScale;
            Vector3? euler = null;
            for (var p = TransformProperty.LocalPositionX; p <= TransformProperty.LocalScaleZ; p++)
            {
                if (!_floats.TryGetValue((t, p), out var acc)) continue;
                // Relies on the enum's order, three axes per group: LocalRotationY is 4, so 4 / 3
                // = 1 picks rotation and 4 % 3 = 1 picks Y.
                int axis = (int)p % 3;
                switch ((int)p / 3)
                {
                    case 0: position = With(position, axis, Blend(Get(position, axis), acc)); break;
                    case 1:
                        // Angles are read once, at the first driven axis; without a rotation curve
                        // they stay null and the rotation is not written.
                        var e = euler ??= t.LocalEulerAngles;
                        euler = With(e, axis, Blend(Get(e, axis), acc));
                        break;
                    default: scale = With(scale, axis, Blend(Get(scale, axis), acc)); break;
                }
            }
            t.LocalPosition = position;
            t.LocalScale = scale;
            if (euler is { } angles) t.LocalEulerAngles = angles;
        }
        // Sprites ignore partial weight: the winner replaces the image's sprite outright.
        foreach (var (t, (sprite, _)) in _sprites)
            if (!t.IsDestroyed && t.SceneObject.GetComponent<Image>() is { } image) image.Sprite = sprite;
        _floats.Clear();
        _sprites.Clear();
        _touched.Clear();
    }

    /// <summary>
    /// With sum 10 and weight 0.75, a rest of 4 gives 4 * 0.25 + 10 = 11; sum 30 at weight 1.5
    /// gives 20.
    /// </summary>
    static float Blend(float rest, (float sum, float weight) acc) =>
        acc.weight >= 1 ? acc.sum / acc.weight : rest * (1 - acc.weight) + acc.sum;

    static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
    static Vector3 With(Vector3 v, int axis, float value) => axis == 0 ? v with { X = value } : axis == 1 ? v with { Y = value } : v with { Z = value };
}

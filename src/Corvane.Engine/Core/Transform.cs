using System.Numerics;
using System.Runtime.CompilerServices;

namespace Corvane.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object, and its place in the object tree.
/// Matrices follow System.Numerics' row-vector convention: world = local * LocalToWorld.
/// </summary>
public class Transform : Component
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    readonly List<Transform> _children = new();
    Matrix4x4 _localToWorld = Matrix4x4.Identity;
    bool _worldDirty = true;

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>The topmost ancestor (itself when it has no parent).</summary>
    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    // Setting the value a transform already has changes nothing, so nothing is told.
    public Vector3 LocalPosition { get => _localPosition; set { if (_localPosition == value) return; _localPosition = value; Invalidate(); } }
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (_localRotation == q) return;
            _localRotation = q;
            Invalidate();
        }
    }
    public Vector3 LocalScale { get => _localScale; set { if (_localScale == value) return; _localScale = value; Invalidate(); } }

    /// <summary>Local rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles { get => EulerAngles.FromQuaternion(_localRotation); set => LocalRotation = EulerAngles.ToQuaternion(value); }

    // The placement reads every UI element uses each frame are compiled fully optimised at once
    // (EagerCode), not tiered up over a new screen's first frames.
    public Matrix4x4 LocalMatrix
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
    }

    public Matrix4x4 LocalToWorld
    {
        // Small enough to inline, so reading the position copies no matrix.
        get
        {
            if (_worldDirty) UpdateLocalToWorld();
            return _localToWorld;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void UpdateLocalToWorld()
    {
        _localToWorld = _parent == null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;
        _worldDirty = false;
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = _parent == null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        // Hamilton order: a * b applies b first, so the parent's rotation goes on the left.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAnglesDegrees { get => EulerAngles.FromQuaternion(Rotation); set => Rotation = EulerAngles.ToQuaternion(value); }

    /// <summary>Scale relative to the world, ignoring rotation skew.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    /// <summary>A world point in this transform's space; a matrix without an inverse leaves the point as it is.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector3 InverseTransformPoint(Vector3 world) => TryInverseTransformPoint(world, out var local) ? local : world;

    /// <summary>
    /// A world point in this transform's space, or false when the transform has no inverse (scaled to
    /// nothing on some axis). The world matrix is affine, so its inverse is that of its 3x3 part: a few
    /// cross products instead of inverting a 4x4 matrix (a hit test does this for every graphic it tries).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool TryInverseTransformPoint(Vector3 world, out Vector3 local)
    {
        var m = LocalToWorld;
        Vector3 x = new(m.M11, m.M12, m.M13), y = new(m.M21, m.M22, m.M23), z = new(m.M31, m.M32, m.M33);
        Vector3 yz = Vector3.Cross(y, z), zx = Vector3.Cross(z, x), xy = Vector3.Cross(x, y);
        float det = Vector3.Dot(x, yz);
        local = default;
        if (MathF.Abs(det) < float.Epsilon) return false;
        var d = world - m.Translation;
        local = new Vector3(Vector3.Dot(d, yz), Vector3.Dot(d, zx), Vector3.Dot(d, xy)) / det;
        return true;
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public void Translate(Vector3 delta) => Position += delta;
    /// <summary>Rotates about this transform's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * EulerAngles.ToQuaternion(eulerDegrees);

    /// <summary>Moves this transform under <paramref name="parent"/> (null for the scene root).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent!.Name}'.");

        Vector3 worldPos = Position; Quaternion worldRot = Rotation; Vector3 worldScale = LossyScale;
        bool wasActive = SceneObject.ActiveInHierarchy;

        if (_parent != null) _parent._children.Remove(this);
        else SceneObject.Scene?.RemoveRoot(SceneObject);
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            // The whole subtree moves: a child left naming its old scene would keep that scene alive.
            SceneObject.SetSceneRecursive(SceneObject, parent.SceneObject.Scene);
        }
        else (SceneObject.Scene ?? World.Current.Scenes.ActiveScene).AddRoot(SceneObject);

        if (worldPositionStays)
        {
            _localPosition = parent == null ? worldPos : Vector3.Transform(worldPos, parent.WorldToLocal);
            _localRotation = parent == null ? worldRot : Quaternion.Inverse(parent.Rotation) * worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        SceneChanges.Note(); // the tree changed, not only placement
        Invalidate();
        OnParentChanged();
        SceneObject.OnHierarchyActivityMaybeChanged(wasActive);
    }

    static float Div(float a, float b) => b == 0 ? a : a / b;

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { SceneObject.Scene?.MoveRoot(SceneObject, index); return; }
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
        SceneChanges.Note();
        OnSiblingOrderChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a slash-separated path of child names, e.g. "panel/button".</summary>
    public Transform? Find(string path)
    {
        Transform? t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t!._children) if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// <summary>Called when the parent changed; UI rectangles recompute their layout.</summary>
    protected virtual void OnParentChanged() { }
    /// <summary>Called when this transform moved among its siblings.</summary>
    protected virtual void OnSiblingOrderChanged() { }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected void Invalidate()
    {
        SceneChanges.NotePlacement();
        if (_worldDirty && _children.Count == 0) { OnTransformChanged(); return; }
        _worldDirty = true;
        OnTransformChanged();
        foreach (var c in _children) c.Invalidate();
    }

    /// <summary>Called whenever this transform's world placement may have changed.</summary>
    protected virtual void OnTransformChanged() { }

    internal void DetachForDestroy()
    {
        if (_parent != null) { _parent._children.Remove(this); _parent = null; SceneChanges.Note(); }
    }

    /// <summary>Copies placement and tree position from the transform this one replaces.</summary>
    internal void TakeOver(Transform old)
    {
        _localPosition = old._localPosition; _localRotation = old._localRotation; _localScale = old._localScale;
        _parent = old._parent;
        if (_parent != null) _parent._children[_parent._children.IndexOf(old)] = this;
        _children.AddRange(old._children);
        foreach (var c in _children) c._parent = this;
        old._children.Clear();
        old._parent = null;
        SceneChanges.Note();
        Invalidate();
    }
}

/// <summary>Euler angles in degrees, applied Z, then X, then Y.</summary>
public static class EulerAngles
{
    const float Deg = 180f / MathF.PI;

    public static Quaternion ToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y / Deg, degrees.X / Deg, degrees.Z / Deg);

    public static Vector3 FromQuaternion(Quaternion q)
    {
        // Inverse of CreateFromYawPitchRoll: pitch from the rotated forward's Y, then yaw and roll.
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2, sinX);
            y = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1 - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1 - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1 - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap(x * Deg), Wrap(y * Deg), Wrap(z * Deg));
    }

    static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees < 0) degrees += 360f;
        return degrees >= 359.9995f ? 0 : degrees;
    }
}

using System.Collections;
using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Particles;
using Corvane.Engine.Ui;

namespace Zantor.PSExt;

/// <summary>
/// Draws the particle systems beneath it inside the UI: ordered among the other graphics and
/// clipped by the masks above it. While enabled it switches the systems' own renderers off; each
/// frame the updater bakes them into one mesh, one sub-mesh per run of equal materials, and this
/// component gives every sub-mesh its material (at most eight).
/// </summary>
public sealed class PaticleCtrl : MaskableGraphic
{
    const int MaxMaterials = 8;

    bool m_IgnoreCanvasScaler;
    Vector3 m_Scale = Vector3.One;
    List<ParticleSystem> m_Particles = new();
    readonly DrivenScaleTracker _tracker = new();
    Mesh? _bakedMesh;
    readonly List<Material> _modifiedMaterials = new();
    readonly List<Material> _maskMaterials = new();
    readonly List<bool> _activeMeshIndices = new();
    Vector3 _cachedPosition;
    int m_StencilValue;
    bool m_ShouldRecalculateStencil = true;

    static readonly List<Material?> s_TempMaterials = new(2);
    static readonly List<Material> s_PrevMaskMaterials = new();
    static readonly List<Material> s_PrevModifiedMaterials = new();
    static readonly List<IMaterialModifier> s_Components = new();
    static readonly List<ParticleSystem> s_ParticleSystems = new();

    public bool ignoreCanvasScaler
    {
        get => m_IgnoreCanvasScaler;
        set
        {
            m_IgnoreCanvasScaler = value;
            _tracker.Clear();
            if (IsActiveAndEnabled && m_IgnoreCanvasScaler) _tracker.DriveScale(RectTransform);
        }
    }

    public Vector3 scale
    {
        get => m_Scale;
        set
        {
            if (Approx.Equal(m_Scale, value)) return;
            m_Scale = new Vector3(Math.Max(0.001f, value.X), Math.Max(0.001f, value.Y), Math.Max(0.001f, value.Z));
        }
    }

    public Mesh? bakedMesh => _bakedMesh;
    public List<ParticleSystem> particles => m_Particles;
    public List<Material> materials => _modifiedMaterials;
    public Vector3 cachedPosition { get => _cachedPosition; set => _cachedPosition = value; }

    /// <summary>Two flags per system (particles, trails): true when that mesh got a sub-mesh of its own in the last bake.</summary>
    public List<bool> activeMeshIndices
    {
        get => _activeMeshIndices;
        set
        {
            if (_activeMeshIndices.SequenceEqualFast(value)) return;
            _activeMeshIndices.Clear();
            _activeMeshIndices.AddRange(value);
            UpdateMaterial(recalculateStencil: false);
        }
    }

    /// <summary>Whether the scale of this object's rectangle is held by the component (with <see cref="ignoreCanvasScaler"/>).</summary>
    public bool isScaleDriven => _tracker.IsDriving;

    /// <summary>Particles never take pointer input.</summary>
    public override bool RaycastTarget { get => false; set { } }

    public override bool Raycast(Vector2 screenPoint, ICanvasCamera? eventCamera) => false;

    /// <summary>The material the first sub-mesh draws with.</summary>
    public Material? materialForRendering => CanvasRenderer.GetMaterial(0);

    public void Play() => m_Particles.Exec(static p => p.Play());
    public void Pause() => m_Particles.Exec(static p => p.Pause());
    public void Stop() => m_Particles.Exec(static p => p.Stop());
    public void Clear() => m_Particles.Exec(static p => p.Clear());

    public void SetParticleSystemInstance(SceneObject? instance) => SetParticleSystemInstance(instance, true);

    /// <summary>Replaces the children of this object by <paramref name="instance"/> and renders its systems.</summary>
    public void SetParticleSystemInstance(SceneObject? instance, bool destroyOldParticles)
    {
        if (!EngineObject.IsAlive(instance)) return;
        var t = Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).SceneObject;
            if (ReferenceEquals(child, instance)) continue;
            child.SetActive(false);
            if (destroyOldParticles) EngineObject.Destroy(child);
        }
        var it = instance!.Transform;
        it.SetParent(t, false);
        it.LocalPosition = Vector3.Zero;
        RefreshParticles(instance);
    }

    public void RefreshParticles() => RefreshParticles(SceneObject);

    /// <summary>Collects the systems on <paramref name="root"/> and its active descendants that no nearer component owns, in drawing order.</summary>
    public void RefreshParticles(SceneObject? root)
    {
        if (!EngineObject.IsAlive(root)) return;
        m_Particles.Clear();
        Collect(root!, m_Particles, isRoot: true);
        m_Particles.RemoveAll(p => p.GetComponentInParent<PaticleCtrl>() != this);
        for (int i = 0; i < m_Particles.Count; i++)
        {
            var sheet = m_Particles[i].TextureSheetAnimation;
            if (sheet.Mode == TextureSheetMode.Sprites && sheet.UvChannelMask == UvChannelFlags.None) sheet.UvChannelMask = UvChannelFlags.Uv0;
        }
        bool own = Enabled;
        m_Particles.Exec(p => { if (p.Renderer is { } r) r.Enabled = !own; });
        m_Particles.SortForRendering(Transform, false);
        m_ShouldRecalculateStencil = true;
        SetMaterialDirty();
    }

    static void Collect(SceneObject o, List<ParticleSystem> into, bool isRoot)
    {
        if (!isRoot && !o.ActiveSelf) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ParticleSystem { IsDestroyed: false } ps) into.Add(ps);
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).SceneObject, into, false);
    }

    public void InitializeIfNeeded()
    {
        if (IsDestroyed || m_Particles.AnyFast()) return;
        RefreshParticles();
    }

    /// <summary>The material one sub-mesh draws with: masked by the enclosing masks, and carrying the sprite texture when there is one.</summary>
    public Material GetModifiedMaterial(Material baseMaterial, Texture2D? texture)
    {
        var m = baseMaterial;
        if (m_StencilValue > 0)
        {
            int id = (1 << Math.Min(m_StencilValue, 8)) - 1;
            m = StencilMaterial.Add(m, id, StencilOp.Keep, CompareFunction.Equal, ColorWriteMask.All, id, 0);
            _maskMaterials.Add(m);
        }
        if (texture != null)
        {
            m = ModifiedMaterial.Add(m, texture, 0);
            _modifiedMaterials.Add(m);
        }
        return m;
    }

    /// <summary>The UI asks for this when the material is dirty (masks changed, systems collected).</summary>
    public override void UpdateMaterial() => UpdateMaterial(recalculateStencil: true);

    void UpdateMaterial(bool recalculateStencil)
    {
        // The new set is acquired before the old one is released, so shared copies still in use survive.
        s_PrevMaskMaterials.AddRange(_maskMaterials);
        _maskMaterials.Clear();
        s_PrevModifiedMaterials.AddRange(_modifiedMaterials);
        _modifiedMaterials.Clear();

        if (recalculateStencil) m_ShouldRecalculateStencil = true;
        if (m_ShouldRecalculateStencil)
        {
            m_StencilValue = Maskable ? StencilDepth : 0;
            m_ShouldRecalculateStencil = false;
        }

        var cr = CanvasRenderer;
        int n = _activeMeshIndices.CountFast();
        if (n == 0 || !IsActiveAndEnabled || m_Particles.Count == 0)
        {
            cr.Clear();
            ClearPreviousMaterials();
            return;
        }

        s_Components.Clear();
        var comps = SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IMaterialModifier mod && !ReferenceEquals(comps[i], this)) s_Components.Add(mod);

        int m = Math.Min(MaxMaterials, n);
        cr.MaterialCount = m;
        int j = 0;
        for (int i = 0; i < m_Particles.Count && j < m; i++)
        {
            if (i * 2 >= _activeMeshIndices.Count) break;
            var ps = m_Particles[i];
            if (!EngineObject.IsAlive(ps) || ps.Renderer is not { } r) continue;
            r.GetSharedMaterials(s_TempMaterials);

            if (_activeMeshIndices[i * 2] && s_TempMaterials.Count > 0 && s_TempMaterials[0] is { IsDestroyed: false } main)
            {
                cr.SetMaterial(Modify(GetModifiedMaterial(main, ps.GetTextureForSprite())), j);
                j++;
            }
            if (j < m && i * 2 + 1 < _activeMeshIndices.Count && _activeMeshIndices[i * 2 + 1]
                && s_TempMaterials.Count > 1 && s_TempMaterials[1] is { IsDestroyed: false } trail)
            {
                cr.SetMaterial(Modify(GetModifiedMaterial(trail, null)), j);
                j++;
            }
        }
        s_TempMaterials.Clear();
        s_Components.Clear();
        ClearPreviousMaterials();
    }

    static Material Modify(Material material)
    {
        for (int k = 0; k < s_Components.Count; k++) material = s_Components[k].GetModifiedMaterial(material);
        return material;
    }

    static void ClearPreviousMaterials()
    {
        for (int i = 0; i < s_PrevMaskMaterials.Count; i++) StencilMaterial.Remove(s_PrevMaskMaterials[i]);
        s_PrevMaskMaterials.Clear();
        for (int i = 0; i < s_PrevModifiedMaterials.Count; i++) ModifiedMaterial.Remove(s_PrevModifiedMaterials[i]);
        s_PrevModifiedMaterials.Clear();
    }

    // The mesh comes only from the bake; the UI's own geometry pass adds nothing.
    protected override void OnPopulateMesh(VertexBuilder vertices) { }

    protected override void OnEnable()
    {
        _activeMeshIndices.Clear();
        UIParticleUpdater.Register(this);
        m_Particles.Exec(static p => { if (p.Renderer is { } r) r.Enabled = false; });
        if (IsActiveAndEnabled && m_IgnoreCanvasScaler) _tracker.DriveScale(RectTransform);
        _bakedMesh = MeshPool.Rent();
        m_ShouldRecalculateStencil = true;
        base.OnEnable();
        InitializeIfNeeded();
    }

    protected override void OnDisable()
    {
        UIParticleUpdater.Unregister(this);
        m_Particles.Exec(static p => { if (p.Renderer is { } r) r.Enabled = true; });
        _tracker.Clear();
        MeshPool.Return(_bakedMesh);
        _bakedMesh = null;
        base.OnDisable();
    }

    protected override void Start()
    {
        base.Start();
        StartRoutine(RestartIfNeeded());
    }

    // A system that played (prewarmed or feeding sub-emitters) before it came under the UI starts again from clean.
    IEnumerator RestartIfNeeded()
    {
        bool restart = false;
        for (int i = 0; i < m_Particles.Count && !restart; i++)
        {
            var ps = m_Particles[i];
            if (!EngineObject.IsAlive(ps)) continue;
            s_ParticleSystems.Clear();
            Collect(ps.SceneObject, s_ParticleSystems, isRoot: true);
            for (int k = 0; k < s_ParticleSystems.Count; k++)
            {
                var p = s_ParticleSystems[k];
                if (EngineObject.IsAlive(p) && p.IsPlaying && (p.SubEmitters.Enabled || p.Main.Prewarm)) { restart = true; break; }
            }
        }
        s_ParticleSystems.Clear();
        if (!restart) yield break;
        Stop();
        Clear();
        yield return null;
        Play();
    }

    /// <summary>Records which properties of a rectangle this component holds; it changes nothing by itself.</summary>
    sealed class DrivenScaleTracker
    {
        RectTransform? _target;

        public bool IsDriving => _target != null;

        public void DriveScale(RectTransform target) => _target = target;

        public void Clear() => _target = null;
    }
}

/*
 * Gives water surfaces a mirror image by hooking the pipeline's begin-camera event. Enabling the
 * component records the current settings, subscribes OnWillRenderCamera and turns the sampling
 * flag on in the listed surfaces; disabling undoes this and destroys the mirrored cameras. For a
 * source camera that sees the bounds, the handler finds or creates a partner camera, hands its
 * texture to the water, works out the mirrored view and clipped projection, and renders. Callers
 * fill waterObjects and call RecalculateBounds before enabling, because the flag goes to the
 * surfaces listed at that moment and the bounds are not recomputed per frame. The on/off flag,
 * plane and matrices are static, so instances share them.
 */
using System.Numerics;
using Corvane;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Render;

namespace Zantor.Env.Water;

/// <summary>
/// Sits on the main camera: before a camera draws a frame that shows the water, draws the scene again
/// from a hidden camera mirrored in the water's plane, clipped at the surface, into a reduced texture
/// that the water surfaces sample as "_PlanarReflectionLeft".
/// </summary>
public sealed class WaterPlanarReflection : Component
{
    const string ReflectionSuffix = "_reflection_left";
    const int SkippedLayerBit = 1 << 4;

    /// <summary>
    /// Maps a source camera to its hidden mirrored partner. This component owns the partners and
    /// their textures until DisableReflections releases them; a partner found dead is replaced at
    /// the next render of its source.
    /// </summary>
    public Dictionary<Camera, Camera> reflectionCameras = new();
    public int cullingMask = -1;
    public int rendererIndex = -1;
    /// <summary>
    /// Enters the geometry twice: UpdatePerspective raises the mirror plane by it, and
    /// CameraSpacePlane moves the clip plane by it again.
    /// </summary>
    public float offset = 0.05f;
    public bool includeSkybox;
    public float renderRange = 500f;
    public float renderScale = 0.75f;
    public List<WaterObject> waterObjects = new();
    /// <summary>
    /// A stored value, a zero box at the origin until RecalculateBounds runs. The height of its
    /// centre places the mirror and the box decides visibility, so it must be recalculated after
    /// water moves or the list changes.
    /// </summary>
    public Bounds bounds = new(Vector3.Zero, Vector3.Zero);
    public Camera? reflectionCamera;
    /// <summary>
    /// The scale and range last taken over. Rendering compares them with the public fields to
    /// notice a change.
    /// </summary>
    float m_renderScale = 1f;
    float m_renderRange;

    public static readonly List<WaterPlanarReflection> Instances = new();
    static bool m_reflectionsEnabled;
    public static bool ReflectionsEnabled => m_reflectionsEnabled;
    public static RenderTexture? currentBuffer;
    static readonly int _PlanarReflectionsEnabledID = Shader.PropertyToID("_PlanarReflectionsEnabled");
    static readonly int _PlanarReflectionLeftID = Shader.PropertyToID("_PlanarReflectionLeft");
    static CameraRenderSettings? cameraData;
    static readonly Plane[] frustrumPlanes = new Plane[6];
    internal static Vector4 reflectionPlane;
    internal static Matrix4x4 reflectionBase, worldToCamera, viewMatrix, projectionMatrix;
    static Vector3 oldCamPos;
    internal static Vector4 clipPlane;
    static readonly float[] layerCullDistances = new float[32];

    protected override void OnEnable()
    {
        if (!Instances.Contains(this)) Instances.Add(this);
        InitializeValues();
        EnableReflections();
    }

    protected override void OnDisable()
    {
        Instances.Remove(this);
        DisableReflections();
    }

    public void Init()
    {
        InitializeValues();
        EnableReflections();
    }

    public void InitializeValues()
    {
        m_renderScale = renderScale;
        m_renderRange = renderRange;
    }

    public void EnableReflections()
    {
        // The flag is static, so a further call while it is on, from Init or another instance,
        // adds no second handler; a second one would draw the reflection again for the same
        // camera.
        if (m_reflectionsEnabled) return;
        RenderPipeline.BeginCameraRendering += OnWillRenderCamera;
        ToggleMaterialReflectionSampling(true);
        m_reflectionsEnabled = true;
    }

    public void DisableReflections()
    {
        if (!m_reflectionsEnabled) return;
        RenderPipeline.BeginCameraRendering -= OnWillRenderCamera;
        ToggleMaterialReflectionSampling(false);
        m_reflectionsEnabled = false;
        // The texture is reachable only through the camera's target, so it is released before the
        // camera's object is destroyed. Partners that are already dead are passed over.
        foreach (var cam in reflectionCameras.Values)
        {
            if (!IsAlive(cam)) continue;
            RenderTexture.ReleaseTemporary(cam.TargetTexture);
            DestroyImmediate(cam.SceneObject);
        }
        reflectionCameras.Clear();
    }

    /// <summary>Applies quality settings to every enabled instance: scale and range when positive, then reflections on or off.</summary>
    public static void SetQuality(bool enableReflections, float renderScale, float renderRange)
    {
        // Loops over a copy, so a change to Instances during the loop cannot break the
        // enumeration.
        foreach (var instance in Instances.ToArray())
        {
            if (renderScale > 0) instance.renderScale = renderScale;
            if (renderRange > 0) instance.renderRange = renderRange;
            instance.InitializeValues();
            if (enableReflections) instance.EnableReflections(); else instance.DisableReflections();
        }
    }

    public void ToggleMaterialReflectionSampling(bool state)
    {
        foreach (var water in waterObjects)
        {
            if (!IsAlive(water)) continue;
            // The value goes into the surface's own property block, which leaves a material shared
            // with other objects unchanged. It reaches the renderer only through the apply call
            // that follows.
            water.props.SetFloat(_PlanarReflectionsEnabledID, state ? 1f : 0f);
            water.ApplyInstancedProperties();
        }
    }

    public void EnableMaterialReflectionSampling() => ToggleMaterialReflectionSampling(m_reflectionsEnabled);

    public void UpdateWaterProperties(Camera cam)
    {
        foreach (var water in waterObjects)
        {
            if (!IsAlive(water)) continue;
            water.props.SetTexture(_PlanarReflectionLeftID, cam.TargetTexture);
            water.ApplyInstancedProperties();
        }
    }

    /// <summary>
    /// The bounds of the water surfaces. With several, the running corners are replaced whole by a surface's
    /// corner that exceeds them on any axis, not widened axis by axis.
    /// </summary>
    public Bounds CalculateBounds()
    {
        if (waterObjects == null || waterObjects.Count == 0) return new Bounds(Vector3.Zero, Vector3.Zero);
        if (waterObjects.Count == 1) return RendererOf(waterObjects[0])?.Bounds ?? new Bounds(Vector3.Zero, Vector3.Zero);
        // Infinite start values make the first live surface set both corners. For example, a
        // running maximum of (10, 0, 5) followed by a surface with (2, 1, 3) becomes (2, 1, 3),
        // because Y is exceeded, so the result depends on list order.
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var water in waterObjects)
        {
            if (!IsAlive(water) || RendererOf(water) is not { } r) continue;
            var b = r.Bounds;
            var bMax = b.Max;
            var bMin = b.Min;
            if (bMax.X > max.X || bMax.Y > max.Y || bMax.Z > max.Z) max = bMax;
            if (bMin.X < min.X || bMin.Y < min.Y || bMin.Z < min.Z) min = bMin;
        }
        return Bounds.MinMax(min, max);
    }

    public void RecalculateBounds() => bounds = CalculateBounds();

    /// <summary>
    /// Prefers the renderer stored on the surface and looks the component up again when that one is
    /// unset or destroyed; null means there is no surface or no renderer.
    /// </summary>
    static MeshRenderer? RendererOf(WaterObject? water) =>
        water == null ? null : water.meshRenderer is { IsDestroyed: false } r ? r : water.GetComponent<MeshRenderer>();

    public bool IsVisible(Camera camera)
    {
        // The plane array is a shared scratch buffer overwritten by each call, so its contents
        // mean nothing after the test.
        ProjectionMath.FrustumPlanes(camera.WorldToClipMatrix, frustrumPlanes);
        return ProjectionMath.Intersects(frustrumPlanes, bounds);
    }

    public void SetRendererIndex(int index)
    {
        index = PipelineUtilities.ValidateRenderer(index);
        foreach (var cam in reflectionCameras.Values)
            if (IsAlive(cam) && cam.RenderSettings is { } settings) settings.RendererIndex = index;
    }

    /// <summary><see cref="renderScale"/> times the pipeline's render scale, kept within 1/16 and 1.</summary>
    public float GetRenderScale() => Math.Clamp(renderScale * RenderPipeline.RenderScale, 0.0625f, 1f);

    void OnWillRenderCamera(RenderContext context, Camera camera)
    {
        // Partner cameras are created with the Reflection kind, so this test keeps a mirrored
        // camera from being given a mirror of its own.
        if (camera.CameraKind != CameraKind.SceneView && camera.CameraKind is CameraKind.Reflection or CameraKind.Preview) return;
        if (!IsVisible(camera)) return;
        cameraData = camera.RenderSettings;
        if (cameraData is { RenderType: CameraRenderType.Overlay }) return;

        // A missing key sets the field to null and a destroyed partner fails the alive test; both
        // cases lead to a new partner, stored under the same key.
        if (!reflectionCameras.TryGetValue(camera, out reflectionCamera) || !IsAlive(reflectionCamera))
            reflectionCamera = CreateReflectionCamera(camera);
        if (!IsAlive(reflectionCamera)) return;
        var reflection = reflectionCamera!;

        UpdateWaterProperties(reflection);
        // A texture's size is fixed when it is obtained, so a changed scale needs the old one
        // released and a new one requested.
        if (renderScale != m_renderScale)
        {
            RenderTexture.ReleaseTemporary(reflection.TargetTexture);
            reflection.TargetTexture = TemporaryTarget(camera);
            m_renderScale = renderScale;
        }
        UpdatePerspective(camera, reflection);
        reflection.ClearFlags = includeSkybox ? CameraClearFlags.Skybox : CameraClearFlags.Depth;

        // The mirror flips the winding of every triangle.
        RenderPipeline.InvertCulling = true;
        // The finally block restores culling even when the render throws; otherwise cameras drawn
        // later would show the wrong side of their triangles.
        try { RenderPipeline.RenderSingleCamera(context, reflection); }
        finally { RenderPipeline.InvertCulling = false; }
    }

    public Camera CreateReflectionCamera(Camera source)
    {
        var go = new SceneObject(source.SceneObject.Name + ReflectionSuffix);
        var cam = go.AddComponent<Camera>();
        // The copy comes first because the settings below deliberately override parts of it: kind,
        // mask, viewport, clearing and target must not stay those of the source.
        cam.CopyFrom(source);
        cam.CameraKind = CameraKind.Reflection;
        // Clears bit 4 in the field itself, so the default -1 becomes -17, and UpdatePerspective
        // hands the same mask to the camera each frame.
        cullingMask &= ~SkippedLayerBit;
        cam.CullingMask = cullingMask;
        cam.Depth = -99;
        cam.Viewport = new Corvane.Engine.Ui.Rect(0, 0, 1, 1);
        cam.Enabled = false; // drawn only on request
        cam.ClearFlags = includeSkybox ? CameraClearFlags.Skybox : CameraClearFlags.Depth;
        cam.UseOcclusionCulling = false;

        var settings = go.AddComponent<CameraRenderSettings>();
        settings.RequiresDepthTexture = true;
        settings.RequiresColorTexture = false;
        settings.RenderShadows = false;
        rendererIndex = PipelineUtilities.ValidateRenderer(rendererIndex);
        settings.RendererIndex = rendererIndex;

        cam.TargetTexture = currentBuffer = TemporaryTarget(source);
        reflectionCameras[source] = cam;
        return cam;
    }

    RenderTexture TemporaryTarget(Camera source)
    {
        // At scale 0.75 a 1920 by 1080 source gets a 1440 by 810 texture. The lower limit of 1
        // keeps a tiny source from rounding to a zero size.
        float scale = GetRenderScale();
        int w = Math.Max(1, (int)MathF.Round(scale * source.ScaledPixelWidth));
        int h = Math.Max(1, (int)MathF.Round(scale * source.ScaledPixelHeight));
        return RenderTexture.GetTemporary(w, h, 0, source.AllowHdr ? RenderTextureFormat.DefaultHdr : RenderTextureFormat.Default);
    }

    public void UpdatePerspective(Camera source, Camera reflectionCamera)
    {
        if (!IsAlive(source) || !IsAlive(reflectionCamera)) return;
        // The mirror is horizontal, whatever the tilt of the surfaces. With a centre at height 2
        // and offset 0.05, p.Y is 2.05 and the plane is (0, 1, 0, -2.05).
        var n = Vector3.UnitY;
        var c = bounds.Center;
        var p = c + n * offset;
        reflectionPlane = new Vector4(n, -Vector3.Dot(n, p));
        CalculateReflectionMatrix(ref reflectionBase, reflectionPlane);

        var sourcePosition = source.Transform.Position;
        // Together with the negation further down this gives 2 * p.Y - Y: for a camera at height 5
        // and p.Y 2.05, first 0.9, then -0.9, as far below the plane as the source is above it.
        oldCamPos = new Vector3(sourcePosition.X, sourcePosition.Y - 2 * p.Y, sourcePosition.Z);
        var f = source.Transform.Forward;
        reflectionCamera.Transform.Rotation = LookRotation(new Vector3(f.X, -f.Y, f.Z), Vector3.UnitY);

        worldToCamera = source.WorldToCameraMatrix;
        // Row vectors: mirror first, then the source's view.
        viewMatrix = reflectionBase * worldToCamera;

        oldCamPos.Y = -oldCamPos.Y;
        reflectionCamera.Transform.Position = oldCamPos;

        // Once assigned, the reflection camera keeps reporting last frame's view matrix.
        var m = reflectionCamera.WorldToCameraMatrix;
        // The point is lowered by 0.1 and CameraSpacePlane raises it by offset. With p.Y 2.05 and
        // offset 0.05 the clip height is 2.0, slightly under the mirror plane, which leaves a
        // small overlap at the shoreline.
        clipPlane = CameraSpacePlane(m, p - n * 0.1f, n, 1f);
        projectionMatrix = source.CalculateObliqueMatrix(clipPlane);

        reflectionCamera.CullingMask = cullingMask;
        // Refills the shared array only when the range differs from the recorded one; the 32
        // layers get the same distance.
        if (m_renderRange != renderRange)
        {
            m_renderRange = renderRange;
            Array.Fill(layerCullDistances, renderRange);
        }
        reflectionCamera.ProjectionMatrix = projectionMatrix;
        reflectionCamera.WorldToCameraMatrix = viewMatrix;
        reflectionCamera.LayerCullDistances = layerCullDistances;
        reflectionCamera.LayerCullSpherical = true;
    }

    /// <summary>
    /// The mirror in <paramref name="plane"/> (a, b, c, d), written in place. The engine multiplies row vectors,
    /// so the matrix is stored transposed: the translation terms -2ad, -2bd, -2cd sit in the fourth row.
    /// </summary>
    public static void CalculateReflectionMatrix(ref Matrix4x4 reflectionMat, Vector4 plane)
    {
        // The formula holds only for a normal (a, b, c) of unit length. For (0, 1, 0, -2.05), M22
        // is -1 and M42 is 4.1, so height 5 maps to -0.9.
        float a = plane.X, b = plane.Y, c = plane.Z, d = plane.W;
        reflectionMat.M11 = 1f - 2f * a * a; reflectionMat.M21 = -2f * a * b; reflectionMat.M31 = -2f * a * c; reflectionMat.M41 = -2f * a * d;
        reflectionMat.M12 = -2f * b * a; reflectionMat.M22 = 1f - 2f * b * b; reflectionMat.M32 = -2f * b * c; reflectionMat.M42 = -2f * b * d;
        reflectionMat.M13 = -2f * c * a; reflectionMat.M23 = -2f * c * b; reflectionMat.M33 = 1f - 2f * c * c; reflectionMat.M43 = -2f * c * d;
        reflectionMat.M14 = 0f; reflectionMat.M24 = 0f; reflectionMat.M34 = 0f; reflectionMat.M44 = 1f;
    }

    /// <summary>The plane through <paramref name="pos"/> (moved by <see cref="offset"/> along the normal) in the space of <paramref name="worldToCameraMatrix"/>.</summary>
    public Vector4 CameraSpacePlane(Matrix4x4 worldToCameraMatrix, Vector3 pos, Vector3 normal, float sideSign)
    {
        // A point is transformed with translation and a normal without it. The last component is
        // chosen so that the plane equation gives zero at q; a sideSign of -1 would make the plane
        // face the other way.
        var q = Vector3.Transform(pos + normal * offset, worldToCameraMatrix);
        var v = Vector3.Normalize(Vector3.TransformNormal(normal, worldToCameraMatrix)) * sideSign;
        return new Vector4(v, -Vector3.Dot(q, v));
    }

    static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        // Looking straight up or down makes forward parallel to up, and normalising the zero cross
        // product would give NaN. For forward (0, -1, 0) the Z axis gives right (1, 0, 0) instead.
        if (right.LengthSquared() < 1e-12f) right = Vector3.Cross(Vector3.UnitZ, forward);
        right = Vector3.Normalize(right);
        var trueUp = Vector3.Cross(forward, right);
        // The three axes are stored as rows, to match the row-vector convention used by the other
        // matrices here.
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0, trueUp.X, trueUp.Y, trueUp.Z, 0, forward.X, forward.Y, forward.Z, 0, 0, 0, 0, 1);
        return Quaternion.CreateFromRotationMatrix(m);
    }


    /// <summary>Forgets the shared state (a fresh run in tests).</summary>
    internal static void ResetShared()
    {
        Instances.Clear();
        m_reflectionsEnabled = false;
        currentBuffer = null;
        cameraData = null;
        Array.Clear(layerCullDistances);
    }
}

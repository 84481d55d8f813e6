using Corvane.Engine.Core;

namespace Corvane.Engine.Render;

public enum CameraRenderType
{
    /// <summary>Draws into its own target, clearing it as its clear flags say.</summary>
    Base,
    /// <summary>Draws only as part of a base camera's stack, on top of what that camera drew.</summary>
    Overlay,
}

/// <summary>
/// The render pipeline's settings of one camera, on the camera's object: base or overlay, the overlay
/// cameras stacked on a base camera (drawn after it, in list order), the renderer configuration and
/// what the camera needs besides colour.
/// </summary>
public sealed class CameraRenderSettings : Component
{
    public CameraRenderType RenderType { get; set; } = CameraRenderType.Base;

    /// <summary>Overlay cameras drawn after this base camera into the same target, in order.</summary>
    public List<Camera> CameraStack { get; } = new();

    /// <summary>Renderer configuration index; -1 for the pipeline's default.</summary>
    public int RendererIndex { get; set; } = -1;

    public bool RequiresDepthTexture { get; set; }
    public bool RequiresColorTexture { get; set; }
    public bool RenderShadows { get; set; } = true;
    public bool RenderPostProcessing { get; set; }

    /// <summary>The position that selects post-processing volumes; the camera's own when none.</summary>
    public Transform? VolumeTrigger { get; set; }

    public Camera? Camera => GetComponent<Camera>();

    /// <summary>The configuration this camera renders with (its index validated against the pipeline).</summary>
    public RendererConfiguration? Renderer
    {
        get
        {
            var s = RenderPipeline.Settings;
            if (s == null) return null;
            int i = RendererIndex < 0 ? s.DefaultRendererIndex : RendererIndex;
            return i < s.Renderers.Count ? s.Renderers[i] ?? s.DefaultRenderer : s.DefaultRenderer;
        }
    }
}

using Corvane.Engine.Core;

namespace Corvane.Engine.Render;

public enum RendererKind { Forward, Renderer2D }

/// <summary>One renderer configuration of the pipeline: how the cameras that pick it draw.</summary>
public sealed class RendererConfiguration(string name, RendererKind kind = RendererKind.Forward)
{
    public string Name { get; set; } = name;
    public RendererKind Kind { get; } = kind;
    /// <summary>Forward renderers: whether transparent surfaces receive shadows.</summary>
    public bool TransparentReceivesShadows { get; set; } = true;
    public override string ToString() => Name;
}

/// <summary>
/// The render pipeline's settings: the renderer configurations cameras choose from by index, the
/// default one, and the render scale applied to screen cameras.
/// </summary>
public sealed class RenderPipelineSettings : EngineObject
{
    // Read by name by tools that enumerate renderers; keep the names.
    readonly List<RendererConfiguration?> _rendererList = new();
    int _defaultRendererIndex;
    float _renderScale = 1f;

    public RenderPipelineSettings(string name = "Pipeline Settings", params RendererConfiguration?[] renderers) : base(name)
    {
        _rendererList.AddRange(renderers.Length > 0 ? renderers : new RendererConfiguration?[] { new("Forward Renderer") });
    }

    /// <summary>The configurations; an entry may be missing (null).</summary>
    public IReadOnlyList<RendererConfiguration?> Renderers => _rendererList;

    public void SetRenderers(IEnumerable<RendererConfiguration?> renderers)
    {
        _rendererList.Clear();
        _rendererList.AddRange(renderers);
        if (_defaultRendererIndex >= _rendererList.Count) _defaultRendererIndex = 0;
    }

    public int DefaultRendererIndex
    {
        get => _defaultRendererIndex;
        set
        {
            if ((uint)value >= (uint)_rendererList.Count)
                throw new ArgumentOutOfRangeException(nameof(value), $"There are {_rendererList.Count} renderers; {value} is not one of them.");
            _defaultRendererIndex = value;
        }
    }

    public RendererConfiguration? DefaultRenderer => _defaultRendererIndex < _rendererList.Count ? _rendererList[_defaultRendererIndex] : null;

    /// <summary>Resolution factor of screen cameras, 0.1 to 2.</summary>
    public float RenderScale { get => _renderScale; set => _renderScale = Math.Clamp(value, 0.1f, 2f); }

    internal override void DestroyNow() => IsDestroyed = true;
}

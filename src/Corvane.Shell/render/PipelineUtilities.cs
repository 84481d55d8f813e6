using Corvane.Engine.Render;
using Corvane.Engine.Runtime;

namespace Corvane;

/// <summary>Renderer configurations of the active render pipeline: validating an index, the default one, selection labels.</summary>
public static class PipelineUtilities
{
    const string NoPipeline = "当前没有使用可编程渲染管线。";
    const string NoPipelineForUi = "没有渲染管线处于活动状态，如果没有，就不要显示使用此功能的用户界面。";

    static List<string>? _rendererDisplayList;
    static List<int>? _rendererIndexList;

    /// <summary>Labels of a renderer selection control: the default, then "index: name" per configuration.</summary>
    public static List<string> rendererDisplayList { get { if (_rendererDisplayList == null) RefreshRendererList(); return _rendererDisplayList ??= new(); } }

    /// <summary>The index behind each label: -1 for the default, then 0, 1, ...</summary>
    public static List<int> rendererIndexList { get { if (_rendererIndexList == null) RefreshRendererList(); return _rendererIndexList ??= new(); } }

    /// <summary><paramref name="index"/> when that configuration exists (-1 meaning the default); otherwise the default index, with a warning.</summary>
    public static int ValidateRenderer(int index)
    {
        var settings = RenderPipeline.Settings;
        if (settings == null)
        {
            EngineLog.Error(NoPipeline);
            return 0;
        }
        int defaultIndex = settings.DefaultRendererIndex;
        var list = settings.Renderers;
        if (index == -1) index = defaultIndex;
        if (index >= 0 && index < list.Count && list[index] != null) return index;
        EngineLog.Warning("Renderer at <b>index " + index + "</b> is missing, 返回默认管线. <b>" + settings.DefaultRenderer?.Name + "</b>");
        return defaultIndex;
    }

    public static int GetDefaultRendererIndex(RenderPipelineSettings asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        return asset.DefaultRendererIndex;
    }

    public static RendererConfiguration? GetDefaultRenderer()
    {
        var settings = RenderPipeline.Settings;
        if (settings == null)
        {
            EngineLog.Error(NoPipeline);
            return null;
        }
        return settings.DefaultRenderer;
    }

    /// <summary>Whether the default renderer, being a forward one, lets transparent surfaces receive shadows.</summary>
    public static bool TransparentShadowsEnabled() =>
        RenderPipeline.Settings?.DefaultRenderer is { Kind: RendererKind.Forward } r && r.TransparentReceivesShadows;

    public static void RefreshRendererList()
    {
        var settings = RenderPipeline.Settings;
        if (settings == null)
        {
            EngineLog.Error(NoPipelineForUi);
            return;
        }
        var labels = new List<string> { "Default (" + settings.DefaultRenderer?.Name + ")" };
        var indices = new List<int> { -1 };
        for (int i = 0; i < settings.Renderers.Count; i++)
        {
            labels.Add(i + ": " + settings.Renderers[i]?.Name);
            indices.Add(i);
        }
        _rendererDisplayList = labels;
        _rendererIndexList = indices;
    }
}

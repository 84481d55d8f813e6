/*
 * Puts a picture on the Image component found beside it, trying GetResourcesSprite first, then the
 * cache, then a download. UpdateSprite makes that choice but only starts the download; the success
 * event, heard through GlobalEventListener, runs it again to pick the picture up. Awake registers
 * the two event handlers and OnDestroy removes them.
 */
using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Ui;

namespace Corvane;

/// <summary>Shows the picture of <see cref="url"/> on the image beside it, with a placeholder until it is there.</summary>
public sealed class NetImage : Component
{
    public string url = "";
    public Sprite? placeholder;

    Image? image;
    GlobalEventListener.Callback? handlerDidLoadedSuccess;
    GlobalEventListener.Callback? handlerDidLoadedFail;
    /// <summary>
    /// The url last settled on the image. It starts as null, so even an empty url passes the first
    /// check in UpdateSprite once and shows the placeholder. While a picture is pending it keeps
    /// its former value, so a later call tries again.
    /// </summary>
    string? showedUrl;

    // The script surface lists these handlers (see ComponentHandlers).
    internal void RunAwake() => Awake();
    internal void RunStart() => Start();
    internal void RunOnDestroy() => OnDestroy();

    protected override void Awake()
    {
        InitData();
        handlerDidLoadedSuccess = OnLoadedSuccess;
        handlerDidLoadedFail = OnLoadedFail;
        GlobalEventListener.registerEvent(NetImageMgr.LoadedSuccessEvent, handlerDidLoadedSuccess);
        GlobalEventListener.registerEvent(NetImageMgr.LoadedFailEvent, handlerDidLoadedFail);
    }

    protected override void Start() => UpdateSprite();

    protected override void OnDestroy()
    {
        // The bus holds its listeners strongly.
        if (handlerDidLoadedSuccess != null) GlobalEventListener.deleteEvent(NetImageMgr.LoadedSuccessEvent, handlerDidLoadedSuccess);
        if (handlerDidLoadedFail != null) GlobalEventListener.deleteEvent(NetImageMgr.LoadedFailEvent, handlerDidLoadedFail);
    }

    void InitData() => image = GetComponent<Image>();

    public void SetUrl(string value)
    {
        // Looks the image up here as well, so that a call made before Awake can still find it.
        InitData();
        url = value ?? "";
        UpdateSprite();
    }

    public void UpdateSprite()
    {
        if (showedUrl == url) return;
        if (string.IsNullOrEmpty(url))
        {
            Show(placeholder);
            showedUrl = url;
            return;
        }
        var mgr = NetImageMgr.instance;
        if (mgr == null)
        {
            ShowPlaceholderIfBlank();
            return;
        }
        if (mgr.GetResourcesSprite(url) is { } icon)
        {
            Show(icon);
            showedUrl = url;
            return;
        }
        if (!mgr.HasCacheImage(url))
        {
            ShowPlaceholderIfBlank();
            mgr.DownloadImage(url);
            return;
        }
        if (mgr.LoadImageCache(url) is { } cached)
        {
            Show(cached);
            showedUrl = url;
            return;
        }
        ShowPlaceholderIfBlank();
    }

    void OnLoadedSuccess(object? data)
    {
        // The event is shared between pictures, so its url is compared; an answer for a url
        // replaced in the meantime is ignored.
        if (data is string loaded && loaded == url) UpdateSprite();
    }

    void OnLoadedFail(object? data)
    {
        if (data is string failed && failed == url && placeholder != null) Show(placeholder);
    }

    /// <summary>
    /// Fills only an empty image: after a change of url the former picture stays while the new one
    /// loads. OnLoadedFail, by contrast, replaces whatever is shown.
    /// </summary>
    void ShowPlaceholderIfBlank()
    {
        if (placeholder != null && image is { Sprite: null }) Show(placeholder);
    }

    void Show(Sprite? sprite)
    {
        if (image != null) image.Sprite = sprite;
    }
}

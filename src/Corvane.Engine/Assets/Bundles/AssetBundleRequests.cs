namespace Corvane.Engine.Assets.Bundles;

/// <summary>An asynchronous bundle-file load; <see cref="assetBundle"/> is the bundle, or null when it failed.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    // Lower-case members are the names scripts use.
#pragma warning disable IDE1006
    public AssetBundle? assetBundle { get; private set; }
#pragma warning restore IDE1006

    internal void Complete(AssetBundle? bundle)
    {
        assetBundle = bundle;
        Finish();
    }
}

/// <summary>An asynchronous asset load from a bundle; <see cref="asset"/> is the asset, or null when there is none.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
#pragma warning disable IDE1006
    public object? asset { get; private set; }
#pragma warning restore IDE1006

    internal void Complete(object? value)
    {
        asset = value;
        Finish();
    }
}

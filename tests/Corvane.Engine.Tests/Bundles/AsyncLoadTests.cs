/*
 * Checks asynchronous bundle and asset loads against a bundle written to a temp folder. A request
 * starts unfinished and StepUntil steps frames until it reports done, so the asserts after it see
 * the final state. Failures are read from the captured log and from a null result, not from
 * exceptions.
 */
using System.Collections;
using Corvane.Engine.Assets;
using Corvane.Engine.Assets.Bundles;
using Corvane.Engine.Core;
using Corvane.Engine.Tests.Assets;

namespace Corvane.Engine.Tests.Bundles;

public sealed class AsyncLoadTests : BundleTestBase
{
    /// <summary>
    /// Writes to one fixed name in the test's own folder. Tests then ask for "icon" or "readme",
    /// which match the file names without folder and extension.
    /// </summary>
    string Bundle() => WriteBundle("a.assetpak", w =>
    {
        w.Add("assets/ui/icon.png", AssetKind.Texture, TestPictures.SolidPng(4, 4, (1, 2, 3, 255)));
        w.Add("assets/ui/readme.txt", AssetKind.Text, Utf8("text"));
    });

    [Fact]
    public void A_routine_waits_for_the_bundle_and_then_for_the_asset_and_both_complete_on_the_main_thread()
    {
        var path = Bundle();
        var steps = new List<string>();
        AssetBundleCreateRequest? bundleRequest = null;
        AssetBundleRequest? assetRequest = null;
        int mainThread = Environment.CurrentManagedThreadId;
        IEnumerator Body()
        {
            bundleRequest = AssetBundle.LoadFromFileAsync(path);
            // The handler is added after the load has begun; it is still called because completion
            // comes from a later frame step on this thread.
            bundleRequest.Completed += _ => steps.Add("bundle on " + (Environment.CurrentManagedThreadId == mainThread ? "main" : "worker"));
            yield return bundleRequest;
            assetRequest = bundleRequest.assetBundle!.LoadAssetAsync("icon", typeof(Texture2D));
            yield return assetRequest;
            steps.Add("asset " + ((Texture2D)assetRequest.asset!).Width);
        }
        // Start runs Body up to its first yield before it returns, which is why bundleRequest is
        // already set on the next line.
        World.Current.Routines.Start(null, Body());
        Assert.False(bundleRequest!.IsDone); // the read runs on the thread pool
        StepUntil(() => steps.Count == 2);
        Assert.Equal(new[] { "bundle on main", "asset 4" }, steps);
        Assert.Equal(1f, assetRequest!.Progress);
        // The synchronous load returns the object the request produced, so both ways share one
        // instance.
        Assert.Same(bundleRequest.assetBundle!.LoadAsset<Texture2D>("icon"), assetRequest.asset);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("garbage")]
    public void A_failed_async_bundle_load_completes_with_no_bundle_and_an_error(string kind)
    {
        var path = PathOf("x.assetpak");
        if (kind == "garbage") File.WriteAllBytes(path, Utf8("this is not a bundle at all, just text"));
        var request = AssetBundle.LoadFromFileAsync(path);
        StepUntil(() => request.IsDone);
        Assert.Null(request.assetBundle);
        Assert.Contains(Errors, e => e.Contains(path));
    }

    [Fact]
    public void Unknown_names_complete_with_no_asset_and_an_unload_meanwhile_fails_the_load()
    {
        var bundle = AssetBundle.LoadFromFile(Bundle())!;
        var none = bundle.LoadAssetAsync("nothing", typeof(object));
        var doomed = bundle.LoadAssetAsync("readme", typeof(TextAsset));
        // No frame is stepped since the two requests were made, so the unload comes before either
        // can complete.
        bundle.Unload(true);
        StepUntil(() => none.IsDone && doomed.IsDone);
        Assert.Null(none.asset);
        Assert.Null(doomed.asset);
        Assert.Contains(Errors, e => e.Contains("unloaded meanwhile"));
    }

    [Fact]
    public void Two_async_loads_of_one_file_give_one_bundle()
    {
        var path = Bundle();
        var a = AssetBundle.LoadFromFileAsync(path);
        var b = AssetBundle.LoadFromFileAsync(path);
        StepUntil(() => a.IsDone && b.IsDone);
        // Either request may be the one that gets the bundle, so the test counts the non-null
        // results instead of naming a winner.
        Assert.Single(new[] { a.assetBundle, b.assetBundle }.Where(x => x != null));
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
    }
}

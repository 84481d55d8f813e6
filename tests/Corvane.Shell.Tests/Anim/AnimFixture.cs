/*
 * Sets up a Lua host for the animation tests, with helpers to write sprite atlases, run scripts
 * and advance time. Static state of the resource and animation classes is reset before the host is
 * created and partly again on disposal, because it outlives a single test. A test typically writes
 * its atlas, publishes objects with Set, drives them with Run and then moves time forward with
 * Step.
 */
using System.Text;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Shell.Tests.LuaHost;
using Corvane.Shell.Tests.Resources;

namespace Corvane.Shell.Tests.Anim;

/// <summary>A Lua host with packaged resources of its own game folder and frames of exactly 1/8 second.</summary>
public sealed class AnimFixture : IDisposable
{
    /// <summary>
    /// An eighth is exact in binary, so eight frames add up to precisely one second and tests can
    /// name the very frame on which something happens.
    /// </summary>
    public const double Frame = 0.125;

    public AnimFixture()
    {
        PackagedResources.Reset();
        ResourceManager._instance = null;
        AnimationDetection.Reset();
        Lua = new HostFixture();
    }

    public HostFixture Lua { get; }
    public ShellFixture Shell => Lua.Shell;
    public List<string> Log => Shell.Log;

    /// <summary>A packaged atlas at <paramref name="path"/> with one 2 x 2 sprite per name.</summary>
    public void Atlas(string path, params string[] names)
    {
        // Sprites lie side by side, two pixels each: the third has its rectangle at [4, 0, 2, 2],
        // and an image for three names is 6 x 2.
        var sprites = string.Join(", ", names.Select((n, i) => $$"""{ "name": "{{n}}", "rect": [{{i * 2}}, 0, 2, 2] }"""));
        var file = Path.Combine(Shell.GameDir, PackagedResources.FolderName, path);
        ResourceFixture.WriteFile(file + ".png", ResourceFixture.Png(names.Length * 2, 2));
        ResourceFixture.WriteFile(file + ".png.import.json", Encoding.UTF8.GetBytes($$"""{ "sprites": [ {{sprites}} ] }"""));
        // Needed after both files are written, so that the new atlas is found by later loads.
        PackagedResources.Refresh();
    }

    public void Set(string name, object? value) => Lua.Host.State!.SetGlobal(name, value);
    public void Run(string code) => Lua.Run(code);
    public object? Eval(string expr) => Lua.Eval(expr);
    public double Number(string expr) => Convert.ToDouble(Eval(expr));

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Shell.Host.Step(Frame);
    }

    public void Dispose()
    {
        // The time scale is static; a test that slows or stops time would otherwise affect the
        // ones after it.
        Time.TimeScale = 1;
        AnimationDetection.Reset();
        Lua.Dispose();
        PackagedResources.Reset();
    }
}

/*
 * Tests the UITools helpers for interface sound, master volume, rounding and hierarchy queries.
 * UITools holds its audio source, volume and repeat guard in static state, so the fixture resets
 * it both before and after a test. The constructor also creates the main camera, on which
 * PlaySound places its source. Sound tests step the host by chosen times, because the repeat guard
 * compares moments of game time.
 */
using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Audio;
using Corvane.Engine.Core;
using Corvane.Engine.Render;
using Corvane.Engine.Runtime;

namespace Corvane.Shell.Tests.Util3D;

public sealed class UIToolsTests : IDisposable
{
    readonly ShellFixture _shell = new();

    public UIToolsTests()
    {
        UITools.ResetForTests();
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        _shell.Host.Step();
    }

    public void Dispose()
    {
        UITools.ResetForTests();
        _shell.Dispose();
    }

    /// <summary>
    /// A silent mono clip: 4410 samples at 44100 per second last 0.1 s.
    /// </summary>
    static AudioClip Clip(string name) => AudioClip.Create(name, new float[4410], 1, 44100);

    [Fact]
    public void The_same_clip_within_a_tenth_of_a_second_plays_once_and_other_clips_still_play()
    {
        var click = Clip("click");
        var source = UITools.PlaySound(click);
        Assert.NotNull(source);
        Assert.Null(UITools.PlaySound(click));
        // A different clip is not held back and shares the source, so its count reaches 2: one
        // click and one other, without the refused click.
        Assert.Same(source, UITools.PlaySound(Clip("other")));
        Assert.Equal(2, source!.OneShotCount);

        _shell.Host.Step(0.05);
        // The refused request did not move the guard, but "other" took the last-clip slot.
        Assert.Same(source, UITools.PlaySound(click));
        Assert.Null(UITools.PlaySound(click));
        // Only 0.05 s have passed since the first click, so the play above succeeded because of
        // the clip in between. Here the last clip is click itself, and the full tenth of a second
        // has to go by.
        _shell.Host.Step(0.11);
        Assert.Same(source, UITools.PlaySound(click));
    }

    [Fact]
    public void The_interface_source_sits_on_a_listener_added_to_the_main_camera()
    {
        var source = UITools.PlaySound(Clip("click"), 1f, 1.5f)!;
        Assert.Equal("Main Camera", source.SceneObject.Name);
        Assert.NotNull(source.GetComponent<AudioListener>());
        Assert.Equal((50, 1.5f), (source.Priority, source.Pitch));
        Assert.Same(source, UITools.audioSource);
    }

    /// <summary>
    /// Master times requested volume decides the rows: 0.5 x 0.021 = 0.0105 lies just above 0.01
    /// and plays, while 1 x 0.01 equals it and stays silent.
    /// </summary>
    [Theory]
    [InlineData(0.005f, 1f, false)]
    [InlineData(1f, 0.02f, true)]
    [InlineData(1f, 0.01f, false)] // not above the floor
    [InlineData(0.5f, 0.021f, true)]
    [InlineData(1f, 0f, false)]
    public void Nothing_plays_at_a_volume_of_0_01_or_less(float master, float volume, bool plays)
    {
        UITools.soundVolume = master;
        var source = UITools.PlaySound(Clip("click"), volume);
        Assert.Equal(plays, source != null);
        if (plays) Assert.Equal(1, source!.OneShotCount);
    }

    [Fact]
    public void A_nil_clip_plays_nothing()
    {
        Assert.Null(UITools.PlaySound(null));
        // A null clip is turned away before the shared source is created, so asking for nothing
        // leaves the camera untouched.
        Assert.Null(UITools.audioSource);
    }

    [Fact]
    public void The_master_volume_comes_from_the_Sound_preference_and_writes_only_changes()
    {
        StoredPreferences.SetFloat("Sound", 0.25f);
        // After the reset the value in memory is 1 and the preference has not been read. Assigning
        // 1 must neither overwrite the stored 0.25 nor count as loading, so the first read still
        // fetches 0.25.
        UITools.soundVolume = 1f; // equal to the value in memory: nothing stored, still unloaded
        Assert.Equal(0.25f, StoredPreferences.GetFloat("Sound", -1));
        Assert.Equal(0.25f, UITools.soundVolume);

        UITools.soundVolume = 0.6f;
        Assert.Equal(0.6f, StoredPreferences.GetFloat("Sound", -1));
        Assert.Equal(0.6f, UITools.soundVolume);
    }

    public static TheoryData<Vector3, Vector3> Roundings => new()
    {
        { new Vector3(0.5f, 1.5f, -0.5f), new Vector3(0, 2, -0f) },
        { new Vector3(2.4f, -2.6f, 3.5f), new Vector3(2, -3, 4) },
        { new Vector3(2.5f, -2.5f, -1.5f), new Vector3(2, -2, -2) },
        // Single precision: 0.49999997 + 0.5 is 1 as a float.
        { new Vector3(0.49999997f, -3.7f, 7f), new Vector3(1, -4, 7) },
    };

    [Theory]
    [MemberData(nameof(Roundings))]
    public void Round_takes_halves_to_the_even_integer(Vector3 v, Vector3 expected)
    {
        var r = UITools.Round(v);
        Assert.Equal(expected, r);
        // Negative and positive zero compare as equal, so the sign needs its own check: -0.5 must
        // round to -0.
        Assert.Equal(float.IsNegative(expected.Z), float.IsNegative(r.Z));
    }

    [Fact]
    public void Hierarchy_root_layers_and_activity()
    {
        var root = new SceneObject("Root");
        var mid = new SceneObject("Mid");
        mid.Transform.SetParent(root.Transform);
        var leaf = new SceneObject("Leaf");
        leaf.Transform.SetParent(mid.Transform);

        Assert.Equal("Root\\Mid\\Leaf", UITools.GetHierarchy(leaf));
        Assert.Equal("", UITools.GetHierarchy(null));
        Assert.Same(root, UITools.GetRoot(leaf));
        Assert.Same(root, UITools.GetRoot(root));

        UITools.SetLayer(root, 5);
        // Setting the layer on the root reaches the grandchild too, not just direct children.
        Assert.Equal((5, 5, 5), (root.Layer, mid.Layer, leaf.Layer));

        var listener = leaf.AddComponent<AudioListener>();
        Assert.True(UITools.GetActive(listener));
        // Only mid is switched off, yet leaf and its listener must report inactive, because
        // GetActive takes the ancestors into account. The root above stays active, and null counts
        // as inactive.
        UITools.SetActiveSelf(mid, false);
        Assert.False(UITools.GetActive(leaf));
        Assert.False(UITools.GetActive(listener));
        Assert.True(UITools.GetActive(root));
        Assert.False(UITools.GetActive((SceneObject?)null));
    }

    [Fact]
    public void RandomRange_includes_both_ends()
    {
        Assert.Equal(3, UITools.RandomRange(3, 3));
        var seen = new HashSet<int>();
        // With two equally likely values, 200 draws practically cannot miss one. Unlike the
        // integer Util.Random, the upper end is included here.
        for (int i = 0; i < 200; i++) seen.Add(UITools.RandomRange(1, 2));
        Assert.Equal(new HashSet<int> { 1, 2 }, seen);
    }
}

/*
 * Checks how an AudioSource plays, pauses, ends, loops and competes for voices, and what gain and
 * pan reach the output device. Sources sit on plain scene objects, and time moves only when a test
 * steps the headless host by a stated number of seconds, so positions can be computed exactly. The
 * clips are silent and run at 100 samples per second. Listener, mixer and log settings are static
 * and are reset after each test, so that a changed limit or device does not reach the next one.
 */
using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Audio;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;

namespace Corvane.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    readonly HeadlessHost _host = new();

    /// <summary>
    /// One test disposes the host itself before this runs, so the host has to accept a second
    /// Dispose.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        AudioListener.Reset();
        AudioMixer.ResetForTests();
        EngineLog.Reset();
    }

    /// <summary>
    /// Leaving clip null gives a source without a main sound, as the tests on one-shots alone and
    /// on volume need.
    /// </summary>
    static AudioSource Source(AudioClip? clip = null, string name = "speaker")
    {
        var source = new SceneObject(name).AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    [Fact]
    public void Play_pause_resume_and_stop_move_the_play_position_as_expected()
    {
        var source = Source(AudioFixtures.Clip(1));
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal(0, source.Time);

        // Two frames of 0.25 s reach 0.5 s, which at 100 samples per second is sample 50.
        _host.StepFrames(2, 0.25);
        Assert.Equal(0.5f, source.Time, 4);
        Assert.Equal(50, source.TimeSamples);

        source.Pause();
        Assert.False(source.IsPlaying);
        _host.StepFrames(3, 0.25);
        Assert.Equal(0.5f, source.Time, 4);

        source.Play(); // resumes where it was
        Assert.True(source.IsPlaying);
        _host.Step(0.25);
        Assert.Equal(0.75f, source.Time, 4);

        // Stop rewinds to 0, unlike Pause, so the Play after it starts from the beginning.
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.Time);
        source.Play();
        Assert.Equal(0, source.Time);
    }

    /// <summary>
    /// The position is seconds times pitch on a clip of 1 s. A looping clip keeps the remainder:
    /// 2.5 s at pitch 0.5 is 1.25, which wraps to 0.25. One that does not loop stops past the end
    /// and reports 0, and pitch 0 holds the voice at 0 while it still counts as playing.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 0.9, true, 0.9f)]
    [InlineData(false, 1f, 1.1, false, 0f)]   // ended
    [InlineData(true, 1f, 1.3, true, 0.3f)]   // wrapped
    [InlineData(false, 2f, 0.4, true, 0.8f)]  // twice as fast
    [InlineData(false, 2f, 0.6, false, 0f)]
    [InlineData(true, 0.5f, 2.5, true, 0.25f)]
    [InlineData(false, 0f, 5, true, 0f)]      // held
    public void The_position_advances_with_pitch_and_ends_or_wraps(bool loop, float pitch, double seconds, bool playing, float time)
    {
        var source = Source(AudioFixtures.Clip(1));
        source.Loop = loop;
        source.Pitch = pitch;
        source.Play();
        // Rounded because the division can land just under a whole number, and a bare cast would
        // then lose a frame.
        int frames = (int)Math.Round(seconds / 0.05);
        _host.StepFrames(frames, 0.05);
        Assert.Equal(playing, source.IsPlaying);
        Assert.Equal(time, source.Time, 3);
    }

    [Fact]
    public void Sound_keeps_playing_in_real_time_when_the_game_is_paused_by_time_scale()
    {
        var source = Source(AudioFixtures.Clip(1));
        Time.TimeScale = 0;
        source.Play();
        _host.StepFrames(4, 0.1);
        Assert.Equal(0.4f, source.Time, 4);
        // Time scale 0 did not hold the sound back, but the listener's own pause does: the
        // position stays at 0.4 through four more frames.
        AudioListener.Pause = true;
        _host.StepFrames(4, 0.1);
        Assert.Equal(0.4f, source.Time, 4);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_main_voice_and_end_on_their_own()
    {
        // The first click runs from 0 to 0.3 s and the second, started one frame later, from 0.1
        // to 0.4 s. The main voice and both clicks make three voices, and the clicks drop out one
        // frame apart.
        var source = Source(AudioFixtures.Clip(2, "music"));
        var click = AudioFixtures.Clip(0.3f, "click");
        source.Play();
        source.PlayOneShot(click);
        _host.Step(0.1);
        source.PlayOneShot(click, 0.5f);
        Assert.Equal(2, source.OneShotCount);
        Assert.Equal(3, AudioSettings.VoiceCount);

        _host.StepFrames(2, 0.1); // first click ends at 0.3
        Assert.Equal(1, source.OneShotCount);
        _host.Step(0.1);
        Assert.Equal(0, source.OneShotCount);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.4f, source.Time, 4); // the main voice was not disturbed

        // Stop has to leave no voice behind, the main one included, so the mixer's total falls to
        // 0.
        source.Stop();
        Assert.Equal(0, AudioSettings.VoiceCount);
    }

    [Fact]
    public void One_shots_alone_make_the_source_play_until_the_last_ends()
    {
        // There is no clip, so IsPlaying can only come from the one-shot. The null clip is
        // ignored: it neither throws nor keeps the source playing after 0.2 s.
        var source = Source();
        source.PlayOneShot(AudioFixtures.Clip(0.2f));
        source.PlayOneShot(null);
        Assert.True(source.IsPlaying);
        Assert.Equal(0, source.Time);
        _host.StepFrames(2, 0.1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Only_the_most_important_voices_are_heard_and_the_rest_play_on_silently()
    {
        // A lower Priority number means more important. With two real voices, 10 and the untouched
        // default of "mid" are heard and 200 is not, yet the silent voice still advances, so it is
        // at the right position when it becomes audible.
        AudioSettings.RealVoices = 2;
        var low = Source(AudioFixtures.Clip(1), "low");
        low.Priority = 200;
        var high = Source(AudioFixtures.Clip(1), "high");
        high.Priority = 10;
        var mid = Source(AudioFixtures.Clip(1), "mid");
        low.Play(); high.Play(); mid.Play();
        _host.Step(0.1);
        Assert.True(high.IsAudible);
        Assert.True(mid.IsAudible);
        Assert.False(low.IsAudible);
        Assert.True(low.IsPlaying);
        Assert.Equal(0.1f, low.Time, 4);

        high.Stop();
        // The freed place is handed out during a step, so the test needs one more frame before it
        // looks at low.
        _host.Step(0.1);
        Assert.True(low.IsAudible);
    }

    [Fact]
    public void At_the_voice_limit_a_new_voice_replaces_a_less_important_one_or_is_refused()
    {
        // This limit decides which voices exist at all, not just which are heard. With 10 and 128
        // playing, a new 200 is refused because it is less important than both, while a new 5
        // pushes out the 128 and leaves the total at 2.
        AudioSettings.MaxVoices = 2;
        var a = Source(AudioFixtures.Clip(1), "a");
        a.Priority = 10;
        var b = Source(AudioFixtures.Clip(1), "b");
        b.Priority = 128;
        a.Play(); b.Play();

        var unimportant = Source(AudioFixtures.Clip(1), "c");
        unimportant.Priority = 200;
        unimportant.Play();
        Assert.False(unimportant.IsPlaying);

        var urgent = Source(AudioFixtures.Clip(1), "d");
        urgent.Priority = 5;
        urgent.Play();
        Assert.True(urgent.IsPlaying);
        Assert.False(b.IsPlaying);
        Assert.True(a.IsPlaying);
        Assert.Equal(2, AudioSettings.VoiceCount);
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.005f, 0.005f)] // no floor here: a faint voice is still sent as it is
    [InlineData(1.5f, 1f)]
    public void Volumes_are_clamped_to_the_unit_range(float set, float expected)
    {
        var source = Source();
        source.Volume = set;
        Assert.Equal(expected, source.Volume);
        AudioListener.Volume = set;
        Assert.Equal(expected, AudioListener.Volume);
    }

    /// <summary>
    /// The base gain is 0.8 * 0.5 = 0.4. Logarithmic rolloff at distance 4 gives a quarter of that,
    /// 0.1, and linear at 5.5 gives (10 - 5.5) / (10 - 1) = 0.5, so 0.2. A blend of 0.5 averages
    /// the flat and the spatial factor: (1 + 0.25) / 2 * 0.4 = 0.25. The minimum distance is not
    /// set, so the rows rely on its default of 1.
    /// </summary>
    [Theory]
    [InlineData(0f, AudioRolloffMode.Logarithmic, 4f, 0.4f, 0f)]    // flat: distance does not matter
    [InlineData(1f, AudioRolloffMode.Logarithmic, 4f, 0.1f, 1f)]    // 1/4 of the volume, fully right
    [InlineData(1f, AudioRolloffMode.Logarithmic, 0.5f, 0.4f, 1f)]  // inside the minimum distance
    [InlineData(1f, AudioRolloffMode.Linear, 5.5f, 0.2f, 1f)]       // halfway from 1 to 10
    [InlineData(1f, AudioRolloffMode.Linear, 20f, 0f, 1f)]
    [InlineData(0.5f, AudioRolloffMode.Logarithmic, 4f, 0.25f, 0.5f)]
    [InlineData(1f, AudioRolloffMode.Logarithmic, -2f, 0.2f, -1f)]  // on the left
    public void The_output_hears_volume_listener_volume_and_distance(float blend, AudioRolloffMode mode, float x, float gain, float pan)
    {
        var output = new RecordingOutput();
        // The output factory is replaced before anything plays, so that the first voice already
        // goes to the recorder.
        AudioMixer.DeviceWhenHeadless = true;
        AudioMixer.OpenDevice = () => output;
        new SceneObject("ears").AddComponent<AudioListener>();
        AudioListener.Volume = 0.5f;
        var source = Source(AudioFixtures.Clip(1, "tone"));
        source.Transform.Position = new Vector3(x, 0, 0);
        source.Volume = 0.8f;
        source.SpatialBlend = blend;
        source.RolloffMode = mode;
        source.MaxDistance = 10;
        source.Play();
        _host.Step(0.1);

        // The recorder names a handle after the clip and the number of voices started so far, so
        // the first one is "tone#1".
        var (g, pitch, p, paused) = output.Last["tone#1"];
        Assert.Equal(gain, g, 4);
        Assert.Equal(pan, p, 4);
        Assert.Equal(1, pitch);
        Assert.False(paused);
        Assert.True(AudioSettings.DeviceAvailable);

        source.Mute = true;
        source.Pause();
        _host.Step(0.1);
        // Muted and paused, the voice is still reported each frame, now with gain 0 and pan 0,
        // even in the rows that were panned to one side before.
        Assert.Equal((0f, 1f, 0f, true), output.Last["tone#1"]);
        source.Stop();
        Assert.Equal(new[] { "tone#1" }, output.Stopped);
    }

    [Fact]
    public void Without_a_device_sound_mixes_silently_and_says_so_once()
    {
        var lines = new List<(string, LogKind)>();
        EngineLog.MessageLogged += (m, _, k) => lines.Add((m, k));
        AudioMixer.DeviceWhenHeadless = true;
        AudioMixer.OpenDevice = () => null;

        var source = Source(AudioFixtures.Clip(1));
        source.Play();
        source.PlayOneShot(AudioFixtures.Clip(1));
        _host.Step(0.5);
        Assert.False(AudioSettings.DeviceAvailable);
        Assert.Equal(0.5f, source.Time, 4);
        // Audible here means that the voice won a real slot, not that a device exists.
        Assert.True(source.IsAudible);
        _host.Dispose();

        // A second host in the same process must not repeat the message. The list holds all logged
        // lines, so the comparison also fails on any other message.
        using var second = new HeadlessHost();
        Source(AudioFixtures.Clip(1)).Play();
        Assert.Equal(new[] { ("No audio device could be opened; sounds play silently.", LogKind.Info) }, lines);
    }

    [Fact]
    public void A_source_with_a_clip_plays_when_enabled_and_stops_when_disabled()
    {
        var obj = new SceneObject("auto");
        // The object is inactive while the component is added, so that it first becomes enabled
        // with its clip already set. Activation then starts the sound without a call to Play.
        obj.SetActive(false);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = AudioFixtures.Clip(1);
        obj.SetActive(true);
        Assert.True(source.IsPlaying);
        obj.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, AudioSettings.VoiceCount);
    }
}

/*
 * Checks video clips made from GIF bytes or from a folder of numbered pictures, and the player
 * that shows them. The clip tests read frames, delays and total length directly. The player tests
 * advance the host by fixed time steps, so the expected time and frame can be worked out by hand,
 * most of them on the 0.4 s clip from ThreeFrameGif.
 */
using Corvane.Engine.Assets;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Tests.Assets;
using Corvane.Engine.Ui;
using Corvane.Engine.Video;

namespace Corvane.Engine.Tests.Video;

public sealed class VideoTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Frame lists given to TestPictures.Gif are indices into this palette, one solid colour per
    /// frame: [0, 1, 2] is red, green, blue.
    /// </summary>
    static readonly (byte, byte, byte)[] Palette = [(255, 0, 0), (0, 255, 0), (0, 0, 255), (255, 255, 255)];

    /// <summary>Red for 0.1 s, green for 0.25 s, blue for 0.05 s; a zero delay reads as 0.1 s.</summary>
    static VideoClip ThreeFrameGif(int lastDelay = 5) => VideoClip.FromBytes(TestPictures.Gif(3, 2, Palette, [0, 1, 2], [10, 25, lastDelay]), "logo");

    // Every frame of an animation decodes to the whole screen, however few bytes it takes: 130 one-pixel
    // frames on a 1024x1024 screen (3 KB) would be 520 MiB of pixels, and as many again as textures.
    [Fact]
    public void A_gif_whose_frames_would_decode_to_more_than_a_picture_may_take_is_refused()
    {
        // Starts as a valid 1x1 GIF. Bytes 6..9 of a GIF header hold the screen's width and height
        // as little-endian 16-bit numbers, so overwriting them enlarges the screen while the
        // frames stay one pixel.
        var gif = TestPictures.Gif(1, 1, Palette, new int[130], new int[130]);
        BitConverter.GetBytes((ushort)1024).CopyTo(gif, 6);
        BitConverter.GetBytes((ushort)1024).CopyTo(gif, 8);
        var e = Assert.Throws<InvalidDataException>(() => VideoClip.FromBytes(gif, "flood"));
        // 130 x 1024 x 1024 x 4 bytes = 545259520, while the limit equals 128 such frames.
        Assert.Equal("'flood' cannot be decoded: its 130 frames of 1024x1024 would take 545259520 bytes, more than the 536870912 a picture may take.", e.Message);
    }

    [Fact]
    public void A_gif_gives_its_frames_and_their_own_delays()
    {
        var clip = ThreeFrameGif();
        Assert.Equal(3, clip.FrameCount);
        Assert.Equal((3, 2), (clip.Width, clip.Height));
        Assert.Equal(new[] { 0.1, 0.25, 0.05 }, new[] { clip.GetDelay(0), clip.GetDelay(1), clip.GetDelay(2) });
        // The length is a sum of floating-point delays, so it is compared to five decimals: 0.1 +
        // 0.25 + 0.05.
        Assert.Equal(0.4, clip.Length, 5);
        Assert.Equal((255, 0, 0, 255), clip.GetFrame(0).GetPixel(2, 1).ToBytes());
        Assert.Equal((0, 255, 0, 255), clip.GetFrame(1).GetPixel(0, 0).ToBytes());
        Assert.Equal((0, 0, 255, 255), clip.GetFrame(2).GetPixel(1, 1).ToBytes());
        Assert.Equal(0.1, ThreeFrameGif(lastDelay: 0).GetDelay(2));
    }

    // A clip's frames are all it should cost: a copy of the whole clip beside them is garbage left in the
    // large object heap (the launch logo's 22 frames made 5.5 MB of it).
    [Fact]
    public void A_gif_decodes_into_its_frames_without_a_copy_of_the_whole_clip()
    {
        // Built before the allocation count is read, so the picture's own bytes are not charged to
        // decoding.
        var gif = TestPictures.Gif(128, 128, Palette, [0, 1, 2, 3, 0, 1, 2, 3], new int[8]);
        long frameBytes = 8 * 128 * 128 * 4;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clip = VideoClip.FromBytes(gif, "logo");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(8, clip.FrameCount);
        Assert.Equal((255, 255, 255, 255), clip.GetFrame(7).GetPixel(127, 127).ToBytes());
        // The frames need 8 x 65536 = 524288 bytes, which is the lower bound. A quarter more is
        // left for overhead, and a second copy of the clip would reach 1048576 and fail.
        Assert.InRange(allocated, frameBytes, frameBytes + frameBytes / 4);
    }

    /// <summary>
    /// A frame starts exactly when the delays before it have passed: 0.1 already gives frame 1, and
    /// 0.1 + 0.25 = 0.35 gives frame 2. A time past the end gives the last frame.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(0.099, 0)]
    [InlineData(0.1, 1)]
    [InlineData(0.349, 1)]
    [InlineData(0.35, 2)]
    [InlineData(5.0, 2)]
    public void The_frame_at_a_time_follows_the_delays(double time, int frame) => Assert.Equal(frame, ThreeFrameGif().FrameAt(time));

    [Fact]
    public void A_folder_of_numbered_frames_plays_in_numeric_order()
    {
        using var folder = new TempFolder();
        var dir = folder.Path;
        // The red channel holds the file's number, so the playing order can be read from the
        // pixels. Sorting the names as text would give 1, 10, 2.
        foreach (var n in new[] { 10, 2, 1 }) File.WriteAllBytes(Path.Combine(dir, $"logo_{n}.png"), TestPictures.SolidPng(2, 2, ((byte)n, 0, 0, 255)));
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "not a frame");
        var clip = VideoClip.LoadFrames(dir, frameRate: 20);
        Assert.Equal(new byte[] { 1, 2, 10 }, Enumerable.Range(0, 3).Select(i => clip.GetFrame(i).GetPixel(0, 0).ToBytes().r).ToArray());
        // Three frames at 20 per second last 3 / 20 = 0.15 s.
        Assert.Equal(0.15, clip.Length, 5);
    }

    [Fact]
    public void The_player_shows_the_frame_due_after_each_stepped_frame_and_stops_at_the_end()
    {
        var clip = ThreeFrameGif();
        var obj = new SceneObject("logo");
        // The object is inactive while the player is set up, so the clip is already there when
        // activation starts playback.
        obj.SetActive(false);
        var player = obj.AddComponent<VideoPlayer>();
        player.Clip = clip;
        int ends = 0;
        player.LoopPointReached += _ => ends++;
        Assert.True(player.HasClip);

        obj.SetActive(true); // plays on becoming active
        // The test adds no Image itself: it is there once the object has a player. The first frame
        // shows at once, before any step.
        var image = obj.GetComponent<Image>()!;
        Assert.True(player.IsPlaying);
        Assert.Same(clip.GetFrameSprite(0), image.Sprite);

        var shown = new List<int>();
        for (int i = 0; i < 9; i++)
        {
            _host.Step(0.05);
            // Finds which of the clip's frame sprites is on display; any other sprite would be
            // recorded as -1.
            shown.Add(Array.IndexOf(Enumerable.Range(0, 3).Select(clip.GetFrameSprite).ToArray(), image.Sprite));
        }
        // Times after each step: 0.05 .. 0.45; frame 1 from 0.1, frame 2 from 0.35, the end at 0.4.
        Assert.Equal(new[] { 0, 1, 1, 1, 1, 1, 2, 2, 2 }, shown);
        Assert.False(player.IsPlaying);
        Assert.Equal(1, ends);
        // The steps add up to 0.45 s, but the time is held at the clip's length, and the step
        // after the end does not raise the event again.
        Assert.Equal(0.4, player.Time, 5);
    }

    [Fact]
    public void A_looping_player_wraps_pause_holds_and_stop_rewinds()
    {
        var obj = new SceneObject("logo");
        var player = obj.AddComponent<VideoPlayer>();
        player.IsLooping = true;
        player.Clip = ThreeFrameGif();
        player.Play();

        _host.StepFrames(9, 0.05);          // 0.45 s into a 0.4 s clip
        Assert.True(player.IsPlaying);
        // Wrapping keeps the remainder, 0.45 - 0.4, instead of restarting at zero.
        Assert.Equal(0.05, player.Time, 5);
        Assert.Equal(0, player.Frame);

        _host.Step(0.1);
        player.Pause();
        _host.StepFrames(3, 0.1);
        // 0.05 + 0.1 from the step before the pause; the 0.3 s stepped while paused add nothing.
        Assert.Equal(0.15, player.Time, 5);
        Assert.Equal(1, player.Frame);

        Time.TimeScale = 0.5f;
        player.Play();
        _host.Step(0.1);                    // scaled: 0.05 s
        // Play after Pause resumes where it was held: 0.15 + 0.1 x 0.5 = 0.2.
        Assert.Equal(0.2, player.Time, 5);
        Time.TimeScale = 1;

        player.Stop();
        Assert.Equal((false, 0.0), (player.IsPlaying, player.Time));
    }

    [Fact]
    public void A_player_without_a_clip_does_nothing()
    {
        var player = new SceneObject("logo").AddComponent<VideoPlayer>();
        // Play without a clip must not throw. The player stays stopped and reports frame -1.
        player.Play();
        _host.Step();
        Assert.False(player.HasClip);
        Assert.False(player.IsPlaying);
        Assert.Equal(-1, player.Frame);
    }
}

/*
 * Exercises the bundle format from writer to loaded asset. BundleWriter produces the bytes,
 * BundleReader opens or parses them directly, and AssetBundle loads them as the engine does, with
 * failures seen as null plus a logged error. Several tests run twice, with a small file that is
 * read whole and a large one that stays open, since the two differ in when data is read and
 * checked. Damage is made by editing the written bytes before or after opening.
 */
using Corvane.Engine.Assets;
using Corvane.Engine.Assets.Bundles;
using Corvane.Engine.Tests.Assets;

namespace Corvane.Engine.Tests.Bundles;

public sealed class BundleFormatTests : BundleTestBase
{
    /// <param name="large">Adds a last asset that makes the file too large to be read whole, so it is kept open.</param>
    string SampleBundle(bool large = false) => WriteBundle("sample.assetpak", w =>
    {
        w.Add("assets/res/ui/icon.png", AssetKind.Texture, TestPictures.SolidPng(4, 2, (200, 10, 10, 255)), Utf8("""{"filter":"point"}"""));
        w.Add("assets/lua/main.lua.bytes", AssetKind.Text, Utf8("print('hi')"));
        w.Add("assets/res/ui/notes.txt", AssetKind.Text, Utf8("héllo"));
        // The data alone reaches the limit, so header and table push the file past it. The name
        // sorts after the other three.
        if (large) w.Add("assets/zz/padding.bytes", AssetKind.Text, Filler(BundleReader.WholeReadLimit));
    });

    /// <summary>
    /// The i / 251 term shifts the pattern as it goes: byte 0 is 0 but byte 256 is 1793 mod 256 =
    /// 1. A read from a wrong offset therefore shows up, which a plain 256-byte cycle could hide.
    /// </summary>
    static byte[] Filler(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 7 + i / 251)).ToArray();

    static void FlipByteAt(string path, long offset)
    {
        var bytes = File.ReadAllBytes(path);
        // XOR with 0xFF changes the byte whatever it held, and the file length stays the same.
        bytes[offset] ^= 0xFF;
        File.WriteAllBytes(path, bytes);
    }

    [Fact]
    public void Written_bundle_reads_back_names_kinds_import_and_data_sorted_by_name()
    {
        var reader = BundleReader.Open(SampleBundle());
        // The icon was added first but comes second, because entries are ordered by name and not
        // by the order of Add.
        Assert.Equal(new[] { "assets/lua/main.lua.bytes", "assets/res/ui/icon.png", "assets/res/ui/notes.txt" }, reader.Entries.Select(e => e.Name));
        var icon = reader.Find("assets/res/ui/icon.png")!;
        Assert.Equal(AssetKind.Texture, icon.Kind);
        Assert.Equal("""{"filter":"point"}""", System.Text.Encoding.UTF8.GetString(icon.Import));
        Assert.Equal(Utf8("héllo"), reader.ReadData(reader.Find("assets/res/ui/notes.txt")!));
    }

    [Fact]
    public void Same_assets_in_another_order_give_the_same_bytes()
    {
        var a = new BundleWriter();
        a.Add("assets/b.txt", AssetKind.Text, Utf8("b"));
        a.Add("assets/a.txt", AssetKind.Text, Utf8("a"));
        var b = new BundleWriter();
        b.Add("assets/a.txt", AssetKind.Text, Utf8("a"));
        b.Add("assets/b.txt", AssetKind.Text, Utf8("b"));
        Assert.Equal(a.ToArray(), b.ToArray());
    }

    /// <summary>
    /// Some names break two rules, and the expected word fixes which is reported: "/assets/x.png"
    /// also has an empty first segment, yet the answer must be about separators.
    /// </summary>
    [Theory]
    [InlineData("Assets/Upper.png", "upper-case")]
    [InlineData("assets/Été.png", "upper-case")]
    [InlineData("assets/../x.png", "segment")]
    [InlineData("assets//x.png", "segment")]
    [InlineData("assets/./x.png", "segment")]
    [InlineData("/assets/x.png", "separators")]
    [InlineData("assets/x/", "separators")]
    [InlineData("assets\\x.png", "separators")]
    [InlineData("assets/x\u0001.png", "control")]
    [InlineData("", "empty")]
    public void Writer_refuses_names_that_are_not_lower_case_relative_paths_and_says_why(string name, string why)
    {
        var e = Assert.Throws<ArgumentException>(() => new BundleWriter().Add(name, AssetKind.Text, Array.Empty<byte>()));
        Assert.Contains(why, e.Message);
    }

    /// <summary>"a/" and the letters: 1024 bytes fit, 1025 or more do not, counted in UTF-8.</summary>
    [Theory]
    [InlineData('a', 1022, true)]
    [InlineData('a', 1023, false)]
    [InlineData('é', 511, true)]
    [InlineData('é', 512, false)]
    public void Names_are_limited_by_their_utf8_length(char letter, int count, bool fits)
    {
        // For 'é', two bytes each, 2 + 511 * 2 = 1024 fits and 2 + 512 * 2 = 1026 does not,
        // although the string has only 514 characters.
        Assert.Equal(fits, BundleNames.IsValid("a/" + new string(letter, count), out var why));
        Assert.Equal(fits ? "" : "it is too long", why);
    }

    [Fact]
    public void Loaded_bundle_lists_names_and_finds_assets_by_full_name_any_case_or_by_file_name()
    {
        var bundle = AssetBundle.LoadFromFile(SampleBundle())!;
        Assert.Equal(3, bundle.GetAllAssetNames().Length);
        Assert.True(bundle.Contains("Assets/Lua/Main.lua.bytes"));
        Assert.Equal("print('hi')", bundle.LoadAsset<TextAsset>("Assets/Lua/Main.lua.bytes")!.Text);
        Assert.Equal("héllo", bundle.LoadAsset<TextAsset>("notes")!.Text);
        Assert.Same(bundle.LoadAsset<Texture2D>("icon"), bundle.LoadAsset("assets/res/ui/icon.png"));
        Assert.Null(bundle.LoadAsset<TextAsset>("icon"));   // a picture is no text asset
        Assert.Null(bundle.LoadAsset<TextAsset>(""));
        Assert.Null(bundle.LoadAsset<TextAsset>("missing"));
        // A wrong type, an empty name and an unknown name give null without an error in the log;
        // only real failures are logged.
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Each function takes the bytes of a good bundle and returns a damaged or foreign file. Those
    /// that change a byte work on a clone, so the input is left as it was.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "empty file", _ => Array.Empty<byte>() },
        { "garbage", _ => Enumerable.Range(0, 500).Select(i => (byte)(i * 37 + 11)).ToArray() },
        { "a picture", _ => TestPictures.SolidPng(2, 2, (1, 2, 3, 255)) },
        { "header only", b => b[..BundleFormat.HeaderSize] },
        { "half the table", b => b[..(BundleFormat.HeaderSize + 20)] },
        { "last byte cut", b => b[..^1] },
        { "other version", b => { var c = (byte[])b.Clone(); c[8] = 9; return c; } },
        { "table byte flipped", b => { var c = (byte[])b.Clone(); c[BundleFormat.HeaderSize + 5] ^= 0x40; return c; } },
        { "entry count huge", b => { var c = (byte[])b.Clone(); c[12] = 0xFF; c[13] = 0xFF; c[14] = 0xFF; return c; } },
        { "table length huge", b => { var c = (byte[])b.Clone(); c[19] = 0x7F; return c; } },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_foreign_truncated_or_damaged_file_is_a_failed_load_with_an_error(string what, Func<byte[], byte[]> damage)
    {
        var good = File.ReadAllBytes(SampleBundle());
        var path = PathOf("bad-" + what.Replace(' ', '-') + ".assetpak");
        File.WriteAllBytes(path, damage(good));
        Assert.Null(AssetBundle.LoadFromFile(path));
        // The message must name the file as well as the problem, so that a log line is enough to
        // find the bad bundle.
        Assert.Contains(Errors, e => e.Contains(path) && e.Contains("asset bundle"));
    }

    [Fact]
    public void Every_truncation_of_a_bundle_fails_cleanly()
    {
        var good = File.ReadAllBytes(SampleBundle());
        var path = PathOf("cut.assetpak");
        // Starts at 0, so the empty file is covered. The step of 7 keeps the number of loads down
        // while cuts still fall at varied places in header, table and data.
        for (int n = 0; n < good.Length; n += 7)
        {
            File.WriteAllBytes(path, good[..n]);
            Assert.Null(AssetBundle.LoadFromFile(path));
        }
        // The loop runs length / 7 times, rounded up, and each failed load must log at least once:
        // 701 bytes give 101 loads against a bound of 100.
        Assert.True(Errors.Count() >= good.Length / 7);
    }

    [Fact]
    public void Random_garbage_with_a_valid_magic_never_throws()
    {
        // The fixed seed makes the same 200 damaged files on each run of the same runtime, so a
        // failure can be repeated.
        var rng = new Random(1234);
        var path = PathOf("fuzz.assetpak");
        var good = File.ReadAllBytes(SampleBundle());
        for (int i = 0; i < 200; i++)
        {
            var bytes = (byte[])good.Clone();
            // Positions run from 8 to the last byte, so the first 8 bytes stay intact and the
            // damage gets past the magic check. A position may repeat or receive its old value, so
            // some files can still load.
            for (int k = 0; k < 4; k++) bytes[8 + rng.Next(bytes.Length - 8)] = (byte)rng.Next(256);
            File.WriteAllBytes(path, bytes);
            var bundle = AssetBundle.LoadFromFile(path);
            if (bundle == null) continue;
            foreach (var name in bundle.GetAllAssetNames()) bundle.LoadAsset(name); // damaged data: null with an error
            // The next round loads the same path, which would be refused as already loaded if this
            // bundle stayed.
            bundle.Unload(true);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_damaged_blob_fails_that_asset_only_whether_the_file_is_read_whole_or_kept_open(bool large)
    {
        var path = SampleBundle(large);
        // Offset counts from the start of the file, so this flips the first byte of the text
        // itself. Header and table stay intact, and the bundle still opens.
        FlipByteAt(path, BundleReader.Parse(File.ReadAllBytes(path)).Find("assets/res/ui/notes.txt")!.Offset);
        var bundle = AssetBundle.LoadFromFile(path)!;
        Assert.Null(bundle.LoadAsset("assets/res/ui/notes.txt"));
        Assert.Contains(Errors, e => e.Contains("'assets/res/ui/notes.txt' is damaged (checksum mismatch)"));
        // Only the last extension may be left off in a short name: "main.lua" finds
        // main.lua.bytes.
        Assert.Equal("print('hi')", bundle.LoadAsset<TextAsset>("main.lua")!.Text);
    }

    // A file read whole serves what it held when opened; a file kept open is read, and checked, again.
    [Theory]
    [InlineData(false, "héllo")]
    [InlineData(true, null)]
    public void A_blob_damaged_after_opening_fails_only_when_the_file_is_kept_open(bool large, string? expected)
    {
        var path = SampleBundle(large);
        var bundle = AssetBundle.LoadFromFile(path)!;
        // The bundle is already open here. Parsing a second copy of the bytes finds the offset
        // without going through the loaded bundle.
        FlipByteAt(path, BundleReader.Parse(File.ReadAllBytes(path)).Find("assets/res/ui/notes.txt")!.Offset);
        Assert.Equal(expected, bundle.LoadAsset<TextAsset>("notes")?.Text);
        Assert.Equal(expected == null, Errors.Any(e => e.Contains("checksum")));
    }

    /// <summary>
    /// Name, number of assets and size of the smallest one; asset i is i bytes longer. Three assets
    /// of half the limit come to one and a half times the limit, and the last layout holds
    /// 2,624,250 bytes of data.
    /// </summary>
    public static TheoryData<string, int, int> Layouts => new()
    {
        { "read whole", 3, 100 },
        { "kept open", 3, BundleReader.WholeReadLimit / 2 },
        // A table longer than the first read of a file kept open takes a second read.
        { "kept open, long table", 1500, 1000 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_asset_reads_back_from_the_first_to_the_last(string what, int count, int size)
    {
        // The lengths differ from item to item, so a blob returned for the wrong entry cannot
        // compare equal. Spaces and the comma in the layout name are replaced to make a plain
        // path.
        var written = Enumerable.Range(0, count).ToDictionary(i => $"assets/res/{what.Replace(' ', '_').Replace(",", "")}/item{i:D4}.bytes", i => Filler(size + i));
        var reader = BundleReader.Open(WriteBundle("layout.assetpak", w => { foreach (var (name, data) in written) w.Add(name, AssetKind.Text, data); }));
        Assert.Equal(written.Keys.Order(StringComparer.Ordinal), reader.Entries.Select(e => e.Name));
        // Reads the first entry, then the last, then the full list, so reads also jump back and
        // forth and two entries are read twice.
        foreach (var e in new[] { reader.Entries[0], reader.Entries[^1] }.Concat(reader.Entries))
            Assert.True(written[e.Name].AsSpan().SequenceEqual(reader.ReadData(e).Span), e.Name);
        reader.Dispose();
        // Must hold for a file read whole too, although its data needs no open file.
        Assert.Throws<ObjectDisposedException>(() => reader.ReadData(reader.Entries[^1]));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_small_file_is_closed_once_read_and_a_large_one_is_held_open_until_unload(bool large, int handlesWhileLoaded)
    {
        var path = SampleBundle(large);
        var bundle = AssetBundle.LoadFromFile(path)!;
        Assert.Equal(handlesWhileLoaded, OpenHandlesOf(path));
        // Either way the assets come even once the name is gone.
        var moved = PathOf("moved.assetpak");
        // An open descriptor follows a renamed file on Linux, so a bundle held open can go on
        // reading. That is also why the handles are counted under the new name from here on.
        File.Move(path, moved);
        foreach (var name in bundle.GetAllAssetNames()) Assert.NotNull(bundle.LoadAsset(name));
        Assert.Equal("héllo", bundle.LoadAsset<TextAsset>("notes")!.Text);
        Assert.Equal(handlesWhileLoaded, OpenHandlesOf(moved));
        // Passing false keeps the loaded objects but must still close the file.
        bundle.Unload(false);
        Assert.Equal(0, OpenHandlesOf(moved));
        Assert.Empty(Errors);
    }

    /// <summary>Descriptors of this process open on the file (Linux).</summary>
    static int OpenHandlesOf(string path)
    {
        // The link targets are absolute paths, so the argument is made absolute before comparing.
        var full = Path.GetFullPath(path);
        int n = 0;
        foreach (var fd in Directory.GetFiles("/proc/self/fd"))
        {
            string? target;
            try { target = new FileInfo(fd).LinkTarget; }
            catch (IOException) { continue; } // closed while listing
            if (target == full) n++;
        }
        return n;
    }

    [Fact]
    public void Checksums_are_the_ieee_crc32_of_the_data()
    {
        var w = new BundleWriter();
        w.Add("assets/check.txt", AssetKind.Text, Utf8("123456789"));
        var reader = BundleReader.Parse(w.ToArray());
        var entry = reader.Find("assets/check.txt")!;
        // 0xCBF43926 is the well-known check value of CRC-32 for the ASCII digits 1 to 9, so this
        // pins the algorithm without relying on another implementation.
        Assert.Equal(0xCBF43926u, entry.Crc);
        Assert.Equal(Utf8("123456789"), reader.ReadData(entry));
    }

    [Fact]
    public void Missing_file_and_second_load_of_a_loaded_file_fail_with_an_error()
    {
        Assert.Null(AssetBundle.LoadFromFile(PathOf("none.assetpak")));
        var path = SampleBundle();
        var first = AssetBundle.LoadFromFile(path);
        Assert.NotNull(first);
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Contains(Errors, e => e.Contains("already loaded"));
        // Unloading frees the path even when the objects are kept, so the load on the next line
        // succeeds.
        first!.Unload(false);
        Assert.NotNull(AssetBundle.LoadFromFile(path));
    }

    [Fact]
    public void Unload_with_objects_destroys_what_was_loaded_and_without_keeps_it()
    {
        var path = SampleBundle();
        var bundle = AssetBundle.LoadFromFile(path)!;
        var kept = bundle.LoadAsset<Texture2D>("icon")!;
        bundle.Unload(false);
        Assert.False(kept.IsDestroyed);
        // The texture is still alive, but an unloaded bundle no longer hands it out: the result is
        // null with an error.
        Assert.Null(bundle.LoadAsset<Texture2D>("icon"));
        Assert.Contains(Errors, e => e.Contains("was unloaded"));

        var again = AssetBundle.LoadFromFile(path)!;
        var text = again.LoadAsset<TextAsset>("notes")!;
        var tex = again.LoadAsset<Texture2D>("icon")!;
        // The second bundle decodes its own texture and does not take over the one kept from the
        // first, so destroying its objects cannot reach the kept one.
        Assert.NotSame(kept, tex);
        again.Unload(true);
        Assert.True(text.IsDestroyed && tex.IsDestroyed);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }
}

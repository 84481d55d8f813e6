/*
 * Exercises the static StoredPreferences against a real file in a temporary folder: values last
 * without a save call, a value read as another type gives the default, and a crash or a corrupt
 * file does not stop the store from working. The constructor claims the main thread, starts
 * collecting log entries and opens the store; Reopen then drops the state in memory and loads
 * again from the same folder. Tests change something, reopen, and compare both the values and the
 * log.
 */
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;

namespace Corvane.Engine.Tests.RuntimeTests;

public sealed class StoredPreferencesTests : IDisposable
{
    readonly TempFolder _dir = new();
    readonly List<(string Message, LogKind Kind)> _log = new();

    public StoredPreferencesTests()
    {
        // The log raises entries on the main thread only; an earlier test's host may have claimed another.
        MainThread.Claim();
        EngineLog.Reset();
        EngineLog.MessageLogged += (m, _, k) => _log.Add((m, k));
        // Opened after the log handler is attached, so a complaint made while opening is caught
        // too.
        StoredPreferences.Open(_dir.Path);
    }

    public void Dispose()
    {
        StoredPreferences.Reset();
        Application.Reset();
        EngineLog.Reset();
        _dir.Dispose();
    }

    string StorePath => _dir.File(StoredPreferences.FileName);

    // What a fresh process would read from the same folder.
    void Reopen()
    {
        // Without the reset, later reads could be answered from memory and would prove nothing
        // about the file.
        StoredPreferences.Reset();
        StoredPreferences.Open(_dir.Path);
    }

    [Fact]
    public void Values_survive_a_reopen_without_an_explicit_save()
    {
        StoredPreferences.SetInt("BG_INDEX", 3);
        StoredPreferences.SetFloat("Sound", 0.25f);
        // JSON has no number for infinity, so this value needs a form of its own in the file.
        StoredPreferences.SetFloat("inf", float.PositiveInfinity);
        // Text beyond ASCII, quotes and a line break must all come through the file's escaping
        // unchanged.
        StoredPreferences.SetString("EditServerName", "测试 \"server\"\n");
        Reopen();
        Assert.Equal(3, StoredPreferences.GetInt("BG_INDEX"));
        Assert.Equal(0.25f, StoredPreferences.GetFloat("Sound"));
        Assert.Equal(float.PositiveInfinity, StoredPreferences.GetFloat("inf"));
        Assert.Equal("测试 \"server\"\n", StoredPreferences.GetString("EditServerName"));
    }

    [Fact]
    public void Absent_keys_give_the_defaults()
    {
        Assert.False(StoredPreferences.HasKey("missing"));
        Assert.Equal(0, StoredPreferences.GetInt("missing"));
        Assert.Equal(7, StoredPreferences.GetInt("missing", 7));
        Assert.Equal(1f, StoredPreferences.GetFloat("missing", 1f));
        Assert.Equal("", StoredPreferences.GetString("missing"));
    }

    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("string")]
    public void A_value_read_as_another_type_gives_the_default(string storedAs)
    {
        switch (storedAs)
        {
            case "int": StoredPreferences.SetInt("k", 5); break;
            case "float": StoredPreferences.SetFloat("k", 5f); break;
            default: StoredPreferences.SetString("k", "5"); break;
        }
        // Reopening makes the type come from the file, not from the value just set.
        Reopen();
        Assert.True(StoredPreferences.HasKey("k"));
        // Nothing is converted: a stored int 5 read as a float gives -1, and the string "5" is not
        // parsed into a number.
        Assert.Equal(storedAs == "int" ? 5 : -1, StoredPreferences.GetInt("k", -1));
        Assert.Equal(storedAs == "float" ? 5f : -1f, StoredPreferences.GetFloat("k", -1f));
        Assert.Equal(storedAs == "string" ? "5" : "none", StoredPreferences.GetString("k", "none"));
    }

    [Fact]
    public void Deleting_keys_is_persisted()
    {
        StoredPreferences.SetInt("a", 1);
        StoredPreferences.SetInt("b", 2);
        StoredPreferences.DeleteKey("a");
        Reopen();
        Assert.False(StoredPreferences.HasKey("a"));
        Assert.Equal(2, StoredPreferences.GetInt("b"));

        StoredPreferences.DeleteAll();
        Reopen();
        Assert.False(StoredPreferences.HasKey("b"));
    }

    [Fact]
    public void A_crash_between_writing_and_replacing_leaves_the_previous_values()
    {
        StoredPreferences.SetString("HOT_UPDATE_VERSION_NAME", "3.8.1");
        StoredPreferences.SetInt("BG_INDEX", 2);
        // The hook runs once the temporary file is written but before it takes the store's place,
        // so throwing here imitates a process dying between the two.
        StoredPreferences.BeforeReplace = _ => throw new SimulatedCrash();

        Assert.Throws<SimulatedCrash>(() => StoredPreferences.SetString("HOT_UPDATE_VERSION_NAME", "3.8.2"));
        Assert.True(File.Exists(StorePath + ".tmp")); // the crashed writer left its temporary file

        Reopen();
        Assert.Equal("3.8.1", StoredPreferences.GetString("HOT_UPDATE_VERSION_NAME"));
        Assert.Equal(2, StoredPreferences.GetInt("BG_INDEX"));
        // The leftover is cleared away after the reopen, and the empty log shows that it does not
        // count as an error.
        Assert.False(File.Exists(StorePath + ".tmp"));
        Assert.Empty(_log);
    }

    [Fact]
    public void A_partial_temporary_file_from_a_crash_is_ignored()
    {
        StoredPreferences.SetInt("BG_INDEX", 4);
        // Cut off in mid-string, so it cannot be parsed; the value 4 can only come from the real
        // store.
        File.WriteAllText(StorePath + ".tmp", "{\"format\":\"corvane-pref");
        Reopen();
        Assert.Equal(4, StoredPreferences.GetInt("BG_INDEX"));
        Assert.Empty(_log);
    }

    /// <summary>
    /// In turn: JSON cut short, no JSON at all, valid JSON without the format mark, and the right
    /// format holding a value of the wrong type.
    /// </summary>
    [Theory]
    [InlineData("{\"format\":\"corvane-preferences\",\"values\":{\"a\":{\"int\":")]
    [InlineData("not json at all")]
    [InlineData("{\"some\":\"other file\"}")]
    [InlineData("{\"format\":\"corvane-preferences\",\"values\":{\"a\":{\"int\":\"text\"}}}")]
    public void A_corrupt_store_is_reported_once_kept_aside_and_read_as_empty(string content)
    {
        File.WriteAllText(StorePath, content);
        Reopen();

        Assert.False(StoredPreferences.HasKey("a"));
        // The bad content is kept byte for byte beside the store, so a user's data can still be
        // recovered by hand.
        Assert.Equal(content, File.ReadAllText(StorePath + ".corrupt"));
        var entry = Assert.Single(_log);
        Assert.Equal(LogKind.Error, entry.Kind);
        Assert.Contains(".corrupt", entry.Message);

        StoredPreferences.SetInt("a", 9);
        Reopen();
        Assert.Equal(9, StoredPreferences.GetInt("a"));
        // Still the one entry from before: the new store replaced the corrupt one, so the second
        // reopen has nothing to report.
        Assert.Single(_log);
    }

    [Fact]
    public void Without_open_the_store_lives_under_the_persistent_data_path()
    {
        using var data = new TempFolder();
        // Undoes the constructor's Open, so the write below has to find its folder through
        // Application.
        StoredPreferences.Reset();
        Application.Configure(persistentDataPath: data.File("per-user"));
        StoredPreferences.SetInt("x", 1);
        Assert.True(File.Exists(Path.Combine(data.Path, "per-user", StoredPreferences.FileName)));
    }

    /// <summary>
    /// A type of its own, so that a genuine I/O error cannot pass for the simulated crash in
    /// Assert.Throws.
    /// </summary>
    sealed class SimulatedCrash : Exception;
}

/*
 * Checks the file helpers of Util and FileTool on real files in the shell fixture's data folder.
 * ReadFile turns failures into null and a log line, while GetFileText, WriteAllBytes and the
 * FileTool methods let exceptions through. Write prepares a file and returns its full path for the
 * call under test.
 */
using System.Text;

namespace Corvane.Shell.Tests.Utilities;

public sealed class FileTests : IDisposable
{
    readonly ShellFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    string Dir => _fx.DataDir;

    string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(Dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// A byte order mark selects the encoding and is dropped from the text. The UTF-32 mark FF FE
    /// 00 00 begins with the UTF-16 mark FF FE, so the longer one has to be recognised first. The
    /// last entry has no mark and is read as UTF-8, where 0xFF is invalid and becomes U+FFFD.
    /// </summary>
    public static TheoryData<byte[], string> Encoded => new()
    {
        { Encoding.UTF8.GetBytes("héllo 世界"), "héllo 世界" },
        { [.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes("bom ok")], "bom ok" },
        { [.. Encoding.Unicode.Preamble, .. Encoding.Unicode.GetBytes("utf-16 ✓")], "utf-16 ✓" },
        { [.. Encoding.BigEndianUnicode.Preamble, .. Encoding.BigEndianUnicode.GetBytes("big end")], "big end" },
        { [.. Encoding.UTF32.Preamble, .. Encoding.UTF32.GetBytes("thirty-two")], "thirty-two" },
        { [(byte)'a', 0xFF, (byte)'b'], "a\uFFFDb" },
    };

    [Theory]
    [MemberData(nameof(Encoded))]
    public void ReadFile_returns_the_text_as_utf8_whatever_its_encoding(byte[] content, string text)
    {
        Write("t.txt", content);
        Assert.Equal(Encoding.UTF8.GetBytes(text), Util.ReadFile(Dir, "t.txt"));
        // A trailing slash on the folder makes no difference to the joined path.
        Assert.Equal(Encoding.UTF8.GetBytes(text), Util.ReadFile(Dir + "/", "t.txt"));
        Assert.Equal(text, Util.GetFileText(Path.Combine(Dir, "t.txt")));
    }

    /// <summary>
    /// A file holding nothing but a byte order mark has no text left either, so it counts as empty.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF })]
    [InlineData(new byte[] { 0xFF, 0xFE })]
    public void ReadFile_of_an_empty_file_is_nil(byte[] content)
    {
        Write("empty.txt", content);
        Assert.Null(Util.ReadFile(Dir, "empty.txt"));
        Assert.Equal("", Util.GetFileText(Path.Combine(Dir, "empty.txt")));
        // An empty file gives null like a missing one, but only the missing one is logged.
        Assert.Empty(_fx.Log);
    }

    [Fact]
    public void ReadFile_of_a_missing_file_is_nil_with_one_information_line()
    {
        Assert.Null(Util.ReadFile(Dir, "missing.txt"));
        var line = Assert.Single(_fx.Log);
        Assert.StartsWith("发生错误: System.IO.FileNotFoundException", line);
        Assert.Contains("missing.txt", line);
        Assert.Contains(" at ", line); // the stack trace comes with it
        // A null folder is caught and logged in the same way, which brings the log to two lines.
        Assert.Null(Util.ReadFile(null!, "x"));
        Assert.Equal(2, _fx.Log.Count);
        Assert.Throws<FileNotFoundException>(() => Util.GetFileText(Path.Combine(Dir, "missing.txt")));
    }

    [Fact]
    public void ReadFile_joins_its_parts_with_the_path_rules()
    {
        var path = Write("j.txt", "joined"u8.ToArray());
        Assert.Equal("joined"u8.ToArray(), Util.ReadFile("", path)); // an empty folder gives the file name alone
        // Path.Combine drops the folder when the second part is rooted.
        Assert.Equal("joined"u8.ToArray(), Util.ReadFile("/elsewhere", path)); // an absolute name wins
    }

    [Fact]
    public void WriteAllBytes_replaces_the_file_and_needs_its_folder()
    {
        // The old file is longer than the new content, so bytes left over from it would show in
        // the comparison.
        var path = Write("w.bin", new byte[100]);
        Util.WriteAllBytes(path, [1, 2, 3]);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.Throws<DirectoryNotFoundException>(() => Util.WriteAllBytes(Path.Combine(Dir, "no", "w.bin"), [1]));
        // 0xC3 opens a two-byte UTF-8 sequence that never ends, so it decodes to a single U+FFFD.
        Assert.Equal("世界\uFFFD", Util.BytesToEncodingString([.. Encoding.UTF8.GetBytes("世界"), 0xC3]));
    }

    [Fact]
    public void CreateDirectory_makes_the_folders_of_a_file_path()
    {
        var file = Path.Combine(Dir, "a", "b", "c", "file.bin");
        // The last part of the path is taken as a file name: a, b and c are made, file.bin is not.
        FileTool.CreateDirectory(file);
        Assert.True(Directory.Exists(Path.Combine(Dir, "a", "b", "c")));
        Assert.False(File.Exists(file));
        FileTool.CreateDirectory(file); // already there: nothing to do
        FileTool.CreateDirectory(null);
        FileTool.CreateDirectory("");
        // Neither path has a folder to create: the first is a bare name and the root has no
        // parent. Assert.Throws wants the exact type, so an ArgumentNullException would not pass.
        Assert.Throws<ArgumentException>(() => FileTool.CreateDirectory("file.bin"));
        Assert.Throws<ArgumentException>(() => FileTool.CreateDirectory("/"));
    }

    [Fact]
    public void CreatFile_writes_all_bytes_over_an_existing_file()
    {
        var path = Write("c.bin", new byte[50]);
        FileTool.CreatFile(path, [7, 8]);
        Assert.Equal([7, 8], File.ReadAllBytes(path));
        // CreatFile does not make missing folders, so a caller needs CreateDirectory with the same
        // path first.
        Assert.Throws<DirectoryNotFoundException>(() => FileTool.CreatFile(Path.Combine(Dir, "none", "c.bin"), [1]));
    }
}

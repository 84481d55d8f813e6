namespace Corvane;

/// <summary>File helpers of the download code, which writes wherever it is told to.</summary>
public static class FileTool
{
    /// <summary>Makes sure the folder that holds <paramref name="filePath"/> exists; nothing for a null or empty path.</summary>
    public static void CreateDirectory(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath)) return;
        var directory = Path.GetDirectoryName(filePath);
        if (string.IsNullOrEmpty(directory))
            throw new ArgumentException("The path has no folder part: " + filePath, nameof(filePath));
        if (!Directory.Exists(directory)) Directory.CreateDirectory(directory);
    }

    /// <summary>Creates or truncates the file and writes all of <paramref name="bytes"/>.</summary>
    public static void CreatFile(string filePath, byte[] bytes)
    {
        using var file = new FileStream(filePath, FileMode.Create, FileAccess.Write);
        file.Write(bytes);
    }

    /// <summary>Removes the file if it can; a file held open or beyond reach is left for the next try.</summary>
    internal static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

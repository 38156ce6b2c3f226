using System.Collections;
using System.Text;
using Engine;

namespace ResUpdate;

/// <summary>Small stateless file operations, safe to call from the frame loop and from download threads.</summary>
public static class FileUtil
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    /// <summary>Opens for writing without truncating, positioned at 0; a missing directory is created first.</summary>
    public static FileStream? ForceOpenFileStream(string filePath)
    {
        var directory = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(directory) && !Directory.Exists(directory))
        {
            Directory.CreateDirectory(directory);
        }

        try
        {
            return new FileStream(filePath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read);
        }
        catch (Exception)
        {
            return null;
        }
    }

    public static FileStream? OpenFileStream(string filePath)
    {
        try
        {
            return new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        }
        catch (Exception)
        {
            return null;
        }
    }

    public static string LoadTextFile(string filePath) =>
        File.Exists(filePath) ? File.ReadAllText(filePath) : "";

    public static void SaveTextFile(string filePath, string content)
    {
        using var stream = ForceOpenFileStream(filePath);
        if (stream == null)
        {
            return;
        }

        var bytes = Utf8NoBom.GetBytes(content);
        stream.SetLength(0);
        stream.Write(bytes);
    }

    public static void CreateDirectory(string dirPath)
    {
        if (!Directory.Exists(dirPath))
        {
            Directory.CreateDirectory(dirPath);
        }
    }

    public static string GetFileSuffix(string fileName)
    {
        var dot = fileName.LastIndexOf('.');
        return dot < 0 ? "" : fileName[dot..];
    }

    public static string GetFilePathWithoutSuffix(string fileName)
    {
        var dot = fileName.LastIndexOf('.');
        return dot < 0 ? fileName : fileName[..dot];
    }

    /// <summary>
    /// Writes the file aside, flushes it to the disk and renames it over <paramref name="path"/>, so a crash
    /// leaves the old file or the new one whole, never half of either.
    /// </summary>
    public static void ReplaceDurably(string path, Action<FileStream> write)
    {
        var temporary = path + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            write(stream);
            stream.Flush(flushToDisk: true);
        }

        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>Replaces the destination in one atomic rename, so it is never missing in between; a missing source does nothing.</summary>
    public static void MoveFile(string srcFilePath, string destFilePath)
    {
        if (!File.Exists(srcFilePath))
        {
            return;
        }

        File.Move(srcFilePath, destFilePath, overwrite: true);
    }

    /// <summary>
    /// One move of an install or a rollback, safe to repeat: the destination's folder is made when missing, and a
    /// source that is gone while its destination is there was moved before an interruption.
    /// </summary>
    internal static void MoveIntoPlace(string source, string destination)
    {
        try
        {
            File.Move(source, destination, overwrite: true);
        }
        catch (DirectoryNotFoundException) when (File.Exists(source))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Move(source, destination, overwrite: true);
        }
        catch (IOException e) when (e is FileNotFoundException or DirectoryNotFoundException && File.Exists(destination))
        {
            // Moved before the interruption.
        }
    }

    public static bool DeleteFile(string path)
    {
        if (!File.Exists(path))
        {
            return false;
        }

        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// A stepwise task copying srcfile to destfile. Paths inside the application package ("jar:") can only be
    /// read by a web request; a direct copy never overwrites an existing destination.
    /// </summary>
    public static IEnumerator CopyFile(string srcfile, string destfile)
    {
        if (!srcfile.Contains("jar:", StringComparison.Ordinal))
        {
            File.Copy(srcfile, destfile);
            yield break;
        }

        using var request = WebRequest.Get(srcfile);
        yield return request.SendWebRequest();

        // A failed package read must not replace the destination with nothing.
        if (request.result != WebRequestResult.Success || request.downloadHandler?.data is not { } bytes)
        {
            throw new IOException($"cannot read {srcfile}: {request.error}");
        }

        File.WriteAllBytes(destfile, bytes);
    }

    public static long GetFileBytesSize(string filePath)
    {
        if (!File.Exists(filePath))
        {
            return 0;
        }

        using var stream = OpenFileStream(filePath);
        return stream?.Length ?? 0;
    }

    public static string[] GetAllFiles(string rootPath) =>
        Directory.Exists(rootPath)
            ? Directory.GetFiles(rootPath, "*", SearchOption.AllDirectories)
            : [];
}

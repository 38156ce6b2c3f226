namespace ResUpdate;

/// <summary>
/// Applies a downloaded patch to the device's copy of a file and puts the result where a downloaded file
/// would land, checked against the manifest's size and CRC text first. Runs off the frame loop.
/// </summary>
public static class PatchApply
{
    // Beside the downloader's own partial file (".tmp"), never mistaken for it, so a kill mid-apply cannot leave bytes it would resume.
    public const string ApplyingSuffix = ".patching";

    /// <summary>Null when <paramref name="target"/> now holds the verified file; otherwise why not (the target is then untouched).</summary>
    public static string? Run(string reference, string patchPath, string target, long size, string crc)
    {
        var applying = target + ApplyingSuffix;
        try
        {
            FileUtil.CreateDirectory(Path.GetDirectoryName(target)!);
            PatchCodec.Apply(reference, patchPath, applying, size);
            var length = new FileInfo(applying).Length;
            if (length != size)
            {
                return $"size verify failed: {length} bytes, {size} expected";
            }

            var actual = FileToCRC32.GetFileCRC32(applying);
            if (actual != crc)
            {
                return $"crc verify failed: {actual}, {crc} expected";
            }

            FileUtil.MoveFile(applying, target);
            return null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return "apply failed: " + e.Message;
        }
        finally
        {
            FileUtil.DeleteFile(applying);
            FileUtil.DeleteFile(patchPath);
        }
    }
}

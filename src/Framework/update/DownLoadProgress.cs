namespace ResUpdate;

/// <summary>Progress of one download job as handed to progress listeners; reused by every job of a downloader.</summary>
public class DownLoadProgress
{
    private const float BytesToKB = 0.0009765625f;

    public long Size { get; private set; }

    public long TotalSize { get; private set; }

    public float LoadSpeed { get; private set; }

    public float SizeKB => Size * BytesToKB;

    public float SizeMB => Size * BytesToKB * BytesToKB;

    public float TotalSizeKB => TotalSize * BytesToKB;

    public float TotalSizeMB => TotalSize * BytesToKB * BytesToKB;

    public float Progress => TotalSize == 0 ? 1f : Math.Clamp((float)Size / TotalSize, 0f, 1f);

    internal void UpdateProgress(long size, long totalSize, float speed)
    {
        Size = size;
        TotalSize = totalSize;
        LoadSpeed = speed;
    }

    internal void Reset()
    {
        Size = 0;
        TotalSize = 0;
    }
}

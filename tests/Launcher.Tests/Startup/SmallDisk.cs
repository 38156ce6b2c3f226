using System.Diagnostics;
using Tests.Shared;

namespace Launcher.Tests.Startup;

/// <summary>A real file system of its own, a small tmpfs mounted on a folder, which a test can fill to the last byte.</summary>
internal sealed class SmallDisk : IDisposable
{
    private static readonly Lazy<string?> Unavailable = new(Probe);

    private SmallDisk(string path) => Path = path;

    public string Path { get; }

    /// <summary>Why no small disk can be mounted here (not Linux, or no right to mount), or null when one can.</summary>
    public static string? MissingReason => Unavailable.Value;

    public static SmallDisk Mount(string path, string size)
    {
        Directory.CreateDirectory(path);
        var failure = Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", path);
        return failure is null ? new SmallDisk(path) : throw new InvalidOperationException(failure);
    }

    /// <summary>Writes a file until the disk refuses another byte; the file is what frees the space again.</summary>
    public string Fill()
    {
        var filler = System.IO.Path.Combine(Path, "filler");
        using var stream = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                stream.Write(block);
            }
        }
        catch (IOException)
        {
            // The disk is full: exactly the state the test wants.
        }

        return filler;
    }

    public void Dispose() => Run("umount", "-l", Path);

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "a small disk is a tmpfs mount, which needs Linux";
        }

        var probe = TestFolders.Create("small-disk-probe-");
        try
        {
            var failure = Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", probe);
            if (failure is null)
            {
                Run("umount", probe);
            }

            return failure is null ? null : "cannot mount a tmpfs here (" + failure + ")";
        }
        finally
        {
            Directory.Delete(probe);
        }
    }

    private static string? Run(string command, params string[] args)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        try
        {
            using var process = Process.Start(start)!;
            var error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0 ? null : $"{command} ended with {process.ExitCode}: {error.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return $"{command} cannot run: {e.Message}";
        }
    }
}

/// <summary>A test that fills a disk of its own; skipped, saying why, where no tmpfs can be mounted.</summary>
internal sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.MissingReason is { } reason)
        {
            Skip = reason;
        }
    }
}

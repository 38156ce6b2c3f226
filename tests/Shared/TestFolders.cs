namespace Tests.Shared;

/// <summary>
/// Every fixture folder of a test process lives under one run folder, vantix-tests/PID-START-NS in the system
/// temporary folder (START is the process's start time in clock ticks since boot, NS its pid namespace). A
/// run that is killed leaves it behind; the next run removes the run folders whose owner process is gone and
/// never one whose owner still runs, so suites run side by side on one machine.
/// </summary>
public static class TestFolders
{
    private const string RemovingPrefix = "removing-";
    private static readonly Lazy<string> RunFolder = new(CreateRunFolder);

    /// <summary>The folder that holds the run folders of every test process on this machine.</summary>
    public static string Base { get; } = Path.Combine(Path.GetTempPath(), "vantix-tests");

    /// <summary>This process's run folder; made, after the sweep of gone runs, on first use.</summary>
    public static string Run => RunFolder.Value;

    /// <summary>A fresh folder inside this run's folder, named with the prefix and a random suffix.</summary>
    public static string Create(string prefix)
    {
        var path = Path.Combine(Run, prefix + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>The run folder name of a running process, or null when no such process runs.</summary>
    public static string? OwnerName(int pid) => StartTicks(pid) is { } start ? $"{pid}-{start}-{Namespace}" : null;

    /// <summary>
    /// Removes the run folders under <paramref name="root"/> whose owner is gone: no process with that id runs, or
    /// one runs that started at another time (the id was reused). Folders of another pid namespace, or not named
    /// like a run folder, are left alone. A folder is first renamed to one owned by this process, so two sweeps
    /// never remove the same folder and a sweep killed half-way is finished by a later one.
    /// </summary>
    public static void Sweep(string root)
    {
        if (!Directory.Exists(root))
        {
            return;
        }

        var self = OwnerName(Environment.ProcessId)!;
        foreach (var folder in Directory.EnumerateDirectories(root))
        {
            var name = Path.GetFileName(folder);
            if (name == self || !IsGone(name))
            {
                continue;
            }

            var claimed = Path.Combine(root, $"{RemovingPrefix}{self}-{Guid.NewGuid():N}");
            try
            {
                Directory.Move(folder, claimed);
            }
            catch (DirectoryNotFoundException)
            {
                // Another sweep claimed it first and removes it.
                continue;
            }

            RemoveClaimed(claimed);
        }
    }

    // A process of the gone run may still write into its folder; the claimed folder is then retried by the sweep
    // that follows this process's end.
    private static void RemoveClaimed(string claimed)
    {
        try
        {
            Directory.Delete(claimed, recursive: true);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"The test folder {claimed} of a gone run is left for a later sweep: {e.Message}");
        }
    }

    private static string CreateRunFolder()
    {
        Sweep(Base);
        var run = Path.Combine(Base, OwnerName(Environment.ProcessId)!);
        Directory.CreateDirectory(run);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => RemoveAtExit(run);
        return run;
    }

    // A folder still in use at exit (a child process writing into it) is left for the next run's sweep.
    private static void RemoveAtExit(string run)
    {
        try
        {
            Directory.Delete(run, recursive: true);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"The test folder {run} is left for the next run to remove: {e.Message}");
        }
    }

    private static bool IsGone(string name)
    {
        var owner = name.StartsWith(RemovingPrefix, StringComparison.Ordinal) ? name[RemovingPrefix.Length..] : name;
        var parts = owner.Split('-');
        if (parts.Length < 3 || parts[2] != Namespace || !int.TryParse(parts[0], out var pid) || !long.TryParse(parts[1], out var start))
        {
            return false;
        }

        return StartTicks(pid) != start;
    }

    private static string Namespace { get; } = ReadNamespace();

    // The pid namespace's inode: ids of processes in another namespace say nothing about this one's.
    private static string ReadNamespace()
    {
        var link = new FileInfo("/proc/self/ns/pid").LinkTarget;
        return link is null ? "0" : new string(link.Where(char.IsAsciiDigit).ToArray());
    }

    /// <summary>The process's start time in clock ticks since boot (field 22 of /proc/PID/stat), or null when it does not run.</summary>
    private static long? StartTicks(int pid)
    {
        if (!Directory.Exists("/proc/self"))
        {
            return ProcessRuns(pid) ? 0 : null;
        }

        string stat;
        try
        {
            stat = File.ReadAllText($"/proc/{pid}/stat");
        }
        catch (IOException) when (!Directory.Exists($"/proc/{pid}"))
        {
            return null;
        }

        // The command name in field 2 may hold spaces and parentheses; the fields after its closing one are plain.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[19], System.Globalization.CultureInfo.InvariantCulture);
    }

    // Without /proc (not Linux) a running process id is all there is to go by.
    private static bool ProcessRuns(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }
}

using System.Diagnostics;
using ResUpdate;

namespace Download;

/// <summary>One release built by "pack build" from generated sources: its server folder and its manifest's files.</summary>
public sealed record ReleaseSet(string Name, string ServerFolder, IReadOnlyList<ResourceFile> Files)
{
    public long Bytes => Files.Sum(f => f.size);

    /// <summary>What a signed release's file list says of each file: its SHA-256 and size.</summary>
    public IReadOnlyDictionary<string, FileDigest> Digests() =>
        Files.ToDictionary(f => f.fileName, f => FileDigest.OfFile(Path.Combine(ServerFolder, "Android", f.fileName)));

    /// <summary>Bulk: three bundles of 200 MiB. Small: 500 bundles of 4 KiB.</summary>
    public static ReleaseSet Build(string name, int bundles, int bytesPerBundle, string workFolder)
    {
        var root = Path.Combine(workFolder, name);
        var sources = Path.Combine(root, "sources");
        var random = new Random(bundles);
        var payload = new byte[bytesPerBundle];
        var rules = new List<string>();
        for (var i = 0; i < bundles; i++)
        {
            var folder = $"B{i:D3}";
            Directory.CreateDirectory(Path.Combine(sources, folder));
            random.NextBytes(payload);
            File.WriteAllBytes(Path.Combine(sources, folder, $"payload{i:D3}.bytes"), payload);
            rules.Add($$"""{ "bundle": "{{name}}/b{{i:D3}}", "dirs": ["{{folder}}"] }""");
        }

        var rulesFile = Path.Combine(root, "rules.json");
        File.WriteAllText(rulesFile, $$"""{ "bundles": [ {{string.Join(", ", rules)}} ] }""");
        var output = Path.Combine(root, "out");
        Pack.Run("build", "--source", sources, "--rules", rulesFile, "--version", "1.0.1", "--res-url", "http://127.0.0.1/", "--out", output);

        var server = Path.Combine(output, "server");
        return new ReleaseSet(name, server, Manifest.Read(Path.Combine(server, "Android", AppConst.FILES)));
    }
}

/// <summary>Runs the release tool that sits beside this harness.</summary>
public static class Pack
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "pack.dll");

    /// <summary>Runs pack to its end; its output is shown only when it fails.</summary>
    public static void Run(params string[] args)
    {
        var output = new List<string>();
        using var process = Start(args, line => output.Add(line));
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"pack {args[0]} exited with {process.ExitCode}:\n" + string.Join('\n', output));
        }
    }

    /// <summary>Starts pack with its output lines handed to <paramref name="output"/> as they come, so it never blocks on a full pipe.</summary>
    public static Process Start(string[] args, Action<string> output)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Dll);
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        var process = Process.Start(info)!;
        process.OutputDataReceived += (_, line) => Received(line.Data, output);
        process.ErrorDataReceived += (_, line) => Received(line.Data, output);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static void Received(string? line, Action<string> output)
    {
        if (line is not null)
        {
            lock (output)
            {
                output(line);
            }
        }
    }
}

using System.CommandLine;
using Engine;
using Pack.Build;
using Pack.Contents;
using Pack.Diff;
using Pack.Publish;
using Pack.Signing;

namespace Pack;

/// <summary>The tool's command line, run against the writers it prints to: the console's in the tool, a test's own in a test.</summary>
public static class PackCommandLine
{
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var root = new RootCommand("Builds, inspects, compares, serves and publishes releases of the game's resources.");
        Command[] commands =
        [
            BuildCommand.Create(),
            BundleContentsCommand.Create(),
            ServeCommand.Create(),
            KeygenCommand.Create(),
            PublishCommand.Create(),
            DiffCommand.Create(),
            SignRecordCommand.Create(),
        ];
        foreach (var command in commands)
        {
            root.Subcommands.Add(command);
        }

        // A command line that cannot be used ends as the desktop host's does: its first problem in one line, exit code 2.
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            error.WriteLine($"{parsed.Errors[0].Message} See --help.");
            return 2;
        }

        var log = new ConsoleLogSink(error);
        Log.AddSink(log);
        try
        {
            return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error });
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }
}

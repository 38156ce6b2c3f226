using System.CommandLine;
using Engine;
using Pack;
using Pack.Build;
using Pack.Contents;
using Pack.Diff;
using Pack.Publish;

Log.AddSink(new ConsoleLogSink(Console.Error));

var root = new RootCommand("Builds, inspects, compares, serves and publishes releases of the game's resources.");
Command[] commands =
[
    BuildCommand.Create(),
    BundleContentsCommand.Create(),
    ServeCommand.Create(),
    KeygenCommand.Create(),
    PublishCommand.Create(),
    DiffCommand.Create(),
];
foreach (var command in commands)
{
    root.Subcommands.Add(command);
}

// A command line that cannot be used ends as the desktop host's does: its first problem in one line, exit code 2.
var parsed = root.Parse(args);
if (parsed.Errors.Count > 0)
{
    Console.Error.WriteLine($"{parsed.Errors[0].Message} See --help.");
    return 2;
}

return parsed.Invoke();

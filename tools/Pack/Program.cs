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

return root.Parse(args).Invoke();

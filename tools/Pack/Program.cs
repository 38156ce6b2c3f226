using System.CommandLine;
using Engine;
using Pack.Build;
using Pack.Inspect;

Log.AddSink(new ConsoleLogSink(Console.Error));

var root = new RootCommand("Builds and inspects releases of the game's resources.");
Command[] commands =
[
    BuildCommand.Create(),
    InspectCommand.Create(),
];
foreach (var command in commands)
{
    root.Subcommands.Add(command);
}

return root.Parse(args).Invoke();

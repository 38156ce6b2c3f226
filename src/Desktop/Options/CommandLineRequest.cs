namespace Desktop;

/// <summary>A command line read: what to do, the options to run with, or the one line saying why it cannot run.</summary>
public sealed record CommandLineRequest(DesktopOptions Options, string? Error, CommandLineAction Action);

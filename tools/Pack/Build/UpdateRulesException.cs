namespace Pack.Build;

/// <summary>An update rules file the version check could not read; the message is one line naming the place.</summary>
public sealed class UpdateRulesException(string message) : Exception(message);

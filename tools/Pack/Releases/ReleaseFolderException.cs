namespace Pack.Releases;

/// <summary>A release folder or published release that cannot be used as it is; the message is one line for the user.</summary>
public sealed class ReleaseFolderException(string message) : Exception(message);

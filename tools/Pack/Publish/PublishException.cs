namespace Pack.Publish;

/// <summary>Publishing cannot start or go on; the message is one line for the user.</summary>
public sealed class PublishException(string message, Exception? inner = null) : Exception(message, inner);

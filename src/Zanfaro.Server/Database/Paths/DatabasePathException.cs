namespace Zanfaro.Server.Database.Paths;

/// <summary>A path or key that breaks the key rules; the message names the fault.</summary>
public sealed class DatabasePathException(string message) : FormatException(message);

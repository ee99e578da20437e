namespace UpTheFlue.Platform;

/// <summary>A bad option, file or value: the program stops with this message and exit code 2.</summary>
public class UsageException(string message) : Exception(message);

namespace UpTheFlue.Platform;

/// <summary>What stands at a path, as far as the game cares.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Folder,
    /// <summary>A device, a named pipe, a socket: nothing the game reads or writes as a data file.</summary>
    Other,
}

namespace UpTheFlue.Platform;

/// <summary>What <see cref="DataFile.LoadWithBackup"/> found: the value when there was one, the bytes the file
/// holds (or should hold again), and whether they came from the backup.</summary>
public readonly record struct Loaded<T>(bool Found, T Value, byte[]? Bytes, bool FromBackup);

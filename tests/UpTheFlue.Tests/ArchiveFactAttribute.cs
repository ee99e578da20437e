using Xunit;

namespace UpTheFlue.Tests;

/// <summary>A test of release archives made by release/build: skipped, with what to run, until they are made.</summary>
public sealed class ArchiveFactAttribute : FactAttribute
{
    public ArchiveFactAttribute(params string[] platforms)
    {
        var missing = platforms.Where(p => !File.Exists(ReleaseArchives.Path(p))).ToArray();
        if (missing.Length > 0) Skip = $"no release archive for {string.Join(", ", missing)}: run release/build {string.Join(' ', missing)}";
    }
}

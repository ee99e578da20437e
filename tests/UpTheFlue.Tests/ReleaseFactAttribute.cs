using System.Runtime.InteropServices;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>A test of the Linux release archive: skipped, with what to run, until release/build has made it.</summary>
public sealed class ReleaseFactAttribute : FactAttribute
{
    public ReleaseFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) Skip = "the release archive runs on linux-x64";
        else if (!File.Exists(ReleaseTests.Archive)) Skip = $"no release archive {Path.GetFileName(ReleaseTests.Archive)}: run release/build linux-x64";
    }
}

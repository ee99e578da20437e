using System.Runtime.InteropServices;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>The same, for a table of cases.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) Skip = "a test of the linux-x64 build";
    }
}

using System.Runtime.InteropServices;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>A test of the Linux build's start: skipped elsewhere.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) Skip = "a test of the linux-x64 build";
    }
}

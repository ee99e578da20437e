using Xunit;

namespace UpTheFlue.Tests;

/// <summary>A test that starts an Xvfb of its own: skipped, with the reason, where there is none.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "an Xvfb of its own runs on Linux";
        else if (Display.Which("Xvfb") == null) Skip = "no Xvfb installed (apt-get install xvfb)";
    }
}

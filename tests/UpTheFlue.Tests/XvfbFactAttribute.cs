using Xunit;

namespace UpTheFlue.Tests;

/// <summary>A test that starts an Xvfb of its own: skipped, with the reason, where there is none.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        Skip = Tools.Missing("Xvfb");
    }
}

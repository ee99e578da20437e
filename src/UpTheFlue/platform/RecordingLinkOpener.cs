namespace UpTheFlue.Platform;

/// <summary>Keeps the addresses it was asked to open (headless and scripted runs open nothing).</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    public List<string> Opened { get; } = new();
    public void Open(string address) => Opened.Add(address);
}

namespace UpTheFlue.Platform;

/// <summary>What happened in the frame, for the trace: sound cues started and links opened.</summary>
public sealed class FrameEvents
{
    public List<int> Sounds { get; } = new();
    public List<string> Links { get; } = new();

    public void Clear()
    {
        Sounds.Clear();
        Links.Clear();
    }
}

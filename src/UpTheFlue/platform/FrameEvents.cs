namespace UpTheFlue.Platform;

/// <summary>What happened in the frame, for the trace: sound cues started and links opened.</summary>
public sealed class FrameEvents
{
    // room made at the start: the first cue of a game must not grow the list in the middle of play
    public List<int> Sounds { get; } = new(32);
    public List<string> Links { get; } = new(8);

    public void Clear()
    {
        Sounds.Clear();
        Links.Clear();
    }
}

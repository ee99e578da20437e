namespace UpTheFlue.Scene.Sound;

/// <summary>A note of a tune: when it starts and how long it lasts, in beats.</summary>
internal readonly record struct Note(double Beat, double Beats, int Midi)
{
    public bool IsRest => Midi < 0;
}

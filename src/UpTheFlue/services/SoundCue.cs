namespace UpTheFlue.Services;

/// <summary>Sound cue indices into the audio controller's list of clips.</summary>
public static class SoundCue
{
    public const int Click = 0;
    public const int IntroStart = 1;
    public const int JumpUp = 2;
    public const int Grab = 3;
    public const int IceHit = 4;
    public const int Death = 5;
    public const int GroundHit = 6;
    public const int NewRecord = 7;
    public const int RatKill = 8;
    public const int RatScare = 9;
}

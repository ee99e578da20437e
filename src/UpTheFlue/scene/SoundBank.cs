using UpTheFlue.Platform;
using UpTheFlue.Scene.Sound;

namespace UpTheFlue.Scene;

/// <summary>
/// Every sound in the game, synthesised on first use (by the start's workers, see <c>Warmup</c>) and kept.
/// The scene holds them before they are made; the mixer plays nothing of one until it is. Cues are indexed
/// as in <c>UpTheFlue.Services.SoundCue</c>.
/// </summary>
public static class SoundBank
{
    private static readonly AudioClip menuMusic = AudioClip.Later(MenuTune.Build);
    private static readonly AudioClip gameMusic = AudioClip.Later(GameTune.Build);
    private static readonly AudioClip fireLoop = AudioClip.Later(FireSound.Build);
    private static readonly IReadOnlyList<AudioClip> cues = Array.AsReadOnly(new[]
    {
        AudioClip.Later(CueSounds.Click),
        AudioClip.Later(CueSounds.IntroStart),
        AudioClip.Later(CueSounds.JumpUp),
        AudioClip.Later(CueSounds.Grab),
        AudioClip.Later(CueSounds.IceHit),
        AudioClip.Later(CueSounds.Death),
        AudioClip.Later(CueSounds.GroundHit),
        AudioClip.Later(CueSounds.NewRecord),
        AudioClip.Later(CueSounds.RatKill),
        AudioClip.Later(CueSounds.RatScare),
    });

    private static readonly IReadOnlyList<AudioClip> moments = Array.AsReadOnly(new[]
    {
        AudioClip.Later(CueSounds.MissionReached),
        AudioClip.Later(CueSounds.BestPassed),
        AudioClip.Later(CueSounds.LevelUp),
    });

    private static readonly AudioClip[] jumps = Enumerable.Range(0, CueSounds.TapTakes).Select(t => AudioClip.Later(() => CueSounds.JumpUp(t))).ToArray();
    private static readonly AudioClip[] grabs = Enumerable.Range(0, CueSounds.TapTakes).Select(t => AudioClip.Later(() => CueSounds.Grab(t))).ToArray();

    private static readonly AudioClip[] deaths =
    [
        AudioClip.Later(CueSounds.DeathByIce), AudioClip.Later(CueSounds.DeathByFire), AudioClip.Later(CueSounds.DeathByRat),
    ];

    /// <summary>The death's figure for each cause: by ice, by the fire, by a rat.</summary>
    public static IReadOnlyList<AudioClip> Deaths => deaths;

    /// <summary>The takes of a cue that has several (the jump and the grab, heard at every tap), or null.</summary>
    public static AudioClip[]? Takes(int cue) => cue switch
    {
        UpTheFlue.Services.SoundCue.JumpUp => jumps,
        UpTheFlue.Services.SoundCue.Grab => grabs,
        _ => null,
    };

    /// <summary>The climb's rewards as they happen, indexed by <c>RewardEffects.Moment</c>: the mission's height, past the best, the level-up.</summary>
    public static IReadOnlyList<AudioClip> Moments => moments;

    /// <summary>Looping: "Silent Night" on a music box by the fire.</summary>
    public static AudioClip MenuMusic => menuMusic;

    /// <summary>Looping: "God Rest You Merry, Gentlemen" at a gallop, for the climb.</summary>
    public static AudioClip GameMusic => gameMusic;

    /// <summary>Looping: the fire crackling below.</summary>
    public static AudioClip FireLoop => fireLoop;

    /// <summary>Ten cues: click, intro start, jump, grab, ice hit, death, ground hit, new record, rat kill, rat scare.</summary>
    public static IReadOnlyList<AudioClip> Cues => cues;

    /// <summary>Every sound: the three loops, then the cues.</summary>
    public static IEnumerable<AudioClip> All => cues.Concat(deaths).Concat(jumps).Concat(grabs).Concat(moments).Prepend(fireLoop).Prepend(gameMusic).Prepend(menuMusic);
}

using UpTheFlue.Platform;
using UpTheFlue.Platform.Audio;
using UpTheFlue.Services;

namespace UpTheFlue.Scene;

/// <summary>The audio component and its four sources with the synthesised clips.</summary>
public static class AudioScene
{
    // The tunes are mastered loud on their own. The menu's plays alone; in a game the climb's tune sits
    // lower so the fire's roar, when the fire is close, stands clearly over it, and the cues sit low enough
    // that a game is about as loud as the menu: a jump or a squeak still cuts through, nothing blares.
    public const float MenuMusicLevel = 0.4f;
    public const float GameMusicLevel = 0.25f;
    public const float FireLevel = 1f;
    public const float CueLevel = 0.8f;

    /// <summary>The jump and the grab come at every tap, twice a second: they sit under the tune, not over it.</summary>
    public const float TapScale = 1f;

    /// <summary>The sources go to the player's volumes too: the two tunes are music, the cues and the fire effects.</summary>
    public static Music Build(GameWorld world, AudioMixer mixer, SceneObject parent, PlayerOptions options)
    {
        AudioSource Source(string name, Platform.AudioClip? clip, bool loop, float level, List<(AudioSource, float)> group)
        {
            var o = world.CreateObject(name, parent);
            var source = o.AddComponent(new AudioSource(mixer, clip, loop, level));
            group.Add((source, level));
            return source;
        }
        var music = options.musicSources;
        var effects = options.effectSources;
        return parent.AddComponent(new Music
        {
            musicMenuSource = Source("MenuMusic", SoundBank.MenuMusic, true, MenuMusicLevel, music),
            musicGameSource = Source("GameMusic", SoundBank.GameMusic, true, GameMusicLevel, music),
            soundSource = Source("Cues", null, false, CueLevel, effects),
            fireSource = Source("FireLoop", SoundBank.FireLoop, true, FireLevel, effects),
            sounds = SoundBank.Cues.ToList(),
            takes = Enumerable.Range(0, SoundBank.Cues.Count).Select(SoundBank.Takes).ToArray(),
            cueScales = Enumerable.Range(0, SoundBank.Cues.Count).Select(c => c is SoundCue.JumpUp or SoundCue.Grab ? TapScale : 1f).ToArray(),
            deathFigures = [.. SoundBank.Deaths],
            momentSource = Source("Moments", null, false, CueLevel, effects),
        });
    }
}

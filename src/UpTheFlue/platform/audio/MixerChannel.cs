namespace UpTheFlue.Platform.Audio;

/// <summary>
/// One source in the mixer: a main clip (music, the fire) that can be paused and resumed, plus overlapping
/// one-shot voices (cues). Volume covers both and is ramped so fades never click. A main clip made as it
/// plays (a tune) is read through the channel's own reader, a block at a time.
/// </summary>
public sealed class MixerChannel
{
    /// <summary>One-shot voices per channel; the oldest is dropped to make room.</summary>
    public const int MaxOneShots = 16;

    /// <summary>Gain change per frame: a full 0..1 swing takes 5 ms.</summary>
    internal const float RampPerFrame = 1f / (0.005f * AudioClip.SampleRate);

    private enum MainState { Stopped, Playing, Paused }

    private struct Voice
    {
        public AudioClip? Clip;
        public int Position;
        public float Scale;
        public float Fade;
        public bool Loop;
        public bool FadingOut;
        public long Serial;
    }

    private readonly Voice[] shots = new Voice[MaxOneShots];
    private long nextSerial;

    private AudioClip? clip;
    private MainState state;
    private int mainPosition;
    private float mainFade;
    private bool mainHeard;

    // a main clip made as it plays: its reader, the frames fetched for a block, each frame's fade, and
    // the few ms of fade-out a stop or a restart leaves sounding
    private ClipReader? reader;
    private AudioClip? readerOf;
    private readonly float[] fetched = new float[2 * AudioMixer.BlockFrames];
    private readonly float[] fades = new float[AudioMixer.BlockFrames];
    private readonly float[] tail = new float[2 * AudioMixer.BlockFrames];
    private int tailAt, tailEnd;
    // the reader goes back to the top when next read, in the mixing rather than in the frame's logic
    private bool restartReader;

    private float volume = 1f;
    private float level = 1f;
    private float gain = 1f;

    private readonly bool makesAhead;

    internal MixerChannel(bool makesAhead) => this.makesAhead = makesAhead;

    /// <summary>The main clip. Changing it while it plays stops the old one.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(value, clip)) return;
            Stop();
            clip = value;
        }
    }

    public bool Loop { get; set; }

    /// <summary>0..1; values outside are clamped.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            // A silent channel takes the new level at once, so a source set to 0 before Play never blips.
            if (!IsAudible) gain = Target;
        }
    }

    /// <summary>
    /// 0..1, default 1: where this source sits in the mix, under its volume. The fades move the volume
    /// between 0 and 1; the level keeps loud music under the cues.
    /// </summary>
    public float Level
    {
        get => level;
        set
        {
            level = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (!IsAudible) gain = Target;
        }
    }

    private float Target => volume * level;

    public bool IsPlaying => state == MainState.Playing;
    public bool IsPaused => state == MainState.Paused;

    /// <summary>Starts the main clip from its beginning (one still being made starts once it is, see <see cref="RenderMain"/>).</summary>
    public void Play()
    {
        if (mainFade > 0f) MoveMainToTail();
        if (clip is null || (!clip.Pending && clip.Frames == 0))
        {
            state = MainState.Stopped;
            mainPosition = 0;
            return;
        }
        state = MainState.Playing;
        mainPosition = 0;
        restartReader = true;
        mainFade = 1f; // clips start at silence, so no fade-in is needed from the top
        mainHeard = false;
    }

    /// <summary>Adds an overlapping voice for a cue; it plays to its end unless crowded out. A cue still being made is skipped.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale)
    {
        if (clip is null || clip.Pending || clip.Frames == 0) return;
        if (clip.Streamed) throw new ArgumentException($"{clip.Name} is made as it plays: it plays as a main clip", nameof(clip));
        if (!IsAudible) gain = Target;
        ref Voice voice = ref shots[FreeSlot()];
        voice.Clip = clip;
        voice.Position = 0;
        voice.Scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale);
        voice.Fade = 1f;
        voice.Loop = false;
        voice.FadingOut = false;
        voice.Serial = nextSerial++;
    }

    public void Pause()
    {
        if (state != MainState.Playing) return;
        state = MainState.Paused;
        // Started and paused before a sample was mixed (a tune with sound off): there is nothing to fade out.
        if (!mainHeard) mainFade = 0f;
    }

    public void UnPause()
    {
        if (state == MainState.Paused) state = MainState.Playing;
    }

    /// <summary>Stops the main clip (it fades out over a few ms); one-shots play on.</summary>
    public void Stop()
    {
        if (mainFade > 0f) MoveMainToTail();
        state = MainState.Stopped;
        mainPosition = 0;
        restartReader = true;
        mainFade = 0f;
    }

    private bool IsAudible
    {
        get
        {
            if (state == MainState.Playing || mainFade > 0f || tailAt < tailEnd) return true;
            foreach (ref readonly Voice v in shots.AsSpan())
                if (v.Clip is not null) return true;
            return false;
        }
    }

    /// <summary>The main clip keeps sounding as a fading one-shot so a stop or restart does not click.</summary>
    private void MoveMainToTail()
    {
        if (clip is null) return;
        // a clip still being made has not sounded: there is nothing to fade
        if (clip.Pending)
        {
            mainFade = 0f;
            return;
        }
        if (clip.Streamed)
        {
            FadeOutStream();
            return;
        }
        ref Voice voice = ref shots[FreeSlot()];
        voice.Clip = clip;
        voice.Position = mainPosition;
        voice.Scale = 1f;
        voice.Fade = mainFade;
        voice.Loop = Loop;
        voice.FadingOut = true;
        voice.Serial = nextSerial++;
        mainFade = 0f;
    }

    /// <summary>Reads the stream's next few ms into the tail, fading out, on top of what an earlier tail still has to play.</summary>
    private void FadeOutStream()
    {
        float fade = mainFade;
        int n = 0, left = Loop ? int.MaxValue : clip!.Frames - mainPosition;
        while (n < fades.Length && n < left)
        {
            fade -= RampPerFrame;
            if (fade <= 0f) break;
            fades[n++] = fade;
        }
        mainFade = 0f;
        Span<float> next = fetched.AsSpan(0, 2 * n);
        Reader().Read(next);

        int kept = tailEnd - tailAt;
        tail.AsSpan(2 * tailAt, 2 * kept).CopyTo(tail);
        tail.AsSpan(2 * kept).Clear();
        (tailAt, tailEnd) = (0, Math.Max(kept, n));
        for (int f = 0; f < n; f++)
        {
            tail[2 * f] += next[2 * f] * fades[f];
            tail[2 * f + 1] += next[2 * f + 1] * fades[f];
        }
    }

    private ClipReader Reader()
    {
        if (!ReferenceEquals(readerOf, clip))
        {
            reader = clip!.Open(makesAhead);
            readerOf = clip;
            restartReader = false;
        }
        if (restartReader)
        {
            reader!.Restart();
            restartReader = false;
        }
        return reader!;
    }

    private int FreeSlot()
    {
        int oldest = 0;
        for (int i = 0; i < shots.Length; i++)
        {
            if (shots[i].Clip is null) return i;
            if (shots[i].Serial < shots[oldest].Serial) oldest = i;
        }
        return oldest;
    }

    /// <summary>Adds this channel's next frames into an interleaved stereo block, advancing it.</summary>
    internal void MixInto(Span<float> block, Span<float> scratch)
    {
        int frames = block.Length / 2;
        if (!IsAudible)
        {
            gain = Target;
            return;
        }

        Span<float> mix = scratch[..block.Length];
        mix.Clear();
        RenderMain(mix, frames);
        if (tailAt < tailEnd)
        {
            int k = Math.Min(frames, tailEnd - tailAt);
            for (int i = 0; i < 2 * k; i++) mix[i] += tail[2 * tailAt + i];
            tailAt += k;
        }
        for (int i = 0; i < shots.Length; i++)
            if (shots[i].Clip is not null) RenderShot(ref shots[i], mix, frames);

        float g = gain, target = Target;
        for (int f = 0, s = 0; f < frames; f++, s += 2)
        {
            if (g != target) g = g < target ? Math.Min(g + RampPerFrame, target) : Math.Max(g - RampPerFrame, target);
            block[s] += mix[s] * g;
            block[s + 1] += mix[s + 1] * g;
        }
        gain = g;
    }

    private void RenderMain(Span<float> mix, int frames)
    {
        if (clip is null || (state != MainState.Playing && mainFade <= 0f)) return;
        // still being made: the tune waits for itself in silence and starts from its first note, a moment late
        if (clip.Pending) return;
        int length = clip.Frames, from = mainPosition, pos = from, n = 0;
        float fade = mainFade;
        // each frame's fade first, up to a pause's silence or the end of a clip that does not loop
        for (; n < frames; n++)
        {
            if (state == MainState.Playing)
            {
                if (fade < 1f) fade = Math.Min(fade + RampPerFrame, 1f);
            }
            else
            {
                fade -= RampPerFrame;
                if (fade <= 0f)
                {
                    fade = 0f; // paused: the position holds here until UnPause
                    break;
                }
            }
            fades[n] = fade;
            if (++pos >= length)
            {
                if (Loop) pos = 0;
                else
                {
                    state = MainState.Stopped;
                    pos = 0;
                    fade = 0f;
                    n++;
                    break;
                }
            }
        }

        if (clip.Streamed)
        {
            Span<float> next = fetched.AsSpan(0, 2 * n);
            Reader().Read(next);
            for (int f = 0; f < n; f++)
            {
                mix[2 * f] += next[2 * f] * fades[f];
                mix[2 * f + 1] += next[2 * f + 1] * fades[f];
            }
            // a clip that does not loop starts again from the top when next played
            if (state == MainState.Stopped) restartReader = true;
        }
        else
        {
            short[] pcm = clip.Pcm;
            int channels = clip.Channels, right = channels - 1;
            for (int f = 0, at = from * channels; f < n; f++)
            {
                float k = fades[f] * AudioClip.ToFloat;
                mix[2 * f] += pcm[at] * k;
                mix[2 * f + 1] += pcm[at + right] * k;
                if ((at += channels) >= pcm.Length) at = 0;
            }
        }
        mainPosition = pos;
        mainFade = fade;
        mainHeard = true;
    }

    private static void RenderShot(ref Voice v, Span<float> mix, int frames)
    {
        short[] pcm = v.Clip!.Pcm;
        int channels = v.Clip.Channels, right = channels - 1;
        int length = v.Clip.Frames, pos = v.Position;
        float fade = v.Fade, scale = v.Scale * AudioClip.ToFloat;
        for (int f = 0; f < frames; f++)
        {
            if (v.FadingOut)
            {
                fade -= RampPerFrame;
                if (fade <= 0f)
                {
                    v.Clip = null;
                    return;
                }
            }
            float k = scale * fade;
            int at = pos * channels;
            mix[2 * f] += pcm[at] * k;
            mix[2 * f + 1] += pcm[at + right] * k;
            if (++pos >= length)
            {
                if (!v.Loop)
                {
                    v.Clip = null;
                    return;
                }
                pos = 0;
            }
        }
        v.Position = pos;
        v.Fade = fade;
    }
}

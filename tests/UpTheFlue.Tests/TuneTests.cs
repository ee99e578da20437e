using UpTheFlue.Platform;
using UpTheFlue.Platform.Audio;
using UpTheFlue.Scene;
using UpTheFlue.Scene.Sound;
using Xunit;
using Xunit.Abstractions;

namespace UpTheFlue.Tests;

/// <summary>The tunes are made a block at a time as they play: they must sound as the whole loop rendered at once.</summary>
public class TuneTests(ITestOutputHelper output)
{
    private const int Rate = AudioClip.SampleRate;

    /// <summary>One step of 16-bit sound, which the loop rendered at once is stored in.</summary>
    private const float Step = 1f / short.MaxValue;

    // uneven reads, so blocks, the ring's end and the loop's end all fall inside a read somewhere
    private static readonly int[] readSizes = [1, 777, 256, 3, 2048, 255, 1000];

    private static float[] ReadAll(ClipReader reader, int frames)
    {
        var got = new float[2 * frames];
        for (int at = 0, i = 0; at < frames; i++)
        {
            int k = Math.Min(readSizes[i % readSizes.Length], frames - at);
            reader.Read(got.AsSpan(2 * at, 2 * k));
            at += k;
        }
        return got;
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("game")]
    public void A_tune_made_block_by_block_is_its_whole_loop_rendered_at_once_and_round_again(string name)
    {
        Tune tune = name == "menu" ? MenuTune.Notes() : GameTune.Notes();
        AudioClip clip = tune.Finish(name);
        float[] whole = tune.Whole(name).ToStereo();
        int n = clip.Frames;
        Assert.Equal(n, whole.Length / 2);

        // a loop and a third: the loop point, with the room's tail carried over it, is inside
        float[] got = ReadAll(clip.Open(), n + n / 3);
        double diff = 0, music = 0;
        float worst = 0;
        int worstAt = 0;
        for (int i = 0; i < got.Length; i++)
        {
            float w = whole[i % whole.Length], d = Math.Abs(got[i] - w);
            diff += (double)d * d;
            music += (double)w * w;
            if (d > worst) (worst, worstAt) = (d, i / 2);
        }
        double under = 10 * Math.Log10(diff / music);
        output.WriteLine($"{name}: difference {under:F1} dB under the music, at most {worst / Step:F2} steps of 16 bits (frame {worstAt})");
        Assert.True(music / got.Length > 1e-3, "the tune is there at all");
        // the whole loop was rounded to 16 bits: the two agree to that rounding
        Assert.True(worst <= 2 * Step, $"{name} differs by {worst / Step:F1} steps of 16 bits at frame {worstAt}");
    }

    public static TheoryData<string> Voices => new() { "music box", "pad", "pluck", "bass", "stab", "glock", "bells" };

    private static Voice MakeVoice(string name) => name switch
    {
        "music box" => Instruments.MusicBox(79, 1f),
        "pad" => Instruments.Pad([52, 55, 60], Rate).High,
        "pluck" => Instruments.Pluck(64, Rate / 3),
        "bass" => Instruments.Bass(40, Rate / 7),
        "stab" => Instruments.Stab([52, 55, 59]),
        "glock" => Instruments.Glock(88),
        _ => new KeptVoice(Instruments.Jingle(new Noise(7), 5)),
    };

    [Theory]
    [MemberData(nameof(Voices))]
    public void A_note_rendered_a_stretch_at_a_time_is_the_note_rendered_whole(string name)
    {
        Voice voice = MakeVoice(name);
        float[] whole = voice.Whole();
        Assert.Equal(voice.Length, whole.Length);
        float peak = whole.Max(Math.Abs);
        Assert.True(peak > 0.05f, $"{name} is silent");

        // stretches that start anywhere, some running past the note's end
        var got = new float[whole.Length + 500];
        for (int at = 0, i = 0; at < got.Length; i++)
        {
            int k = Math.Min(readSizes[i % readSizes.Length] + 13, got.Length - at);
            voice.Render(at, got.AsSpan(at, k));
            at += k;
        }
        for (int f = 0; f < got.Length; f++)
        {
            float expected = f < whole.Length ? whole[f] : 0f;
            Assert.True(Math.Abs(got[f] - expected) <= 1e-5f * peak, $"{name} at frame {f}: {got[f]} against {expected}");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // as for a sound device: the worker makes the blocks ahead, and they are the same
    public void A_tune_in_a_channel_pauses_where_it_is_starts_again_from_its_first_note_and_mixes_without_allocating(bool ahead)
    {
        AudioClip clip = SoundBank.MenuMusic;
        float[] loop = clip.ToStereo();
        const float level = 0.5f; // under the mixer's limiter, so what comes out is the tune times its level
        const int settle = Rate / 100; // the 5 ms de-click ramps, with room to spare
        var mixer = new AudioMixer { MakesAhead = ahead };
        MixerChannel channel = mixer.CreateChannel();
        channel.Clip = clip;
        channel.Loop = true;
        channel.Level = level;

        float[] Mix(int frames)
        {
            var buf = new float[2 * frames];
            mixer.Mix(buf);
            return buf;
        }

        // how far the mix's frames [from, from + frames) are from the loop at a position, times the level
        float Off(float[] mix, int from, int frames, int position)
        {
            float worst = 0;
            for (int f = from; f < from + frames; f++)
                for (int c = 0; c < 2; c++)
                    worst = Math.Max(worst, Math.Abs(mix[2 * f + c] - level * loop[2 * ((position + f) % clip.Frames) + c]));
            return worst;
        }

        channel.Play();
        Assert.True(Off(Mix(Rate / 2), 0, Rate / 2, 0) < 1e-6f, "the tune plays from its first frame");

        channel.Pause();
        Mix(settle);
        Assert.All(Mix(Rate / 4), v => Assert.Equal(0f, v));
        channel.UnPause();
        float[] resumed = Mix(Rate / 2);
        // past the fade-in it runs on from where the pause's fade-out left it, not from anywhere else
        int position = Enumerable.Range(Rate / 2, settle + 1).MinBy(p => Off(resumed, settle, 200, p));
        Assert.True(Off(resumed, settle, Rate / 2 - settle, position) < 1e-6f, $"resumed at {position}, but not as the loop runs on from there");

        // played again while it plays: the old few ms of fade-out lie over the new start, then it is the loop from the top
        channel.Play();
        float[] again = Mix(Rate / 2);
        Assert.True(Off(again, settle, Rate / 2 - settle, 0) < 1e-6f, "played again, the tune starts from its first frame");
        channel.Stop();
        Mix(settle);
        channel.Play();
        Assert.True(Off(Mix(Rate / 4), 0, Rate / 4, 0) < 1e-6f, "after a stop the tune plays again from its first frame");

        var buf = new float[2 * 1024];
        void Round()
        {
            for (int i = 0; i < 40; i++)
            {
                if (i % 10 == 3) channel.Pause();
                if (i % 10 == 5) channel.UnPause();
                if (i % 10 == 7) channel.Play();
                if (i % 10 == 8) channel.Stop();
                if (i % 10 == 9) channel.Play();
                channel.Volume = i % 2 == 0 ? 1f : 0.5f;
                mixer.Mix(buf);
            }
        }
        Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}

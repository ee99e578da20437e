/*
 * Checks the audio mixer by rendering known signals into memory and comparing samples, and checks
 * the WAV writer by reading its bytes back. Mixer tests build an AudioMixer, take channels from
 * it, start clips or one-shots and pull sound through the Mix helper. No clock runs: playback
 * moves on only by the frames mixed, so the order and length of the Mix calls decide what a test
 * sees. Buffers are interleaved stereo, two floats a frame, and lengths are mostly fractions of
 * Rate, which is one second of frames.
 */
using System.Buffers.Binary;
using UpTheFlue.Platform;
using UpTheFlue.Platform.Audio;
using Xunit;

namespace UpTheFlue.Tests;

public class MixerTests
{
    private const int Rate = AudioClip.SampleRate;

    /// <summary>Frames for the 5 ms de-click ramps to run out, with room to spare.</summary>
    private const int Settle = Rate / 100;

    /// <summary>One step of a clip's 16-bit samples: a clip plays back within half of one of its value.</summary>
    private const float Step = 1f / short.MaxValue;

    /// <summary>
    /// Fills both sides of each frame with value(i), so reading just the left sample at 2 * f is
    /// enough to check a frame.
    /// </summary>
    private static AudioClip Clip(int frames, Func<int, float> value)
    {
        var s = new float[frames * 2];
        for (int i = 0; i < frames; i++) s[2 * i] = s[2 * i + 1] = value(i);
        return new AudioClip("test", s);
    }

    private static AudioClip Sine(double hz, float amp, int frames) => Clip(frames, i => amp * (float)Math.Sin(2 * Math.PI * hz * i / Rate));

    private static AudioClip Constant(float value, int frames) => Clip(frames, _ => value);

    /// <summary>
    /// Renders the next stretch: a second call on the same mixer carries on where the first ended.
    /// Some tests discard a call's result just to move time on.
    /// </summary>
    private static float[] Mix(AudioMixer mixer, int frames)
    {
        var buf = new float[frames * 2];
        mixer.Mix(buf);
        return buf;
    }

    /// <summary>
    /// Sum of squares, not a mean: divide by the length and take the root for RMS, as the loudness
    /// tests do.
    /// </summary>
    private static double Energy(float[] s) => s.Sum(v => (double)v * v);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OverlappingOneShotsAreAllHeard(bool sameChannel)
    {
        AudioClip a = Sine(440, 0.3f, Rate), b = Sine(660, 0.3f, Rate);

        // Builds a new mixer each time, so no voice or limiter state carries over from one render
        // to the next.
        float[] Render(bool playA, bool playB)
        {
            var mixer = new AudioMixer();
            MixerChannel first = mixer.CreateChannel(), second = sameChannel ? first : mixer.CreateChannel();
            if (playA) first.PlayOneShot(a, 1f);
            if (playB) second.PlayOneShot(b, 1f);
            return Mix(mixer, Rate);
        }

        float[] onlyA = Render(true, false), onlyB = Render(false, true), both = Render(true, true);
        // Over a full second 440 Hz and 660 Hz both complete whole cycles, so their cross terms
        // cancel and the energies add. Losing one of the two equal voices would halve the sum, far
        // outside the 5 %.
        Assert.InRange(Energy(both), 0.95 * (Energy(onlyA) + Energy(onlyB)), 1.05 * (Energy(onlyA) + Energy(onlyB)));
        // Well under the limiter, mixing is plain addition.
        for (int i = 0; i < both.Length; i++) Assert.Equal(onlyA[i] + onlyB[i], both[i], 1e-5f);
    }

    [Fact]
    public void PausedChannelIsSilentAndResumesWhereItWas()
    {
        // one 16-bit step a frame, so every frame of the clip tells where it is
        const float slope = Step;
        var mixer = new AudioMixer();
        MixerChannel channel = mixer.CreateChannel();
        // 0.55 s long: the two quarter seconds played plus a fade-out of up to 10 ms come to 0.51
        // s, so the clip can't run out before the last check.
        channel.Clip = Clip(Rate * 11 / 20, i => i * slope);
        channel.Play();
        Mix(mixer, Rate / 4);

        channel.Pause();
        Assert.True(channel.IsPaused);
        Assert.False(channel.IsPlaying);
        // The fade-out after a pause still sounds, so it is mixed and thrown away before silence
        // is demanded.
        Mix(mixer, Settle);
        Assert.All(Mix(mixer, Rate / 2), v => Assert.Equal(0f, v));

        channel.UnPause();
        Assert.True(channel.IsPlaying);
        float[] resumed = Mix(mixer, Rate / 4);
        // Past the fade-in the clip runs on sample by sample from where it stopped, not half a second later.
        int position = (int)Math.Round(resumed[2 * Settle] / slope) - Settle;
        // Dividing a sample by slope gives its frame number, and taking off Settle leads back to
        // where the resumed mix began. The upper bound allows for a clip that moves on while it
        // fades out.
        Assert.InRange(position, Rate / 4, Rate / 4 + Settle);
        // The tolerance is about a third of one 16-bit step (1/32767, about 3.1e-5), so being a
        // single frame out fails.
        for (int f = Settle; f < Rate / 4; f++) Assert.Equal((position + f) * slope, resumed[2 * f], 1e-5f);
    }

    [Fact]
    public void MixNeverExceedsFullScaleEvenWithManyLoudVoices()
    {
        var mixer = new AudioMixer();
        for (int c = 0; c < 3; c++)
        {
            MixerChannel channel = mixer.CreateChannel();
            channel.Clip = Constant(1f, Rate);
            channel.Loop = true;
            channel.Play();
            // Square waves at differing pitches, from 110 Hz up. All start at +1, so with sixteen
            // one-shots and the main clip on each of three channels the first frame sums to 51
            // before limiting.
            for (int v = 0; v < MixerChannel.MaxOneShots; v++)
                channel.PlayOneShot(Clip(Rate, i => Math.Sin(2 * Math.PI * (110 + 37 * v + 5 * c) * i / Rate) >= 0 ? 1f : -1f), 1f);
        }

        float[] mix = Mix(mixer, Rate);
        Assert.All(mix, v => Assert.InRange(v, -1f, 1f));
        Assert.True(Math.Sqrt(Energy(mix) / mix.Length) > 0.1, "limited, not muted");
    }

    [Fact]
    public void TwoFullScaleVoicesComeOutLoudButUnderFullScale()
    {
        var mixer = new AudioMixer();
        MixerChannel channel = mixer.CreateChannel();
        channel.PlayOneShot(Sine(220, 1f, Rate), 1f);
        channel.PlayOneShot(Sine(220, 1f, Rate), 1f);

        // Drops the first Rate floats, which is half a second of stereo, so that only the
        // limiter's settled output is judged.
        float[] settled = Mix(mixer, Rate)[Rate..];
        Assert.All(settled, v => Assert.InRange(v, -1f, 1f));
        // A peak of 2 is brought down to a sine near full scale, not squashed far below it.
        Assert.InRange(Math.Sqrt(Energy(settled) / settled.Length), 0.55, 0.71);
    }

    [Fact]
    public void StopEndsTheMainClipWhileOneShotsPlayOn()
    {
        var mixer = new AudioMixer();
        MixerChannel channel = mixer.CreateChannel();
        channel.Clip = Constant(0.2f, Rate);
        channel.Loop = true;
        channel.Play();
        channel.PlayOneShot(Constant(0.1f, Rate), 1f);
        Assert.True(channel.IsPlaying);
        // 0.2 from the main clip plus 0.1 from the one-shot. Each may be half a step off, hence a
        // whole Step of tolerance.
        Assert.Equal(0.3f, Mix(mixer, Rate / 10)[^1], Step);

        channel.Stop();
        Assert.False(channel.IsPlaying);
        Assert.False(channel.IsPaused);
        Mix(mixer, Settle);
        Assert.All(Mix(mixer, Rate / 10), v => Assert.Equal(0.1f, v, Step / 2));
    }

    [Fact]
    public void NonLoopingClipEndsAndStopsPlaying()
    {
        var mixer = new AudioMixer();
        MixerChannel channel = mixer.CreateChannel();
        channel.Clip = Constant(0.25f, 1000);
        channel.Play();

        float[] mix = Mix(mixer, 2000);
        // Indexes count floats: the first 2000 are the clip's 1000 frames. The very first is
        // already at full value, so a clip starts without a fade-in.
        Assert.All(mix[..2000], v => Assert.Equal(0.25f, v, Step / 2));
        Assert.All(mix[2000..], v => Assert.Equal(0f, v));
        Assert.False(channel.IsPlaying);
    }

    [Fact]
    public void LoopingClipWrapsToItsStart()
    {
        var mixer = new AudioMixer();
        MixerChannel channel = mixer.CreateChannel();
        AudioClip ramp = Clip(1000, i => i / 2000f);
        channel.Clip = ramp;
        channel.Loop = true;
        channel.Play();

        float[] mix = Mix(mixer, 2500);
        // Two and a half passes, each wrap dropping from 0.4995 to 0 with no smoothing. Comparing
        // with the clip's own samples keeps 16-bit rounding out of the tight tolerance.
        for (int f = 0; f < 2500; f++) Assert.Equal(ramp.Sample(f % 1000, 0), mix[2 * f], 1e-6f);
        Assert.True(channel.IsPlaying);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ClipsPlayBothSidesWithinSixteenBitRounding(bool sameSides)
    {
        const int frames = 2000;
        var s = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            s[2 * i] = 0.6f * MathF.Sin(i * 0.05f);
            s[2 * i + 1] = sameSides ? s[2 * i] : -0.3f * MathF.Cos(i * 0.021f);
        }
        var clip = new AudioClip("sides", s);
        // a clip with the same on both sides is kept once
        Assert.Equal(sameSides ? 1 : 2, clip.Channels);
        Assert.Equal(frames, clip.Frames);

        var mixer = new AudioMixer();
        MixerChannel channel = mixer.CreateChannel();
        channel.Clip = clip;
        channel.Play();
        float[] mix = Mix(mixer, frames);
        // Rounding to 16 bits costs at most half a step; the extra 1e-6 covers float arithmetic.
        for (int i = 0; i < s.Length; i++) Assert.Equal(s[i], mix[i], Step / 2 + 1e-6f);
    }

    [Fact]
    public void VolumeChangesGlideInsteadOfClicking()
    {
        var mixer = new AudioMixer();
        MixerChannel channel = mixer.CreateChannel();
        channel.Clip = Constant(0.5f, Rate);
        channel.Loop = true;
        channel.Play();
        // Gets the voice sounding at full volume first, so the change below has a level to glide
        // from.
        Mix(mixer, 100);

        channel.Volume = 0;
        float[] fade = Mix(mixer, Settle);
        Assert.True(fade[0] > 0.45f, "the first sample after the change is still near the old level");
        // Compares the left side frame by frame. The clip is constant, so any movement comes from
        // the volume.
        for (int s = 2; s < fade.Length; s += 2) Assert.True(fade[s] <= fade[s - 2]);
        Assert.Equal(0f, fade[^1]);
    }

    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void VolumesAreClampedToUnitRange(float set, float expected)
    {
        var mixer = new AudioMixer();
        MixerChannel channel = mixer.CreateChannel();
        channel.Volume = set;
        mixer.MasterVolume = set;
        Assert.Equal(expected, channel.Volume);
        Assert.Equal(expected, mixer.MasterVolume);
    }

    [Fact]
    public void OldestOneShotIsDroppedWhenTheChannelIsFull()
    {
        var mixer = new AudioMixer();
        MixerChannel channel = mixer.CreateChannel();
        channel.PlayOneShot(Constant(0.01f, Rate), 1f); // long, and the oldest
        // Seventeen one-shots in all, one too many. Had a short one been dropped instead, the long
        // one would still give 0.01 at the end of the mix.
        for (int v = 0; v < MixerChannel.MaxOneShots; v++) channel.PlayOneShot(Constant(0.01f, 100), 1f);

        float[] mix = Mix(mixer, 200);
        Assert.Equal(0.16f, mix[0], 16 * Step / 2); // sixteen voices, not seventeen
        Assert.Equal(0f, mix[^1]); // and once the short ones end, nothing is left
    }

    [Fact]
    public void MixingAllocatesNothing()
    {
        var mixer = new AudioMixer();
        MixerChannel channel = mixer.CreateChannel();
        channel.Clip = Sine(220, 0.2f, Rate);
        channel.Loop = true;
        channel.Play();
        var buf = new float[1024];
        // Each pass adds a one-shot and flips the volume between 0 and 1, so starting voices and
        // gliding are measured along with mixing.
        void Round()
        {
            for (int i = 0; i < 50; i++)
            {
                channel.PlayOneShot(channel.Clip!, 0.5f);
                channel.Volume = i % 2;
                mixer.Mix(buf);
            }
        }
        // measured once warm, as the game's frames are (a cold first round on a busy machine has shown a
        // kilobyte and a half)
        Round();

        // Counts only this thread's allocations, so tests running in parallel don't disturb the
        // figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}

public class WavWriterTests
{
    [Fact]
    public void WritesSixteenBitStereoWithSizesInTheHeader()
    {
        string path = Path.Combine(Path.GetTempPath(), $"upflue-{Guid.NewGuid():N}.wav");
        try
        {
            // The inner block disposes the writer before the file is read back, so the header is
            // checked as it stands after closing.
            using (var wav = new WavWriter(path))
            {
                wav.Write([0f, 1f, -1f, 0.5f]);
                wav.Write([2f, -3f]); // beyond full scale: clamped
            }

            byte[] b = File.ReadAllBytes(path);
            // A 44-byte header, then six samples of two bytes each, gathered from both Write
            // calls.
            Assert.Equal(44 + 12, b.Length);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
            // The RIFF size leaves out the first eight bytes of the file: 44 + 12 - 8 = 48.
            Assert.Equal(36 + 12, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
            Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(b, 8, 8));
            Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20))); // PCM
            Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)));
            Assert.Equal(AudioClip.SampleRate, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)));
            Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34)));
            Assert.Equal("data", System.Text.Encoding.ASCII.GetString(b, 36, 4));
            Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)));
            // Samples are scaled by 32767, so -1 gives -32767 rather than -32768, and 0.5 gives
            // 16383.5, rounded to 16384.
            short[] expected = [0, 32767, -32767, 16384, 32767, -32767];
            for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i)));
        }
        finally
        {
            File.Delete(path);
        }
    }
}

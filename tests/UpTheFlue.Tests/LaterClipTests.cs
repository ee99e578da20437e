using UpTheFlue.Platform;
using UpTheFlue.Platform.Audio;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>Sounds the scene holds before they are made: the mixer never waits for one.</summary>
public class LaterClipTests
{
    // a ramp, so that where the playing comes in shows in the first sample heard
    private static AudioClip Ramp(int frames)
    {
        var s = new float[frames * 2];
        for (int i = 0; i < frames; i++) s[2 * i] = s[2 * i + 1] = (i + 1) / 20000f;
        return new AudioClip("ramp", s);
    }

    private static float[] Mix(AudioMixer mixer, int frames)
    {
        var buf = new float[frames * 2];
        mixer.Mix(buf);
        return buf;
    }

    [Theory]
    [InlineData(true, 1000, 300)]   // made before its end: it comes in where it would have been
    [InlineData(true, 1000, 2300)]  // a loop made after two rounds comes in on its third
    [InlineData(false, 1000, 300)]
    [InlineData(false, 1000, 1300)] // made after its end: it is over, and never heard
    public void ATuneStillBeingMadePlaysSilentAndComesInWhereItWouldHaveBeen(bool loop, int length, int waited)
    {
        var clip = AudioClip.Later(() => Ramp(length));
        var mixer = new AudioMixer();
        var channel = mixer.CreateChannel();
        channel.Clip = clip;
        channel.Loop = loop;
        channel.Play();
        Assert.True(channel.IsPlaying);
        Assert.All(Mix(mixer, waited), v => Assert.Equal(0f, v));
        Assert.False(clip.Ready);

        _ = clip.Frames;
        var next = Mix(mixer, 1);
        if (!loop && waited >= length)
        {
            Assert.Equal(0f, next[0]);
            Assert.False(channel.IsPlaying);
            return;
        }
        Assert.True(channel.IsPlaying);
        Assert.Equal(clip.Sample(waited % length, 0), next[0], 1e-6f);
    }

    [Fact]
    public void ACueAskedForBeforeItIsMadeIsSkipped()
    {
        var cue = AudioClip.Later(() => Ramp(500));
        var mixer = new AudioMixer();
        var channel = mixer.CreateChannel();
        channel.PlayOneShot(cue, 1f);
        _ = cue.Frames;
        Assert.All(Mix(mixer, 600), v => Assert.Equal(0f, v));
        channel.PlayOneShot(cue, 1f);
        Assert.NotEqual(0f, Mix(mixer, 1)[0]);
    }
}

/*
 * Checks how a mixer channel treats a clip whose samples are not made yet. A tune set as the
 * channel's clip holds its start, a one-shot cue is dropped, and a clip without MakeAhead is made
 * during the play call. Order matters: Ready is checked before Frames is read, because that read
 * finishes the clip.
 */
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
        // Starts at 1/20000, not zero, so even the first frame differs from silence; both stereo
        // channels get the same value.
        for (int i = 0; i < frames; i++) s[2 * i] = s[2 * i + 1] = (i + 1) / 20000f;
        return new AudioClip("ramp", s);
    }

    private static float[] Mix(AudioMixer mixer, int frames)
    {
        var buf = new float[frames * 2];
        mixer.Mix(buf);
        return buf;
    }

    private static AudioClip MadeAhead(int length)
    {
        var clip = AudioClip.Later(() => Ramp(length));
        clip.MakeAhead();
        return clip;
    }

    [Theory]
    [InlineData(true, 1000, 300)]
    [InlineData(true, 1000, 2300)]  // longer than the tune itself
    [InlineData(false, 1000, 1300)]
    public void ATuneStillBeingMadeWaitsInSilenceAndStartsFromItsFirstNote(bool loop, int length, int waited)
    {
        var clip = MadeAhead(length);
        var mixer = new AudioMixer();
        var channel = mixer.CreateChannel();
        channel.Clip = clip;
        channel.Loop = loop;
        channel.Play();
        Assert.True(channel.IsPlaying);
        Assert.All(Mix(mixer, waited), v => Assert.Equal(0f, v));
        Assert.False(clip.Ready);
        Assert.True(channel.IsPlaying);

        _ = clip.Frames;
        // Had the wait counted as playing time, 300 frames would give 301/20000 here instead of
        // 1/20000, and the unlooped tune would be over after 1300.
        Assert.Equal(clip.Sample(0, 0), Mix(mixer, 1)[0], 1e-6f);
        Assert.True(channel.IsPlaying);
    }

    [Fact]
    public void ACueAskedForWhileItIsBeingMadeIsSkipped()
    {
        var cue = MadeAhead(500);
        var mixer = new AudioMixer();
        var channel = mixer.CreateChannel();
        channel.PlayOneShot(cue, 1f);
        Assert.False(cue.Ready);
        _ = cue.Frames;
        // 600 frames outlast the 500-frame cue, so a late start would be heard.
        Assert.All(Mix(mixer, 600), v => Assert.Equal(0f, v));
        channel.PlayOneShot(cue, 1f);
        Assert.NotEqual(0f, Mix(mixer, 1)[0]);
    }

    [Fact]
    public void AClipNobodyMakesAheadIsMadeWhereItIsFirstPlayed()
    {
        var cue = AudioClip.Later(() => Ramp(500));
        var mixer = new AudioMixer();
        mixer.CreateChannel().PlayOneShot(cue, 1f);
        // Ready before any Mix call, so PlayOneShot itself made the samples.
        Assert.True(cue.Ready);
        Assert.Equal(cue.Sample(0, 0), Mix(mixer, 1)[0], 1e-6f);
    }
}

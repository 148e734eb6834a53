/*
 * Checks the built-in sounds by their sample data, without playing them: music by length, loop
 * seam and loudness, effects by length and loudness. AssertAudible holds the limits both share.
 */
using Haulvex.Engine;

namespace Haulvex.Tests.Art;

public sealed class SoundsTests
{
    public static TheoryData<string> Clips => ["Horn", "Fanfare", "Click", "InstallRatchet", "InstallClunk", "InstallClank"];

    /// <summary>
    /// Single throws when no clip, or more than one, has the name, so a duplicate name fails too.
    /// </summary>
    private static AudioClip Named(string name) =>
        Sounds.Musics.Concat(Sounds.InstallPart).Concat([Sounds.Horn, Sounds.Fanfare, Sounds.Click]).Single(c => c.Name == name);

    [Fact]
    public void EveryMusicTrackIsAHalfMinuteToAMinuteLoopThatStartsAndEndsQuietly()
    {
        Assert.InRange(Sounds.Musics.Length, 2, 3);
        Assert.Equal(Sounds.Musics.Length, Sounds.Musics.Select(m => m.Name).Distinct().Count());
        foreach (var track in Sounds.Musics)
        {
            Assert.Equal(AudioClip.DefaultRate, track.SampleRate);
            Assert.InRange(track.Length, 30f, 60f);
            // A looping track jumps from its last sample to its first; a larger step would be
            // heard as a click.
            Assert.InRange(MathF.Abs(track.Samples[0] - track.Samples[^1]), 0f, 0.01f);
            AssertAudible(track);
        }
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void EachEffectIsShortAndAudible(string name)
    {
        var clip = Named(name);
        Assert.InRange(clip.Length, 0.02f, 2f);
        AssertAudible(clip);
    }

    [Fact]
    public void ATrackBuiltAgainHasTheSameSamples()
    {
        Assert.Equal(Sounds.Musics[1].Samples, Sounds.BuildMusic(1).Samples);
    }

    private static void AssertAudible(AudioClip clip)
    {
        Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
        // Root mean square, the average loudness. A full-scale sine gives about 0.707, just over
        // the upper limit, and silence gives 0.
        double rms = Math.Sqrt(clip.Samples.Average(s => (double)s * s));
        Assert.InRange(rms, 0.02, 0.7);
    }
}

/*
 * Drives a real mixer with constant and sine sources, and with clips played by scene objects, and
 * checks the stereo samples that come out: ramps, limiter, clip changes, panning and levels. xUnit
 * builds a new instance for each test case, so each has its own mixer; the constructor makes it
 * the static audio output, which is how the AudioSource tests reach it, and Dispose puts the
 * former output back. Audio moves on only when a test asks for samples, so the order of Play,
 * Update and Render calls in a test decides what is heard when.
 */
using System.Numerics;
using Haulvex.Desktop;
using Haulvex.Engine;

namespace Haulvex.Tests.Desktop;

public sealed class MixerTests : IDisposable
{
    private const int Rate = Mixer.SampleRate;

    // The limiter delays the mix by 1.5 ms.
    private const int Lookahead = (int)(0.0015 * Rate);

    private readonly Scene scene = Scene.Reset();
    /// <summary>
    /// Field initializers run before the constructor's body, so this still holds the output from
    /// before the test's own mixer takes its place.
    /// </summary>
    private readonly IAudioOutput previousAudio = AudioOutput.Current;
    private readonly Mixer mixer = new();

    public MixerTests() => AudioOutput.Current = mixer;

    public void Dispose() => AudioOutput.Current = previousAudio;

    public static TheoryData<string> Changes() => ["start", "stop", "down", "up"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void EveryChangeOfAChannelRampsInsteadOfStepping(string change)
    {
        var channel = mixer.Open(new Constant(0.5f), "steady");
        channel.Gain = change == "start" ? 1f : change == "up" ? 0.2f : 1f;
        // A start is measured from silence, so nothing is rendered first; the other changes need
        // the channel settled at its old gain, or the block below would mix two ramps.
        if (change != "start")
            Render(0.2f);

        switch (change)
        {
            case "stop": channel.Dispose(); break;
            case "down": channel.Gain = 0.2f; break;
            case "up": channel.Gain = 1f; break;
        }

        var after = Render(0.2f);

        // A full swing of the constant over the ramp moves each sample by at most its share.
        float allowed = 0.5f / (Mixer.Ramp * Rate) * 1.01f;
        Assert.True(MaxStep(after) <= allowed, $"step {MaxStep(after):F5}, ramp allows {allowed:F5}");
        // The last sample is the constant times the final gain, for example 0.5 * 0.2 = 0.1 for
        // "down".
        float expected = change switch { "stop" => 0f, "down" => 0.1f, _ => 0.5f };
        Assert.Equal(expected, after[^1], 3);
    }

    [Fact]
    public void AStoppedChannelLeavesTheMixOnceFadedOut()
    {
        var channel = mixer.Open(new Constant(0.3f), "steady");
        channel.Gain = 1f;
        Render(0.1f);

        channel.Dispose();
        // One ramp length is for the fade itself, the second is room for the tail that the limiter
        // still holds back.
        Render(2 * Mixer.Ramp);

        Assert.True(channel.IsFinished);
        Assert.All(Render(0.05f), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void TheLimiterKeepsALoudMixUnderFullScaleWithoutClippingItFlat()
    {
        // Where their peaks meet, three sines of 0.7 add up to as much as 2.1, so the limiter has
        // real work to do.
        foreach (float f in new[] { 110f, 163f, 247f })
            mixer.Open(new Sine(f, 0.7f), "loud " + f).Gain = 1f;

        var mixed = Render(1f);

        var figures = SoundFigures.Of(mixed);
        Assert.Equal(0, figures.Clipped);
        Assert.True(mixed.Max(MathF.Abs) <= MasterLimiter.Ceiling);

        // The level is turned down ahead of each peak, so hardly a sample sits on the ceiling.
        int atCeiling = mixed.Count(s => MathF.Abs(s) >= MasterLimiter.Ceiling - 1e-4f);
        Assert.True(atCeiling < mixed.Length / 100, $"{atCeiling} of {mixed.Length} samples on the ceiling");
    }

    [Fact]
    public void AQuietMixPassesTheLimiterUntouched()
    {
        mixer.Open(new Sine(220f, 0.4f), "quiet").Gain = 1f;

        var mixed = Render(0.5f);

        Assert.Equal(1f, mixer.LimiterGain);
        // The samples are interleaved, so skipping Rate / 10 of them passes over the first 0.05 s,
        // where the channel is still ramping up.
        Assert.InRange(mixed.Skip(Rate / 10).Max(), 0.39f, 0.4f);
    }

    [Fact]
    public void AQueuedClipStartsWhereThePlayingOneEndsOnTheAudiosOwnCount()
    {
        var first = new AudioClip("first", Filled(1000, 0.25f));
        var second = new AudioClip("second", Filled(Rate, -0.25f));
        var source = new SceneObject("Music").AddComponent<AudioSource>(s => s.Clip = first);
        source.Play();
        mixer.Update(null);

        source.PlayNext(second);
        var mixed = Render(0.1f);
        // Source.Clip is read only after this Update, which follows the block in which the audio
        // passed from one clip to the other.
        mixer.Update(null);

        // Left channel, behind the limiter's look-ahead: the first clip's samples up to its end, the second's from the very next sample.
        var left = mixed.Where((_, i) => i % 2 == 0).ToArray();
        // Sample n of the first clip comes out at n + Lookahead, so its 1000 samples end just
        // before this index and the second clip's first sample lands on it.
        int end = 1000 + Lookahead;
        Assert.Equal(0.25f, left[end - 100], 3);
        Assert.Equal(-0.25f, left[end + 100], 3);
        // The first 100 samples are left out for the start. Both sign checks are strict, so even
        // one silent sample at the join would fail.
        Assert.All(left[(Lookahead + 100)..end], s => Assert.True(s > 0));
        Assert.All(left[end..(end + 300)], s => Assert.True(s < 0));
        Assert.Same(second, source.Clip);
    }

    [Fact]
    public void TheMusicRotationChangesTrackWhereTheAudioEndsEvenWhenTheAudioRunsAheadOfTheGameClock()
    {
        var previousStore = Prefs.Store;
        // The preference store is static and outlives the test, so an in-memory one is used here
        // and the finally block restores the former one even when an assertion fails.
        Prefs.Store = PreferenceStore.InMemory();
        try
        {
            var first = new AudioClip("Track A", Filled(Rate, 0.25f));
            var second = new AudioClip("Track B", Filled(2 * Rate, -0.25f));
            var music = new SceneObject("Music").AddComponent<AudioSource>(s =>
            {
                s.Clip = first;
                s.PlayOnAwake = true;
            });
            new SceneObject("SoundManager").AddComponent<SoundManager>(m =>
            {
                m.MusicPlayer = music;
                m.Musics = [first, second];
            });

            // Each frame of 1/60 s of game time plays half as much audio again, as after stalled frames.
            var heard = new List<float>();
            var block = new float[2 * (Rate / 40)];
            // A negative value means that no change was seen yet; if it stays so, the range check
            // at the end fails.
            double switchedAt = -1;
            // 80 blocks of 1/40 s make 2 s of audio in 1.33 s of game time. The first track lasts
            // 1 s, which is 40 blocks, so the change is due near 40/60 = 0.67 s on the game clock.
            for (int frame = 0; frame < 80; frame++)
            {
                scene.Frame(1f / 60f);
                mixer.Update(null);
                // Checked after the frame and the mixer's Update but before the next block, so the
                // time noted is that of the first frame to see the new clip.
                if (switchedAt < 0 && music.Clip == second)
                    switchedAt = GameClock.TimeValue;
                mixer.Render(block);
                heard.AddRange(block.Where((_, i) => i % 2 == 0));
            }

            int end = Rate + Lookahead;
            Assert.All(heard.GetRange(Lookahead + 100, Rate - 100), x => Assert.True(x > 0));
            Assert.All(heard.GetRange(end, Rate / 2), x => Assert.True(x < 0));
            Assert.InRange(switchedAt, 0.6, 0.8);
        }
        finally
        {
            Prefs.Store = previousStore;
        }
    }

    [Theory]
    [InlineData(3f, 0f, 1)]
    [InlineData(-3f, 0f, -1)]
    [InlineData(0f, 5f, 0)]
    public void APlacedSourceSitsOnItsSideOfTheListener(float right, float ahead, int side)
    {
        var at = new SceneObject("Truck");
        at.Transform.Position = new Vector3(right, 0, ahead);
        var source = at.AddComponent<AudioSource>(s =>
        {
            s.Clip = new AudioClip("hum", Filled(Rate, 0.3f));
            s.SpatialBlend = 1f;
        });
        mixer.Update(new Listener(Vector3.Zero, Vector3.UnitX));
        source.Play();

        var mixed = Render(0.5f);

        float left = mixed[^2];
        float rightSample = mixed[^1];
        // Rounding to three places turns a tiny difference between the channels into 0, so a
        // source straight ahead gives sign 0 and not a random side.
        Assert.Equal(side, Math.Sign(MathF.Round(rightSample - left, 3)));
        // The louder side keeps the clip's full 0.3 in each case, so neither panning nor these
        // distances may turn it down.
        Assert.InRange(MathF.Max(left, rightSample), 0.29f, 0.31f);
    }

    [Fact]
    public void TheSourcesMixLevelScalesWhatItPlays()
    {
        var source = new SceneObject("Opponent").AddComponent<AudioSource>(s => s.MixLevel = 0.25f);
        var clip = new AudioClip("clunk", Filled(Rate, 0.8f));

        source.PlayOneShot(clip);
        var mixed = Render(0.1f);

        // 0.8 from the clip times the mix level of 0.25 gives 0.2.
        Assert.Equal(0.2f, mixed[^1], 3);
    }

    [Fact]
    public void RenderingAllocatesNothing()
    {
        mixer.Open(new Sine(110f, 0.5f), "a").Gain = 1f;
        mixer.Open(new Sine(220f, 0.5f), "b").Gain = 0.5f;
        var block = new float[2 * 735];
        // The first block is rendered before counting starts, so whatever is set up once on first
        // use is not held against the steady state.
        mixer.Render(block);

        // The counter covers this thread alone, so tests running beside this one cannot disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
            mixer.Render(block);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Returns the next stretch of the mix as interleaved left and right samples, two for each
    /// frame. Calls follow on from each other, so one call can play out a ramp and the next measure
    /// what comes after it.
    /// </summary>
    private float[] Render(float seconds)
    {
        var block = new float[2 * (int)(seconds * Rate)];
        mixer.Render(block);
        return block;
    }

    private static float[] Filled(int length, float value)
    {
        var samples = new float[length];
        Array.Fill(samples, value);
        return samples;
    }

    /// <summary>
    /// Finds the largest jump within one channel: each sample is compared with the one two places
    /// back, since its direct neighbour belongs to the other channel.
    /// </summary>
    private static float MaxStep(float[] stereo)
    {
        float step = 0f;
        for (int i = 2; i < stereo.Length; i++)
            step = MathF.Max(step, MathF.Abs(stereo[i] - stereo[i - 2]));
        return step;
    }

    /// <summary>
    /// A level source makes the output equal to value times gain, so a ramp shows directly in the
    /// samples.
    /// </summary>
    private sealed class Constant(float value) : ISampleSource
    {
        public void Render(Span<float> samples) => samples.Fill(value);
    }

    private sealed class Sine(float frequency, float amplitude) : ISampleSource
    {
        /// <summary>
        /// Kept between calls, so the wave runs on over block borders without a jump.
        /// </summary>
        private double phase;

        public void Render(Span<float> samples)
        {
            for (int i = 0; i < samples.Length; i++)
            {
                samples[i] = amplitude * (float)Math.Sin(phase);
                phase += 2 * Math.PI * frequency / Rate;
            }
        }
    }
}

/*
 * Tests the engine sound on two levels: the samples an EngineVoice renders, and the streams
 * EngineSoundStreams keeps for the engines in a scene. The voice tests build a sound with Engine,
 * render it through Play in blocks of one game frame, and measure pitch, loudness or cuts with the
 * helpers at the end of the class. A voice carries its state from one Play to the next, so tests
 * of a fade, a jump in revs or a gear change reuse one voice, while comparisons give each side a
 * new voice with the same seed. The stream tests reset the scene, run a frame, call Update, and
 * then look at the voices and at the channels a fake device recorded.
 */
using System.Numerics;
using Haulvex.Desktop;
using Haulvex.Engine;

namespace Haulvex.Tests.Desktop;

public sealed class EngineVoiceTests
{
    /// <summary>
    /// Voices are built at the rate the streams use, and sample positions are written as fractions
    /// of it: Rate / 4 is a quarter of a second.
    /// </summary>
    private const int Rate = EngineSoundStreams.SampleRate;

    // One game frame's worth of samples at 60 frames a second.
    private const int FrameSamples = Rate / 60;

    /// <summary>
    /// The rows hold only names; each test turns its name into a fresh sound through Engine, so no
    /// row shares a sound object with another.
    /// </summary>
    public static TheoryData<string> Engines()
    {
        var data = new TheoryData<string>();
        foreach (var c in EngineSounds.All)
            data.Add(c.Name);
        return data;
    }

    /// <summary>
    /// Pairs each engine with four engine speeds. The 0 row covers revs below idle, where the voice
    /// is expected to sound at its idle speed.
    /// </summary>
    public static TheoryData<string, float> EnginesAtRevs()
    {
        var data = new TheoryData<string, float>();
        foreach (var c in EngineSounds.All)
        {
            foreach (float rev in new[] { 0f, 2000f, 3500f, 5500f })
                data.Add(c.Name, rev);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(EnginesAtRevs))]
    public void TheStrongestPartialIsTheFiringFrequency(string name, float rev)
    {
        var engine = Engine(name);
        var voice = new EngineVoice(engine, Rate, 3);
        // In a four-stroke engine each cylinder fires once in two turns of the crank, hence the
        // division by 2. Eight cylinders at 3500 rpm give 3500 / 60 * 8 / 2 = 233.3 Hz. Revs under
        // idle count as idle.
        float expected = MathF.Max(engine.IdleRpm, rev) / 60f * engine.Cylinders / 2f;

        // The 1.3 s cover the quarter second skipped below plus the full second measured, even
        // after Play has rounded down to whole frames.
        var samples = Play(voice, 1.3f, rev, limit: 9000f, load: 0.6f, volume: 1f);

        // The search reaches two octaves to either side, so a stronger partial at half or twice
        // the firing frequency would be found and fail the test. The 3 % tolerance is about three
        // of the search's 1 % steps.
        float peak = StrongestFrequency(samples.AsSpan(Rate / 4, Rate), expected / 4f, expected * 4f);
        Assert.InRange(peak, expected * 0.97f, expected * 1.03f);
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public void TheNoteIsLouderUnderLoad(string name)
    {
        var engine = Engine(name);

        // Both voices have the same seed, revs and volume, so load is the only input that differs.
        // The first quarter second is left out to keep the opening ramp from lowering the figures.
        float coasting = Rms(Play(new EngineVoice(engine, Rate, 5), 1f, 3000f, 7000f, load: 0f, volume: 1f).AsSpan(Rate / 4));
        float pulling = Rms(Play(new EngineVoice(engine, Rate, 5), 1f, 3000f, 7000f, load: 1f, volume: 1f).AsSpan(Rate / 4));

        Assert.True(pulling > 1.5f * coasting, $"pulling {pulling:F4}, coasting {coasting:F4}");
    }

    /// <summary>
    /// The three speeds stand for idle, normal running and running over the 6750 limit, so that
    /// neither the idle floor nor the limiter lets sound through at volume zero.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(3000f)]
    [InlineData(7000f)]
    public void MasterVolumeZeroIsExactlySilent(float rev)
    {
        var engine = Engine("V8_BigBlock");
        var muted = new EngineVoice(engine, Rate, 1);
        var playing = new EngineVoice(engine, Rate, 1);

        var fromTheStart = Play(muted, 0.5f, rev, 6750f, load: 1f, volume: 0f);
        var heard = Play(playing, 0.5f, rev, 6750f, load: 1f, volume: 1f);
        // This continues the voice that was just heard at full volume. The next call continues it
        // again, which gives the fade 0.25 s to reach exactly zero; a fade that only came closer
        // and closer to zero would fail the last check.
        var fading = Play(playing, 0.25f, rev, 6750f, load: 1f, volume: 0f);
        var afterwards = Play(playing, 0.5f, rev, 6750f, load: 1f, volume: 0f);

        Assert.All(fromTheStart, s => Assert.Equal(0f, s));
        Assert.True(Rms(heard) > 0.01f);
        Assert.True(Rms(fading.AsSpan(0, FrameSamples)) > 0f, "the note fades out rather than clicking off");
        Assert.All(afterwards, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void TheVolumeRampsInInsteadOfClicking()
    {
        var voice = new EngineVoice(Engine("V8_Blower"), Rate, 2);

        var samples = Play(voice, 1f, 4000f, 7000f, load: 1f, volume: 1f);

        // The peak of the first millisecond is set against the peak of the second half, when the
        // ramp is long over. A note starting at full level would jump from silence and be heard as
        // a click.
        float opening = MaxAbs(samples.AsSpan(0, Rate / 1000));
        float steady = MaxAbs(samples.AsSpan(Rate / 2));
        Assert.True(opening < 0.2f * steady, $"first millisecond {opening:F4}, steady {steady:F4}");
    }

    /// <summary>
    /// An excess of 0 tests revs exactly at the limit, so the limiter has to act at equality too;
    /// 250 puts them at 7000 against 6750.
    /// </summary>
    [Theory]
    [InlineData("I4_Rattler", 0f)]
    [InlineData("V8_BigBlock", 0f)]
    [InlineData("V8_BigBlock", 250f)]
    [InlineData("V12_Dominance", 250f)]
    public void AtTheRevLimitTheNoteCutsInAndOut(string name, float over)
    {
        const float limit = 6750f;
        var voice = new EngineVoice(Engine(name), Rate, 4);

        // On the limiter the gas is down.
        var samples = Play(voice, 1.2f, limit + over, limit, load: 1f, volume: 1f);

        // Skips 0.2 s and measures one second, which uses the 1.2 s to the end: a shorter Play
        // would make this span throw.
        var envelope = Envelope(samples.AsSpan(Rate / 5, Rate));
        Assert.True(envelope.Min() < 0.2f * envelope.Max(), $"deepest cut {envelope.Min() / envelope.Max():F2} of the peak");
        // The measured stretch is one second long, so the number of cuts is also their rate: 15 to
        // 20 a second.
        Assert.InRange(Cuts(envelope), 15, 20);
    }

    [Theory]
    [InlineData("I4_Rattler")]
    [InlineData("V8_BigBlock")]
    [InlineData("V12_Dominance")]
    public void JustBelowTheRevLimitTheNoteHolds(string name)
    {
        // The counterpart of the limiter test: 100 rpm below the limit, at 6650, the loudness must
        // not fall under 0.4 of its peak, where the limiter has to take it under 0.2.
        const float limit = 6750f;
        var voice = new EngineVoice(Engine(name), Rate, 4);

        var samples = Play(voice, 1.2f, limit - 100f, limit, load: 1f, volume: 1f);

        var envelope = Envelope(samples.AsSpan(Rate / 5, Rate));
        Assert.True(envelope.Min() > 0.4f * envelope.Max(), $"deepest dip {envelope.Min() / envelope.Max():F2} of the peak");
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public void OutputStaysWithinFullScale(string name)
    {
        var voice = new EngineVoice(Engine(name), Rate, 9);
        var block = new float[FrameSamples];
        float[] revs = [0f, 9000f, 800f, 20000f, 6750f, 1500f, 6750f, 0f];

        // Full volume and load, the revs thrown between idle, the limiter and far past it every few frames.
        for (int frame = 0; frame < 60 * 8; frame++)
        {
            // The revs move on every 7 frames and the load flips every 25, so the load changes at
            // varying points within a rev step. Frames 7 to 13 play 9000 rpm, and after 56 frames
            // the list starts over; the 480 frames make 8 s.
            voice.Drive(revs[frame / 7 % revs.Length], 6750f, frame % 50 < 25 ? 1f : 0f, 1f);
            voice.Render(block);
            Assert.All(block, s => Assert.InRange(s, -1f, 1f));
        }
    }

    /// <summary>
    /// The third voice differs in its seed alone, which shows that the seed really shapes the
    /// samples; otherwise equal output would prove little.
    /// </summary>
    [Fact]
    public void TheSameSeedPlaysTheSameNote()
    {
        var engine = Engine("V8_Mudder");

        var first = Play(new EngineVoice(engine, Rate, 11), 0.5f, 2500f, 6000f, 0.3f, 1f);
        var again = Play(new EngineVoice(engine, Rate, 11), 0.5f, 2500f, 6000f, 0.3f, 1f);
        var other = Play(new EngineVoice(engine, Rate, 12), 0.5f, 2500f, 6000f, 0.3f, 1f);

        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void RenderingAllocatesNothing()
    {
        var voice = new EngineVoice(Engine("V8_Blower"), Rate, 6);
        var block = new float[2048];
        voice.Drive(3000f, 6750f, 0.5f, 1f);
        // Renders one block before the count starts, so that anything set up on first use is not
        // charged to the loop.
        voice.Render(block);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 40; i++)
        {
            // The loop steps from 1000 to 8800 rpm, passing the 6750 limit at i = 29, switches the
            // load every round and mutes every tenth, so these paths are all held to zero
            // allocations. The counter covers this thread only.
            voice.Drive(1000f + i * 200f, 6750f, i % 2, i % 10 == 9 ? 0f : 1f);
            voice.Render(block);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Chosen by cylinder count, so an eight-cylinder sound added to EngineSounds.All is held to
    /// the lope test as well.
    /// </summary>
    public static TheoryData<string> VEights()
    {
        var data = new TheoryData<string>();
        foreach (var c in EngineSounds.All.Where(c => c.Cylinders == 8))
            data.Add(c.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(VEights))]
    public void ACrossPlaneVEightLopesAtEveryEngineSpeedOfAPass(string name)
    {
        var engine = Engine(name);

        // From the revs after a shift to the limiter, on the gas: what lies under the firing note stays within 20 dB of it.
        for (float rev = 2500f; rev <= 6500f; rev += 500f)
        {
            // Eight cylinders fire four times per turn: 3000 rpm gives 200 Hz. The search under
            // the note then runs from 30 to 180 Hz, stopping short of the firing note so that its
            // own flank is not taken for lope.
            float firing = rev / 60f * 4f;
            var samples = Play(new EngineVoice(engine, Rate, 7), 0.75f, rev, 6750f, load: 1f, volume: 1f).AsSpan(Rate / 4);
            double note = SoundFigures.StrongestPower(samples, firing * 0.97f, firing * 1.03f);
            double under = SoundFigures.StrongestPower(samples, firing * 0.15f, firing * 0.9f);
            // These are powers, so the factor is 10 rather than 20; -20 dB means a hundredth of
            // the firing note's power.
            double db = 10 * Math.Log10(under / note);
            Assert.True(db > -20, $"{rev} rpm: the strongest part under the firing note is {db:F1} dB under it");
        }
    }

    [Theory]
    [InlineData(3000f)]
    [InlineData(4500f)]
    public void TheLayoutsDifferByTheirFiringPatternWithTheSameExhaust(float rev)
    {
        // One exhaust character for all and cylinders alike in strength, so only the cylinders, the banks and their firing order differ.
        double Lope(int cylinders, int banks)
        {
            var engine = new EngineSound { Cylinders = cylinders, Banks = banks, BaseTone = 130f, Roughness = 0.1f, Burble = 0f, IdleRpm = 700f };
            var samples = Play(new EngineVoice(engine, Rate, 7), 0.75f, rev, 6750f, load: 1f, volume: 1f).AsSpan(Rate / 4);

            // The strongest whole or half order of the crank under the firing order, against the firing order itself.
            float cycle = rev / 120f;
            // One full cycle takes two turns, so at 3000 rpm the cycle repeats at 25 Hz and eight
            // cylinders fire at order 8, 200 Hz. Orders 1 to 7 are the multiples below it, and the
            // strongest of them measures the lope.
            double under = 0;
            for (int order = 1; order < cylinders; order++)
                under = Math.Max(under, SoundFigures.Power(samples, order * cycle));
            return 10 * Math.Log10(under / SoundFigures.Power(samples, cylinders * cycle));
        }

        // Each result is relative to that layout's own firing note, so differences in overall
        // loudness cancel out. The V8 must lead by 6 dB, about four times the power ratio.
        double v8 = Lope(8, 2);
        Assert.All(new[] { (4, 1), (6, 1), (10, 2), (12, 2) }, layout =>
        {
            double other = Lope(layout.Item1, layout.Item2);
            Assert.True(v8 > other + 6, $"V8 {v8:F1} dB under its firing note, {layout.Item1} cylinders in {layout.Item2} banks {other:F1} dB");
        });
    }

    [Theory]
    [InlineData(8, 2, false)]
    [InlineData(12, 2, true)]
    [InlineData(10, 2, true)]
    [InlineData(6, 2, true)]
    [InlineData(6, 1, true)]
    public void EachBankOfACrossPlaneVEightFiresUnevenlyAndOfTheOthersEvenly(int cylinders, int banks, bool even)
    {
        var order = EngineVoice.FiringOrder(cylinders, banks);

        // Sorting the cylinder numbers and comparing them with 1 to n proves that each cylinder
        // fires exactly once per cycle, with none missing or repeated.
        Assert.Equal(Enumerable.Range(1, cylinders), order.Select(c => c.Cylinder).Order());
        // The banks are passed in firing order, since evenness depends on the sequence and not
        // just on how many cylinders a bank has.
        Assert.Equal(even, EngineVoice.EvenPerBank([.. order.Select(c => c.Bank)]));
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public void OnTheGasTheLevelHoldsAcrossAGearsRevsAndLiftingIsMuchQuieter(string name)
    {
        var engine = Engine(name);

        // Across the revs a gear covers in a pass, from where a shift drops them to the shift point.
        float low = Rms(Play(new EngineVoice(engine, Rate, 5), 0.75f, 4000f, 6750f, load: 1f, volume: 1f).AsSpan(Rate / 4));
        float high = Rms(Play(new EngineVoice(engine, Rate, 5), 0.75f, 6000f, 6750f, load: 1f, volume: 1f).AsSpan(Rate / 4));
        float lifted = Rms(Play(new EngineVoice(engine, Rate, 5), 0.75f, 6000f, 6750f, load: 0f, volume: 1f).AsSpan(Rate / 4));

        // These are amplitudes, so the factor is 20: 3 dB is a ratio of about 1.41, and the 6 dB
        // asked of lifting is about 2.
        Assert.InRange(20 * Math.Log10(high / low), -3, 3);
        Assert.True(20 * Math.Log10(high / lifted) > 6, $"on the gas {high:F4}, lifted {lifted:F4}");
    }

    [Fact]
    public void TheHeardPitchFollowsTheRevsWithinFiftyMilliseconds()
    {
        var engine = Engine("V8_BigBlock");
        var voice = new EngineVoice(engine, Rate, 8);
        Play(voice, 0.5f, 3000f, 6750f, load: 1f, volume: 1f);

        // The revs jump at a frame; 50 ms later the note sounds at the new revs.
        var after = Play(voice, 0.15f, 5000f, 6750f, load: 1f, volume: 1f);

        float firing = 5000f / 60f * 4f;
        // Measures from 50 to 150 ms after the jump, exactly one stretch of StrongestFrequency.
        // The new note is 333 Hz and the search covers 167 to 500 Hz, so a voice still at the old
        // 200 Hz would be found and fail.
        float heard = StrongestFrequency(after.AsSpan(Rate / 20, Rate / 10), firing / 2f, firing * 1.5f);
        Assert.InRange(heard, firing * 0.97f, firing * 1.03f);
        Assert.InRange(voice.HeardRpm, 4990f, 5010f);
    }

    [Fact]
    public void AGearChangeOnTheGasLiftsTheNoteForAMoment()
    {
        var engine = Engine("V8_Mudder");
        var voice = new EngineVoice(engine, Rate, 8);
        var steady = Play(voice, 0.5f, 6200f, 6750f, load: 1f, volume: 1f);

        // The same voice drops from 6200 to 4400 rpm with the load still at 1, so the drop in revs
        // is the only sign of a shift it gets.
        var shifted = Play(voice, 0.4f, 4400f, 6750f, load: 1f, volume: 1f);

        float before = Rms(steady.AsSpan(Rate / 4));
        // The dip is measured from 20 to 70 ms after the change and the recovery from 200 ms on;
        // between the two the level is left unchecked.
        float dip = Rms(shifted.AsSpan(Rate / 50, Rate / 20));
        float back = Rms(shifted.AsSpan(Rate / 5));
        Assert.True(dip < 0.6f * before, $"during the shift {dip:F4}, before {before:F4}");
        Assert.True(back > 0.7f * before, $"after the shift {back:F4}, before {before:F4}");
    }

    /// <summary>
    /// Copies the listed values into a new EngineSound, so a test never plays the shared entry
    /// itself. Single throws when the name is missing or occurs twice.
    /// </summary>
    private static EngineSound Engine(string name)
    {
        var c = EngineSounds.All.Single(e => e.Name == name);
        return new EngineSound
        {
            Cylinders = c.Cylinders,
            Banks = c.Banks,
            BaseTone = c.BaseTone,
            Roughness = c.Roughness,
            Burble = c.Burble,
            Whine = c.Whine,
            Gain = c.Gain,
            IdleRpm = c.IdleRpm,
        };
    }

    /// <summary>Renders <paramref name="seconds"/> in frame-sized blocks, handing over the same values before each, as the game does.</summary>
    private static float[] Play(EngineVoice voice, float seconds, float rev, float limit, float load, float volume)
    {
        // Rounds down to whole frames, because each Render call fills one full block. Less than a
        // frame's time gives an empty array.
        var samples = new float[(int)(seconds * Rate) / FrameSamples * FrameSamples];
        for (int start = 0; start < samples.Length; start += FrameSamples)
        {
            voice.Drive(rev, limit, load, volume);
            voice.Render(samples.AsSpan(start, FrameSamples));
        }

        return samples;
    }

    /// <summary>The frequency between <paramref name="low"/> and <paramref name="high"/>, in steps of 1 %, with the most power.</summary>
    /// <remarks>Averaged over 0.1 s stretches, whose peaks (±20 Hz) are wide enough that 1 % steps cannot step over a partial.</remarks>
    private static float StrongestFrequency(ReadOnlySpan<float> samples, float low, float high)
    {
        int stretch = Rate / 10;
        float best = low;
        double bestPower = -1;
        // The steps grow with the frequency, which keeps the resolution at 1 % throughout. On
        // equal power the lower frequency wins.
        for (float f = low; f <= high; f *= 1.01f)
        {
            double power = 0;
            // A tail shorter than a stretch is ignored. With less than 0.1 s of samples no stretch
            // is measured, and the result is simply the lower bound.
            for (int start = 0; start + stretch <= samples.Length; start += stretch)
                power += SoundFigures.Power(samples.Slice(start, stretch), f);
            if (power > bestPower)
            {
                bestPower = power;
                best = f;
            }
        }

        return best;
    }

    /// <summary>Loudness in 5 ms windows.</summary>
    private static float[] Envelope(ReadOnlySpan<float> samples)
    {
        // One second gives about 200 values; samples left over after the last full window are
        // dropped.
        int window = Rate / 200;
        var envelope = new float[samples.Length / window];
        for (int i = 0; i < envelope.Length; i++)
            envelope[i] = Rms(samples.Slice(i * window, window));
        return envelope;
    }

    /// <summary>How often the loudness falls through the middle between its quietest and loudest.</summary>
    private static int Cuts(float[] envelope)
    {
        // Only falls are counted, so a cut and its recovery count once: 1, 0.1, 1, 0.1 has its
        // middle at 0.55 and gives 2. A perfectly flat envelope gives 0, as no value lies below
        // the middle.
        float middle = (envelope.Min() + envelope.Max()) / 2f;
        int cuts = 0;
        for (int i = 1; i < envelope.Length; i++)
        {
            if (envelope[i - 1] >= middle && envelope[i] < middle)
                cuts++;
        }

        return cuts;
    }

    /// <summary>
    /// An empty span divides zero by zero and returns NaN, which fails the greater-than and
    /// less-than checks made on it.
    /// </summary>
    private static float Rms(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (float s in samples)
            sum += s * s;
        return (float)Math.Sqrt(sum / samples.Length);
    }

    private static float MaxAbs(ReadOnlySpan<float> samples)
    {
        float max = 0f;
        foreach (float s in samples)
            max = MathF.Max(max, MathF.Abs(s));
        return max;
    }
}

/// <summary>
/// Checks which engines get a stream, when it is closed, and what Update passes on to the voice,
/// with FakeDevice.Open in place of an audio device.
/// </summary>
public sealed class EngineSoundStreamsTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The listener is at the origin, so a truck placed at (80, 0, 0) is 80 units away.
    /// </summary>
    private static readonly Listener Ear = new(Vector3.Zero, Vector3.UnitX);

    [Fact]
    public void EachLiveEngineGetsOneStreamUntilItGoesAway()
    {
        var scene = Scene.Reset();
        var player = Truck("PlayerCar", Vector3.Zero).GetComponentInChildren<EngineSound>()!;
        var opponent = Truck("OpponentCar", new Vector3(0, 0, 3)).GetComponentInChildren<EngineSound>()!;
        // This sound on an inactive object and the disabled one below must get no stream, which
        // leaves two of the four sounds.
        var template = new SceneObject("EngineSound template", active: false);
        template.AddComponent<EngineSound>();
        var switchedOff = Truck("Parked", Vector3.One).GetComponentInChildren<EngineSound>()!;
        switchedOff.Enabled = false;
        var device = new FakeDevice();
        using var streams = new EngineSoundStreams(device.Open);
        scene.Frame(Frame);

        streams.Update(scene, Ear);
        // The repeated update must reuse the streams already open, so the count stays at two.
        streams.Update(scene, Ear);
        Assert.Equal(2, device.Opened.Count);
        Assert.Same(streams.VoiceOf(player), device.Opened[0].Source);
        Assert.Same(streams.VoiceOf(opponent), device.Opened[1].Source);

        Component.Destroy(player.SceneObject);
        scene.Frame(Frame);
        streams.Update(scene, Ear);
        Assert.True(device.Opened[0].IsClosed);
        Assert.False(device.Opened[1].IsClosed);
        Assert.Null(streams.VoiceOf(player));

        // Switches off the truck, not the sound's own object: activity has to be taken from the
        // parents too, and the update must notice it without a frame in between.
        opponent.SceneObject.Parent!.SetActive(false);
        streams.Update(scene, Ear);
        Assert.True(device.Opened[1].IsClosed);
        Assert.Equal(0, streams.Count);

        opponent.SceneObject.Parent!.SetActive(true);
        streams.Update(scene, Ear);
        // Opened also keeps closed channels, so 3 means the returning engine got a new channel
        // instead of its old one.
        Assert.Equal(3, device.Opened.Count);
        // Disposed here to check the channel afterwards; the using declaration disposes it again
        // at the end, so Dispose has to tolerate a second call.
        streams.Dispose();
        Assert.True(device.Opened[2].IsClosed);
    }

    [Fact]
    public void TheRevsReachTheVoiceEveryFrame()
    {
        var scene = Scene.Reset();
        var sound = Truck("PlayerCar", Vector3.Zero).GetComponentInChildren<EngineSound>()!;
        using var streams = new EngineSoundStreams(new FakeDevice().Open);
        scene.Frame(Frame);

        sound.RevInput = 2100f;
        streams.Update(scene, null);
        // Read before the next update, because the voice lives on and its RevInput is replaced.
        float first = streams.VoiceOf(sound)!.RevInput;
        sound.RevInput = 5400f;
        streams.Update(scene, null);

        Assert.Equal(2100f, first);
        Assert.Equal(5400f, streams.VoiceOf(sound)!.RevInput);
    }

    // The voice plays the master volume's square root (0.3 -> 0.5477, 0.05 -> 0.2236), faded beyond 14 units as one over distance.
    [Theory]
    [InlineData(1f, 80f, 0.3f, 0.0959f)]
    [InlineData(1f, 16f, 0.05f, 0.19566f)]
    [InlineData(1f, 5f, 0.3f, 0.54772f)]
    [InlineData(0f, 80f, 0.3f, 0.54772f)]
    [InlineData(0.5f, 80f, 1f, 0.5875f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void VolumeIsTheMasterVolumesLoudnessFadedByDistanceAsFarAsTheSoundIsPlaced(float blend, float distance, float master, float expected)
    {
        var scene = Scene.Reset();
        var sound = Truck("OpponentCar", new Vector3(distance, 0, 0)).GetComponentInChildren<EngineSound>()!;
        sound.SpatialBlend = blend;
        sound.MasterVolume = master;
        using var streams = new EngineSoundStreams(new FakeDevice().Open);
        scene.Frame(Frame);

        streams.Update(scene, Ear);

        // The blend mixes the unfaded level with the faded one: at 0.5 and 80 units the fade is 14
        // / 80 = 0.175, so 0.5 * 1 + 0.5 * 0.175 = 0.5875. Within 14 units, as at 5, nothing is
        // taken off.
        Assert.Equal(expected, streams.VoiceOf(sound)!.Volume, 4);
    }

    [Fact]
    public void WithoutAListenerAPlacedSoundPlaysAtItsMasterVolumesLoudness()
    {
        var scene = Scene.Reset();
        var sound = Truck("OpponentCar", new Vector3(500, 0, 0)).GetComponentInChildren<EngineSound>()!;
        sound.MasterVolume = 0.3f;
        using var streams = new EngineSoundStreams(new FakeDevice().Open);
        scene.Frame(Frame);

        streams.Update(scene, null);

        // This is the square root of 0.3 with no fade; at full blend, 500 units from a listener
        // would leave only 0.0153.
        Assert.Equal(0.54772f, streams.VoiceOf(sound)!.Volume, 4);
    }

    [Fact]
    public void AStreamTheDeviceRefusesIsNotAskedForAgainEveryFrame()
    {
        var scene = Scene.Reset();
        var sound = Truck("PlayerCar", Vector3.Zero).GetComponentInChildren<EngineSound>()!;
        var device = new FakeDevice { Refuse = true };
        using var streams = new EngineSoundStreams(device.Open);
        scene.Frame(Frame);

        for (int i = 0; i < 5; i++)
            streams.Update(scene, Ear);

        // Five updates lead to a single request, so the refusal has to be remembered. The voice is
        // kept even though no channel plays it.
        Assert.Equal(1, device.Asked);
        Assert.NotNull(streams.VoiceOf(sound));
    }

    /// <summary>A truck as the game builds one: the engine sound sits on a child object of the truck.</summary>
    private static SceneObject Truck(string name, Vector3 position)
    {
        var truck = new SceneObject(name);
        truck.Transform.LocalPosition = position;
        // Since the sound is on the child, tests reach it with GetComponentInChildren and get back
        // to the truck through its Parent.
        new SceneObject("EngineSound V8_Mudder", truck).AddComponent<EngineSound>(s => s.RevLimit = 6750f);
        return truck;
    }

    private sealed class FakeDevice
    {
        public List<MixerChannel> Opened { get; } = [];

        public bool Refuse { get; init; }

        public int Asked { get; private set; }

        public MixerChannel? Open(ISampleSource source, string name)
        {
            // Counted before the refusal, so Asked includes requests that get null, while Opened
            // lists only granted channels in the order they were opened.
            Asked++;
            if (Refuse)
                return null;
            var channel = new MixerChannel(source, name);
            Opened.Add(channel);
            return channel;
        }
    }
}

using Haulvex.Engine;

namespace Haulvex;

/// <summary>The game's sounds, synthesised from fixed seeds: the music loops, the countdown horn, the fanfare, the part installs and the button click.</summary>
/// <remarks>
/// Each is made on first use. A music track renders only its few distinct bars (one per chord and
/// arrangement) and tiles them, which keeps a whole track to a few milliseconds of work.
/// </remarks>
public static class Sounds
{
    private const int Rate = AudioClip.DefaultRate;
    private const float TwoPi = MathF.PI * 2f;

    // Peak levels that sit the music, the horn and the effects around a racing engine at about -20 dBFS.
    private const float MusicPeak = 0.42f;
    private const float EffectPeak = 0.45f;

    /// <summary>Bass roots, triads (MIDI notes), the bass line in eighths as semitones over the root (−1 rests) and the form in four-bar cycles (1 adds the arpeggio lead).</summary>
    private sealed record Track(string Name, int Bpm, int Seed, int[] Roots, int[][] Chords, int[] BassLine, int[] Form, bool DrivingKick);

    /// <summary>
    /// Roots and Chords run in parallel, one entry per bar of the cycle. BassLine needs eight
    /// steps, a chord at least three notes for the arpeggio, and Form may hold only 0 and 1, since
    /// its values index the two rendered variants. The first entry is the one MusicsInBackground
    /// renders before returning.
    /// </summary>
    private static readonly Track[] Tracks =
    [
        new("Music_Garage", 112, 11, [45, 41, 48, 43],
            [[57, 60, 64], [57, 60, 65], [55, 60, 64], [55, 59, 62]],
            [0, 0, 12, 0, 7, 0, 12, 7], [0, 1, 0, 1], false),
        new("Music_Strip", 124, 23, [40, 48, 43, 50],
            [[55, 59, 64], [55, 60, 64], [55, 59, 62], [54, 57, 62]],
            [0, 12, 0, 12, 0, 12, 7, 10], [0, 0, 1, 1, 0, 1], true),
        new("Music_Cruise", 96, 37, [50, 47, 43, 45],
            [[57, 62, 66], [59, 62, 66], [59, 62, 67], [57, 61, 64]],
            [0, -1, 7, 0, -1, 0, 7, 12], [0, 1, 1, 0], false),
    ];

    private static readonly Lazy<AudioClip[]> musics = new(() => [.. Tracks.Select(BuildMusic)]);
    private static readonly Lazy<AudioClip> horn = new(BuildHorn);
    private static readonly Lazy<AudioClip> fanfare = new(BuildFanfare);
    private static readonly Lazy<AudioClip[]> installPart = new(() => [BuildRatchet(), BuildClunk(), BuildClank()]);
    private static readonly Lazy<AudioClip> click = new(BuildClick);
    private static readonly Lazy<AudioClip> dynoRollers = new(BuildDynoRollers);
    private static readonly Lazy<AudioClip> sledScrape = new(BuildSledScrape);

    /// <summary>The background tracks, in rotation order.</summary>
    public static AudioClip[] Musics => musics.Value;

    /// <summary>The background tracks for the music player, without holding up start-up: the first is made now, the others on a background thread of <paramref name="scene"/> and put into the returned array on the main thread, long before the first track has played through.</summary>
    /// <remarks>Until then the later places hold a moment of silence, so a rotation that got there first would move on.</remarks>
    public static AudioClip[] MusicsInBackground(Scene scene)
    {
        // IsValueCreated asks without starting the render that reading Value would. The clips made
        // below are not stored in musics, so this shortcut applies only once Musics itself has
        // been read.
        if (musics.IsValueCreated)
            return musics.Value;
        var clips = new AudioClip[Tracks.Length];
        clips[0] = BuildMusic(Tracks[0]);
        // Each placeholder is a tenth of a second of zeros under the real track's name, so no
        // place in the array is null while the render runs.
        for (int i = 1; i < clips.Length; i++)
            clips[i] = new AudioClip(Tracks[i].Name, new float[Rate / 10]);
        // The task works only on its own array and leaves the write to the shared one to the
        // action it returns.
        scene.RunInBackground(() => Task.Run(() =>
        {
            // ToArray runs the renders here, inside the task. Skip(1) must match the offset 1 in
            // CopyTo, so that Tracks[1] lands in clips[1].
            var rest = Tracks.Skip(1).Select(BuildMusic).ToArray();
            // This replaces the references in the array; code that took a placeholder out earlier
            // keeps the silent clip and has to read the array again.
            return (Action)(() => rest.CopyTo(clips, 1));
        }));
        return clips;
    }

    /// <summary>The countdown's horn, one short blast.</summary>
    public static AudioClip Horn => horn.Value;

    /// <summary>The short brass fanfare for a found opponent and a new truck.</summary>
    public static AudioClip Fanfare => fanfare.Value;

    /// <summary>Ratchet, clunk and clank for installing a part.</summary>
    public static AudioClip[] InstallPart => installPart.Value;

    public static AudioClip Click => click.Value;

    /// <summary>The dyno's rollers under the tyres, a loop: a drum hum and the tread's whir, played faster as they spin up.</summary>
    public static AudioClip DynoRollers => dynoRollers.Value;

    /// <summary>The pull sled's pan grinding over the dirt, a loop of crunching gravel and a low scrape.</summary>
    public static AudioClip SledScrape => sledScrape.Value;

    /// <summary>Renders track <paramref name="index"/> afresh; the same index always gives the same samples.</summary>
    public static AudioClip BuildMusic(int index) => BuildMusic(Tracks[index]);

    /// <summary>
    /// Indexes for BuildMusic run from 0 to one below this; reading it renders nothing.
    /// </summary>
    public static int MusicCount => Tracks.Length;

    private static AudioClip BuildMusic(Track track)
    {
        int beat = (int)Math.Round(Rate * 60.0 / track.Bpm);
        int bar = beat * 4;
        var random = new Random(track.Seed);
        var bars = new float[2][][];
        bars[0] = new float[track.Chords.Length][];
        bars[1] = new float[track.Chords.Length][];
        float peak = 1e-6f;
        for (int chord = 0; chord < track.Chords.Length; chord++)
        {
            // The lead bar is the plain bar with the arpeggio and the busier hats on top.
            var plain = RenderBar(track, chord, beat, random);
            var lead = (float[])plain.Clone();
            AddLead(lead, track, chord, beat, random);
            for (int i = 0; i < bar; i++)
            {
                plain[i] = SoftClip(plain[i]);
                lead[i] = SoftClip(lead[i]);
                peak = MathF.Max(peak, MathF.Max(MathF.Abs(plain[i]), MathF.Abs(lead[i])));
            }

            bars[0][chord] = plain;
            bars[1][chord] = lead;
        }

        float gain = MusicPeak / peak;
        var samples = new float[track.Form.Length * track.Chords.Length * bar];
        int at = 0;
        foreach (var variant in track.Form)
        {
            foreach (var source in bars[variant])
            {
                for (int i = 0; i < bar; i++)
                    samples[at + i] = source[i] * gain;
                at += bar;
            }
        }

        return new AudioClip(track.Name, samples);
    }

    /// <summary>
    /// Renders one self-contained bar: notes are cut at the buffer's end and filters start from
    /// zero, so a bar carries nothing over and can stand next to any other.
    /// </summary>
    private static float[] RenderBar(Track track, int chord, int beat, Random random)
    {
        int bar = beat * 4;
        int eighth = beat / 2;
        var mix = new float[bar];

        // Pad and bass get buffers of their own so that their low-pass filters leave the drums,
        // mixed in later, untouched.
        var pad = new float[bar];
        foreach (var note in track.Chords[chord])
            Triangles(pad, 0, bar, Freq(note), 0.0015f, 0.07f, 0.08f, 0.06f);

        LowPass(pad, 1800f);
        Add(mix, pad);

        int root = track.Roots[chord];
        var bass = new float[bar];
        for (int i = 0; i < 8; i++)
        {
            // A negative step is a rest. Notes fill 90 % of their eighth, leaving a small gap
            // before the next; root 45 with step 12 gives note 57, 220 Hz.
            if (track.BassLine[i] >= 0)
                Saw(bass, i * eighth, (int)(eighth * 0.9f), Freq(root + track.BassLine[i]), 0.38f, 0.18f);
        }

        LowPass(bass, 520f);
        Add(mix, bass);

        for (int b = 0; b < 4; b++)
        {
            Kick(mix, b * beat, 0.75f);
            // Counting from zero, b is 1 and 3 here: the snare falls on the second and fourth
            // beats.
            if (b % 2 == 1)
                Snare(mix, b * beat, 0.4f, random);
        }

        // The extra kick lands halfway between the third and fourth beats.
        if (track.DrivingKick)
            Kick(mix, 2 * beat + eighth, 0.5f);
        // Hats on the odd eighths only; AddLead fills the even ones more quietly.
        for (int i = 1; i < 8; i += 2)
            Hat(mix, i * eighth, 0.14f, random);
        return mix;
    }

    /// <summary>
    /// Adds to an already rendered bar in place, taking the bar's length from the buffer.
    /// </summary>
    private static void AddLead(float[] mix, Track track, int chord, int beat, Random random)
    {
        int eighth = beat / 2;
        int sixteenth = beat / 4;
        for (int i = 0; i < 8; i += 2)
            Hat(mix, i * eighth, 0.08f, random);

        var lead = new float[mix.Length];
        int[] order = [0, 1, 2, 1, 0, 2, 1, 2];
        var notes = track.Chords[chord];
        for (int i = 0; i < 16; i++)
        {
            // The eight-step pattern runs twice per bar, an octave above the chord, and steps 6
            // and 14 jump one octave more. With the chord 57, 60, 64, step 6 picks 60 and plays
            // 84.
            int note = notes[order[i % order.Length]] + 12 + (i % 8 == 6 ? 12 : 0);
            Pulse(lead, i * sixteenth, sixteenth, Freq(note), 0.12f, 0.09f);
        }

        LowPass(lead, 2600f);
        Add(mix, lead);
    }

    private static AudioClip BuildHorn()
    {
        int n = (int)(0.42f * Rate);
        var samples = new float[n];
        Pulse(samples, 0, n, 415.3f, 0.35f, 10f, 0.5f);
        Pulse(samples, 0, n, 523.25f, 0.3f, 10f, 0.5f);
        LowPass(samples, 2200f);
        Envelope(samples, 0.01f, 0.05f);
        return new AudioClip("Horn", Normalise(samples, 0.7f * EffectPeak));
    }

    private static AudioClip BuildFanfare()
    {
        int n = (int)(1.45f * Rate);
        var samples = new float[n];
        int[] notes = [72, 76, 79, 84];
        int step = (int)(0.13f * Rate);
        for (int i = 0; i < notes.Length; i++)
        {
            int start = i * step;
            int length = i == notes.Length - 1 ? n - start : step + step / 2;
            Brass(samples, start, length, Freq(notes[i]), 0.3f);
            Brass(samples, start, length, Freq(notes[i] - 12), 0.15f);
        }

        Brass(samples, 3 * step, n - 3 * step, Freq(67), 0.12f);
        Brass(samples, 3 * step, n - 3 * step, Freq(64), 0.12f);
        return new AudioClip("Fanfare", Normalise(samples, EffectPeak));
    }

    private static AudioClip BuildRatchet()
    {
        var random = new Random(101);
        int n = (int)(0.38f * Rate);
        var samples = new float[n];
        for (int i = 0; i < 7; i++)
        {
            int at = (int)(i * 0.05f * Rate);
            Noise(samples, at, (int)(0.006f * Rate), 0.5f, 0.0015f, random);
            Ping(samples, at, (int)(0.03f * Rate), 3100f + i * 40f, 0.35f, 0.008f);
        }

        return new AudioClip("InstallRatchet", Normalise(samples, 0.9f * EffectPeak));
    }

    private static AudioClip BuildClunk()
    {
        var random = new Random(202);
        int n = (int)(0.45f * Rate);
        var samples = new float[n];
        Thump(samples, 0, (int)(0.2f * Rate), 95f, 48f, 0.9f);
        Noise(samples, 0, (int)(0.02f * Rate), 0.3f, 0.006f, random);
        foreach (var (f, a) in new[] { (1180f, 0.22f), (1870f, 0.16f), (2650f, 0.1f) })
            Ping(samples, (int)(0.01f * Rate), n - (int)(0.01f * Rate), f, a, 0.12f);
        return new AudioClip("InstallClunk", Normalise(samples, EffectPeak));
    }

    private static AudioClip BuildClank()
    {
        var random = new Random(303);
        int n = (int)(0.5f * Rate);
        var samples = new float[n];
        foreach (var at in new[] { 0, (int)(0.13f * Rate) })
        {
            Noise(samples, at, (int)(0.01f * Rate), 0.25f, 0.003f, random);
            foreach (var (f, a) in new[] { (910f, 0.2f), (1455f, 0.18f), (2210f, 0.12f), (3320f, 0.08f) })
                Ping(samples, at, n - at, f, a, 0.09f);
        }

        Thump(samples, 0, (int)(0.12f * Rate), 140f, 70f, 0.4f);
        return new AudioClip("InstallClank", Normalise(samples, 0.95f * EffectPeak));
    }

    private static AudioClip BuildClick()
    {
        var random = new Random(404);
        int n = (int)(0.045f * Rate);
        var samples = new float[n];
        Ping(samples, 0, n, 1750f, 0.5f, 0.008f);
        Noise(samples, 0, (int)(0.004f * Rate), 0.25f, 0.001f, random);
        return new AudioClip("Click", Normalise(samples, 0.6f * EffectPeak));
    }

    private static AudioClip BuildDynoRollers()
    {
        var random = new Random(505);
        int n = Rate;
        var samples = new float[n + Rate / 5];

        // Whole cycles in the loop's second, so the tones join up where it wraps.
        foreach (var (f, a) in new[] { (45f, 0.5f), (90f, 0.3f), (135f, 0.15f), (270f, 0.06f) })
        {
            for (int i = 0; i < samples.Length; i++)
                samples[i] += a * MathF.Sin(TwoPi * f * i / Rate);
        }

        // The tread's whir: noise in a band around 900 Hz, pulsing with the drum's turn.
        var whir = new float[samples.Length];
        for (int i = 0; i < whir.Length; i++)
            whir[i] = NextNoise(random);
        LowPass(whir, 1400f);
        HighPass(whir, 500f);
        for (int i = 0; i < samples.Length; i++)
            samples[i] += 0.9f * whir[i] * (0.7f + 0.3f * MathF.Sin(TwoPi * 15f * i / Rate));
        return new AudioClip("DynoRollers", Normalise(Looped(samples, n), 0.5f * EffectPeak));
    }

    private static AudioClip BuildSledScrape()
    {
        var random = new Random(606);
        int n = 2 * Rate;
        var samples = new float[n + Rate / 5];

        // A steady low scrape of the pan, and gravel crunching under it in little bursts.
        var scrape = new float[samples.Length];
        for (int i = 0; i < scrape.Length; i++)
            scrape[i] = NextNoise(random);
        LowPass(scrape, 260f);
        Add(samples, scrape);
        for (int grain = 0; grain < 260; grain++)
        {
            int at = random.Next(samples.Length - Rate / 50);
            Noise(samples, at, Rate / 50, 0.25f + 0.25f * (float)random.NextDouble(), 0.004f, random);
        }

        var crunch = (float[])samples.Clone();
        HighPass(crunch, 700f);
        LowPass(samples, 2400f);
        for (int i = 0; i < samples.Length; i++)
            samples[i] = 0.6f * samples[i] + 0.5f * crunch[i];
        return new AudioClip("SledScrape", Normalise(Looped(samples, n), 0.6f * EffectPeak));
    }

    /// <summary>The first <paramref name="length"/> samples as a seamless loop: the tail beyond them fades into the start.</summary>
    private static float[] Looped(float[] samples, int length)
    {
        var loop = samples[..length];
        int overlap = samples.Length - length;
        for (int i = 0; i < overlap; i++)
        {
            float w = (float)i / overlap;
            loop[i] = loop[i] * w + samples[length + i] * (1f - w);
        }

        return loop;
    }

    private static void HighPass(float[] buffer, float cutoff)
    {
        float a = 1f - MathF.Exp(-TwoPi * cutoff / Rate);
        float low = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            low += a * (buffer[i] - low);
            buffer[i] -= low;
        }
    }

    /// <summary>
    /// Equal temperament around note 69 at 440 Hz: 12 notes double the frequency, so 45 gives 110
    /// Hz.
    /// </summary>
    private static float Freq(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    private static float SoftClip(float x)
    {
        // The curve reaches exactly ±1 at ±3 (3 × 36 / 108). Beyond that the formula would climb
        // past 1, so the input is clamped first. An input of 1 gives about 0.78.
        x = Math.Clamp(x, -3f, 3f);
        return x * (27f + x * x) / (27f + 9f * x * x);
    }

    /// <summary>A sustained chorus of two triangles detuned by ±<paramref name="detune"/>, with a linear attack and release in seconds.</summary>
    private static void Triangles(float[] buffer, int start, int length, float f, float detune, float amp, float attack, float release)
    {
        // The end is cut to the buffer, and the release counts back from the cut end, so a
        // shortened note still fades out. The start is not checked and must not be negative.
        int end = Math.Min(buffer.Length, start + length);
        float low = 0f;
        // Starting half a cycle apart, the two triangles cancel at first and then drift in and out
        // of step; at 440 Hz and a detune of 0.0015 they beat about 1.3 times a second.
        float high = 0.5f;
        float lowStep = f * (1f - detune) / Rate;
        float highStep = f * (1f + detune) / Rate;
        float attackStep = 1f / (attack * Rate);
        float releaseStep = 1f / (release * Rate);
        for (int i = start; i < end; i++)
        {
            float env = MathF.Min(1f, MathF.Min((i - start) * attackStep, (end - i) * releaseStep));
            // The two distances sum to between 0 and 1, so the bracket spans −2 to 2 and a note
            // can peak at twice amp.
            buffer[i] += amp * env * (4f * (MathF.Abs(low - 0.5f) + MathF.Abs(high - 0.5f)) - 2f);
            low += lowStep;
            // One subtraction is enough to keep the phase below 1 as long as the step is below 1,
            // that is, for frequencies under Rate.
            if (low >= 1f)
                low -= 1f;
            high += highStep;
            if (high >= 1f)
                high -= 1f;
        }
    }

    /// <summary>A plucked saw note: a quick attack, a decay of <paramref name="decay"/> seconds towards 60 %, and a short release.</summary>
    private static void Saw(float[] buffer, int start, int length, float f, float amp, float decay)
    {
        int end = Math.Min(buffer.Length, start + length);
        float phase = 0f;
        float inc = f / Rate;
        float fall = 1f;
        float k = Decay(decay);
        for (int i = start; i < end; i++)
        {
            // The level starts at amp and settles at 0.6 of it; after one decay time it stands
            // near 0.75.
            buffer[i] += amp * (0.6f + 0.4f * fall) * Edge(i - start, end - i, 0.005f) * (2f * phase - 1f);
            fall *= k;
            phase += inc;
            if (phase >= 1f)
                phase -= 1f;
        }
    }

    /// <summary>A pulse note decaying over <paramref name="decay"/> seconds.</summary>
    private static void Pulse(float[] buffer, int start, int length, float f, float amp, float decay, float duty = 0.25f)
    {
        int end = Math.Min(buffer.Length, start + length);
        float phase = 0f;
        float inc = f / Rate;
        float env = amp;
        float k = Decay(decay);
        for (int i = start; i < end; i++)
        {
            // At the default duty the two levels nearly balance, 0.25 × 1 − 0.75 × 0.35 = −0.0125,
            // so the note has almost no constant offset.
            buffer[i] += env * Edge(i - start, end - i, 0.004f) * (phase < duty ? 1f : -0.35f);
            env *= k;
            phase += inc;
            if (phase >= 1f)
                phase -= 1f;
        }
    }

    /// <summary>A brass-like note: a saw whose brightness swells in with the attack, with a light vibrato.</summary>
    private static void Brass(float[] buffer, int start, int length, float f, float amp)
    {
        int end = Math.Min(buffer.Length, start + length);
        float phase = 0f;
        float y = 0f;
        float closed = 1f;
        float k = Decay(0.06f);
        for (int i = start; i < end; i++)
        {
            float t = (i - start) / (float)Rate;
            // closed decays from 1 towards 0, opening the filter from 700 Hz towards 3300 Hz;
            // after 0.06 seconds it is near 2340 Hz.
            float cutoff = 3300f - 2600f * closed;
            // The cap at 1 keeps the one-pole filter from overshooting its input.
            float a = MathF.Min(1f, TwoPi * cutoff / Rate);
            // The vibrato of 0.4 % fades in over 0.3 seconds, so short notes stay almost steady.
            float vibrato = 1f + 0.004f * MathF.Sin(TwoPi * 5.5f * t) * MathF.Min(1f, t / 0.3f);
            y += a * ((2f * phase - 1f) - y);
            buffer[i] += amp * y * Edge(i - start, end - i, 0.03f);
            closed *= k;
            phase += f * vibrato / Rate;
            if (phase >= 1f)
                phase -= 1f;
        }
    }

    /// <summary>
    /// A sine falling from 125 Hz towards 45 Hz. The phase, in radians, is summed sample by sample
    /// because the frequency changes; computing it from the time would distort the sweep.
    /// </summary>
    private static void Kick(float[] buffer, int start, float amp)
    {
        int end = Math.Min(buffer.Length, start + (int)(0.32f * Rate));
        float phase = 0f;
        float env = amp;
        float sweep = 80f;
        float k = Decay(0.11f);
        float ks = Decay(0.035f);
        for (int i = start; i < end; i++)
        {
            buffer[i] += env * MathF.Sin(phase) * Edge(i - start, end - i, 0.002f);
            phase += TwoPi * (45f + sweep) / Rate;
            env *= k;
            sweep *= ks;
        }
    }

    /// <summary>
    /// Mixes noise with a 185 Hz sine that dies away sooner. Subtracting part of the previous draw
    /// thins the noise's low end.
    /// </summary>
    private static void Snare(float[] buffer, int start, float amp, Random random)
    {
        int end = Math.Min(buffer.Length, start + (int)(0.2f * Rate));
        float previous = 0f;
        float body = 0.6f * amp;
        float rattle = 0.55f * amp;
        float kb = Decay(0.03f);
        float kr = Decay(0.055f);
        for (int i = start; i < end; i++)
        {
            float t = (i - start) / (float)Rate;
            float n = NextNoise(random);
            buffer[i] += (rattle * (n - 0.6f * previous) + body * MathF.Sin(TwoPi * 185f * t)) * Edge(i - start, end - i, 0.003f);
            previous = n;
            body *= kb;
            rattle *= kr;
        }
    }

    /// <summary>
    /// The difference of neighbouring draws leaves mostly high frequencies. It can reach ±2, which
    /// is why the level starts at half of amp.
    /// </summary>
    private static void Hat(float[] buffer, int start, float amp, Random random)
    {
        int end = Math.Min(buffer.Length, start + (int)(0.05f * Rate));
        float previous = 0f;
        float env = amp * 0.5f;
        float k = Decay(0.012f);
        for (int i = start; i < end; i++)
        {
            float n = NextNoise(random);
            buffer[i] += env * (n - previous);
            previous = n;
            env *= k;
        }
    }

    /// <summary>
    /// There is no ramp at either end: the burst starts at full level, for a hard attack. It takes
    /// one draw per sample written.
    /// </summary>
    private static void Noise(float[] buffer, int start, int length, float amp, float decay, Random random)
    {
        int end = Math.Min(buffer.Length, start + length);
        float env = amp;
        float k = Decay(decay);
        for (int i = start; i < end; i++)
        {
            buffer[i] += env * NextNoise(random);
            env *= k;
        }
    }

    /// <summary>A struck metal partial: a sine at <paramref name="f"/> ringing down over <paramref name="decay"/> seconds.</summary>
    private static void Ping(float[] buffer, int start, int length, float f, float amp, float decay)
    {
        int end = Math.Min(buffer.Length, start + length);
        float env = amp;
        float k = Decay(decay);
        for (int i = start; i < end; i++)
        {
            // The phase counts from the note's own start, so the sine begins at zero wherever the
            // note is placed.
            buffer[i] += env * MathF.Sin(TwoPi * f * (i - start) / Rate) * Edge(i - start, end - i, 0.002f);
            env *= k;
        }
    }

    /// <summary>A low body thump whose pitch falls from <paramref name="from"/> to <paramref name="to"/> Hz.</summary>
    private static void Thump(float[] buffer, int start, int length, float from, float to, float amp)
    {
        int end = Math.Min(buffer.Length, start + length);
        float phase = 0f;
        float env = amp;
        // sweep is the distance still to fall: from 95 to 48 Hz it starts at 47, and after 0.03
        // seconds the pitch is near 65 Hz.
        float sweep = from - to;
        float k = Decay(0.05f);
        float ks = Decay(0.03f);
        for (int i = start; i < end; i++)
        {
            buffer[i] += env * MathF.Sin(phase) * Edge(i - start, end - i, 0.003f);
            phase += TwoPi * (to + sweep) / Rate;
            env *= k;
            sweep *= ks;
        }
    }

    /// <summary>The per-sample factor of an exponential decay with time constant <paramref name="seconds"/>.</summary>
    private static float Decay(float seconds) => MathF.Exp(-1f / (seconds * Rate));

    /// <summary>
    /// Spreads one draw evenly between −1 and 1.
    /// </summary>
    private static float NextNoise(Random random) => (float)(random.NextDouble() * 2 - 1);

    /// <summary>Ramps of <paramref name="seconds"/> at both ends of a note, so no note starts or stops with a click.</summary>
    private static float Edge(int fromStart, int toEnd, float seconds) =>
        MathF.Min(1f, Math.Min(fromStart, toEnd) * (1f / (seconds * Rate)));

    /// <summary>
    /// Fades a whole buffer, with the first and last samples exactly zero. Both times must be above
    /// zero, as they are divisors.
    /// </summary>
    private static void Envelope(float[] buffer, float attack, float release)
    {
        for (int i = 0; i < buffer.Length; i++)
            buffer[i] *= MathF.Min(1f, MathF.Min(i / (attack * Rate), (buffer.Length - 1 - i) / (release * Rate)));
    }

    private static void LowPass(float[] buffer, float cutoff)
    {
        // This form stays between 0 and 1 for any positive cutoff, so the filter remains stable.
        float a = 1f - MathF.Exp(-TwoPi * cutoff / Rate);
        float y = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            y += a * (buffer[i] - y);
            buffer[i] = y;
        }
    }

    /// <summary>
    /// The source must be at least as long as the target.
    /// </summary>
    private static void Add(float[] into, float[] from)
    {
        for (int i = 0; i < into.Length; i++)
            into[i] += from[i];
    }

    /// <summary>
    /// Scales the given array itself and returns it, raising quiet sounds as well as lowering loud
    /// ones. The floor on the peak avoids dividing by zero, so silence stays silent.
    /// </summary>
    private static float[] Normalise(float[] samples, float target)
    {
        float peak = 1e-6f;
        foreach (var s in samples)
            peak = MathF.Max(peak, MathF.Abs(s));
        float gain = target / peak;
        for (int i = 0; i < samples.Length; i++)
            samples[i] *= gain;
        return samples;
    }
}

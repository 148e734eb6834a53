using Haulvex.Engine;

namespace Haulvex.Desktop;

/// <summary>One truck's engine note made from its revs and its gas: every cylinder fires at its own crank angle into its bank's exhaust.</summary>
/// <remarks>
/// Each firing is a pressure pulse whose strength is the cylinder's own, shaped by the load (sharp and strong on the gas,
/// soft and weak off it), into the exhaust of its bank: a pipe resonance and a reflection of its own length. A cross-plane
/// V8's banks each fire unevenly, through split pipes that differ a little, so it lopes at every engine speed; a V12's
/// banks each fire evenly into crossed-over pipes, and it sings. On top: the firing note itself, combustion rasp, intake roar under load, the
/// limiter cutting cylinders, the lift at a gear change, overrun crackle and blower whine.
/// The game thread hands the revs, gas and volume over with <see cref="Drive"/>; <see cref="Render"/> runs on the audio
/// thread, glides towards the latest values sample by sample and allocates nothing.
/// </remarks>
public sealed class EngineVoice : ISampleSource
{
    /// <summary>How often per second the limiter cuts the fuel and lets it back in.</summary>
    public const float LimiterRate = 17f;

    /// <summary>The time constant of each of the two glides the heard revs take towards the game's: together about 10 ms behind,
    /// well inside a frame, and smooth enough that the once-a-frame steps of the revs do not buzz.</summary>
    public const float RevGlide = 0.005f;

    // Fraction of each limiter period with the fuel on; the rest fires CutLevel of a stroke.
    private const float LimiterDuty = 0.55f;
    private const float CutLevel = 0.04f;

    // A rev drop this big between two frames on the gas is a gear change: the clutch and the lift take this long.
    private const float ShiftDrop = 500f;
    private const float ShiftSeconds = 0.09f;

    // A blower or turbo geared well above the crank: whine cycles per crank turn.
    private const float WhineRatio = 16f;

    // The far bank's pipe is heard quieter than the near one's: what the ear gets is not the even sum of both. Where each
    // bank fires evenly (a V6, V10 or V12) the pipes are crossed over and the two come out nearly alike.
    private const float FarBankSplit = 0.45f;
    private const float FarBankCrossed = 0.97f;

    // Every engine on full throttle near the top of its revs sits at this RMS at volume 1 (times its own Gain), whatever its
    // layout and pipes make of it: the voice measures itself once when made.
    private const float FullThrottleRms = 0.16f;
    private const int CalibrationSamples = 6144;
    private const int Measured = 2048;
    private const float Silent = 1e-3f;
    private const float Tau = MathF.Tau;

    private readonly int cylinders;
    private readonly float roughness;
    private readonly float whine;
    private readonly float gain;
    private readonly float level;
    private readonly float idleRpm;
    private readonly float baseTone;
    private readonly float sampleRate;
    private readonly int[] eventBank;
    private readonly float[] eventStrength;
    private readonly Exhaust[] exhausts;
    private readonly float farBank;
    private readonly float revGlide;
    private readonly float loadGlide;
    private readonly float liftGlide;
    private readonly float volumeGlide;
    private readonly float gateGlide;
    private readonly float burstDecay;
    private readonly float popDecay;
    private readonly float popTone;
    private readonly float dcPole;

    private volatile float revInput;
    private volatile float revLimit = float.PositiveInfinity;
    private volatile float load;
    private volatile float volume;
    private volatile int shifts;

    private bool started;
    private float rpm;
    private float rpmToward;
    private float smoothLoad;
    private float smoothVolume;
    private float gate = 1f;
    private bool wasLimiting;
    private float limiterPhase;
    private float eventPhase;
    private int nextEvent;
    private int heardShifts;
    private float shiftLeft;
    private float whinePhase;
    private float burst;
    private float pop;
    private float popLow;
    private float rasp1;
    private float rasp2;
    private float roar;
    private float dcIn;
    private float dcOut;
    private uint rng;

    /// <summary>A voice with the character of <paramref name="engine"/> (read once), silent until the first <see cref="Drive"/>.</summary>
    public EngineVoice(EngineSound engine, int sampleRate, uint seed)
        : this(engine, sampleRate, seed, calibrated: 1f)
    {
        var probe = new EngineVoice(engine, sampleRate, seed, calibrated: 1f);
        var samples = new float[CalibrationSamples];
        float limit = float.IsFinite(engine.RevLimit) && engine.RevLimit > engine.IdleRpm ? engine.RevLimit : 7000f;
        probe.Drive(0.85f * limit, limit, 1f, 1f);
        probe.Render(samples);
        double sum = 0;
        foreach (float x in samples.AsSpan(CalibrationSamples - Measured))
            sum += x * x;
        float rms = (float)Math.Sqrt(sum / Measured);
        level = rms > 1e-5f ? FullThrottleRms / rms : 1f;
    }

    private EngineVoice(EngineSound engine, int sampleRate, uint seed, float calibrated)
    {
        level = calibrated;
        cylinders = Math.Clamp(engine.Cylinders, 1, 16);
        int banks = Math.Clamp(engine.Banks, 1, 2);
        roughness = Math.Clamp(engine.Roughness, 0f, 1f);
        whine = Math.Clamp(engine.Whine, 0f, 1f);
        gain = MathF.Max(0f, engine.Gain);
        idleRpm = MathF.Max(0f, engine.IdleRpm);
        baseTone = MathF.Max(20f, engine.BaseTone);
        this.sampleRate = sampleRate;
        rng = seed ^ 0x9E3779B9u;
        if (rng == 0)
            rng = 1;

        revGlide = Glide(RevGlide);
        loadGlide = Glide(0.05f);
        liftGlide = Glide(0.01f);
        volumeGlide = Glide(0.02f);
        gateGlide = Glide(0.0015f);
        burstDecay = MathF.Exp(-1f / (0.0015f * sampleRate));
        popDecay = MathF.Exp(-1f / (0.006f * sampleRate));
        popTone = 1f - MathF.Exp(-Tau * 1500f / sampleRate);
        dcPole = 1f - Tau * 20f / sampleRate;

        // Which bank each firing in order goes to, and how strong each cylinder is: the burble is how much they differ.
        var order = FiringOrder(cylinders, banks);
        eventBank = [.. order.Select(c => c.Bank)];
        var strengths = CylinderOffsets(cylinders);
        float burble = Math.Clamp(engine.Burble, 0f, 1f);
        eventStrength = [.. order.Select(c => 1f + 0.45f * burble * strengths[c.Cylinder - 1])];

        // A split exhaust's second bank has longer pipes and a higher resonance: the two sound alike, not the same. Crossed-over
        // pipes of an evenly firing vee are one system.
        bool crossed = EvenPerBank(eventBank);
        farBank = crossed ? FarBankCrossed : FarBankSplit;
        exhausts = new Exhaust[banks];
        for (int b = 0; b < banks; b++)
        {
            bool second = b > 0 && !crossed;
            exhausts[b] = new Exhaust(baseTone * (second ? 1.14f : 1f), second ? 0.0052f : 0.0041f, sampleRate);
        }
    }

    /// <summary>The engine speed last handed over, in rpm.</summary>
    public float RevInput => revInput;

    /// <summary>The volume last handed over, 0 to 1.</summary>
    public float Volume => volume;

    /// <summary>The engine speed the note sounds at now, in rpm.</summary>
    public float HeardRpm => rpm;

    /// <summary>Hands over this frame's revs, rev limit, gas (0 to 1) and volume (0 to 1); safe from any thread.</summary>
    public void Drive(float revInput, float revLimit, float load, float volume)
    {
        // A sudden drop in the revs with the gas down is a gear change.
        if (this.revInput - revInput > ShiftDrop && load > 0.5f && this.load > 0.5f)
            shifts++;
        this.revInput = revInput;
        this.revLimit = revLimit;
        this.load = Math.Clamp(load, 0f, 1f);
        this.volume = Math.Clamp(volume, 0f, 1f);
    }

    public void Render(Span<float> samples)
    {
        float rev = revInput;
        float limit = revLimit;
        float targetLoad = load;
        float targetVolume = volume;
        float targetRpm = MathF.Max(idleRpm, rev);
        bool limiting = rev >= limit;
        int shiftCount = shifts;

        // On the limiter the throttle is wide open, even though the revs no longer climb.
        if (limiting)
            targetLoad = 1f;
        if (!started || (targetVolume <= 0f && smoothVolume < Silent))
        {
            started = true;
            rpm = targetRpm;
            rpmToward = targetRpm;
            smoothLoad = targetLoad;
            heardShifts = shiftCount;
            if (targetVolume <= 0f)
            {
                smoothVolume = 0f;
                samples.Clear();
                return;
            }
        }

        if (shiftCount != heardShifts)
        {
            heardShifts = shiftCount;
            shiftLeft = ShiftSeconds;
        }

        if (limiting && !wasLimiting)
            limiterPhase = 0f;
        wasLimiting = limiting;

        float span = float.IsFinite(limit) ? limit - idleRpm : 6000f;
        float rpmShare = Math.Clamp((rpm - idleRpm) / MathF.Max(1f, span), 0f, 1f);

        // The combustion rasp rings in a band above the exhaust's resonance that climbs with the revs.
        float firingNow = rpm * cylinders / 120f;
        float centre = MathF.Min(baseTone * 3f + firingNow * 2f, 0.4f * sampleRate);
        float g = MathF.Tan(MathF.PI * centre / sampleRate);
        const float k = 1f / 1.5f;
        float a1 = 1f / (1f + g * (g + k));
        float a2 = g * a1;
        float a3 = g * a2;
        // The lower the firing note under the pipes' resonance, the more it needs lifting to stay the note heard.
        float noteLevel = 0.3f + 0.8f * Math.Clamp(baseTone / MathF.Max(firingNow, 1f) - 1.2f, 0f, 4f);
        float roarPole = 1f - MathF.Exp(-Tau * (500f + 0.25f * rpm) / sampleRate);
        float shiftStep = 1f / sampleRate;

        for (int i = 0; i < samples.Length; i++)
        {
            rpmToward += (targetRpm - rpmToward) * revGlide;
            rpm += (rpmToward - rpm) * revGlide;
            float gas = targetLoad;
            float glide = loadGlide;
            if (shiftLeft > 0f)
            {
                // The foot comes off at once for the clutch, and goes back down as the load returns.
                shiftLeft -= shiftStep;
                gas = 0.12f;
                glide = liftGlide;
            }

            smoothLoad += (gas - smoothLoad) * glide;
            smoothVolume += (targetVolume - smoothVolume) * volumeGlide;
            float loadNow = smoothLoad;

            float gateTarget = 1f;
            if (limiting)
            {
                limiterPhase += LimiterRate / sampleRate;
                if (limiterPhase >= 1f)
                    limiterPhase -= 1f;
                gateTarget = limiterPhase < LimiterDuty ? 1f : CutLevel;
            }

            gate += (gateTarget - gate) * gateGlide;

            // The revs sag a little while the fuel is cut, so the limiter bounces as well as stutters.
            float firing = rpm * cylinders / 120f * (1f - 0.04f * (1f - gate));
            float increment = firing / sampleRate;
            eventPhase += increment;
            if (eventPhase >= 1f)
            {
                eventPhase -= 1f;
                Fire(loadNow, rpmShare, firing, eventPhase / MathF.Max(increment, 1e-6f));
            }

            float exhaust = 0f;
            for (int b = 0; b < exhausts.Length; b++)
                exhaust += exhausts[b].Next() * (b == 0 ? 1f : farBank);

            // The firing note itself, locked to the firings, so the pitch is heard as the revs whatever the pipes ring at.
            float note = MathF.Sin(Tau * eventPhase) * (0.25f + 0.75f * loadNow) * gate * noteLevel;

            // Combustion rasp: noise bursts at each firing through a band that rises with the revs.
            float excite = Noise() * burst;
            burst *= burstDecay;
            float v3 = excite - rasp2;
            float v1 = a1 * rasp1 + a2 * v3;
            float v2 = rasp2 + a2 * rasp1 + a3 * v3;
            rasp1 = 2f * v1 - rasp1;
            rasp2 = 2f * v2 - rasp2;

            // Intake roar: broadband air noise that comes with the throttle open.
            roar += (Noise() - roar) * roarPole;
            float intake = roar * loadNow * loadNow * (0.3f + 0.7f * rpmShare) * gate;

            float crackle = 0f;
            if (pop > Silent)
            {
                popLow += (Noise() - popLow) * popTone;
                crackle = popLow * pop * 1.5f;
                pop *= popDecay;
            }

            whinePhase += rpm / 60f * WhineRatio / sampleRate;
            if (whinePhase >= 1f)
                whinePhase -= MathF.Floor(whinePhase);
            float w = Tau * whinePhase;
            float whineSample = (MathF.Sin(w) + 0.3f * MathF.Sin(2f * w)) * whine * 0.06f * (0.1f + 0.9f * rpmShare * rpmShare) * (0.4f + 0.6f * loadNow);

            float engine = exhaust + note + roughness * 1.2f * v1 + 0.35f * intake + crackle + whineSample;
            float mix = engine * level * gain * smoothVolume;
            float y = mix - dcIn + dcPole * dcOut;
            dcIn = mix;
            dcOut = y;
            samples[i] = Math.Clamp(y, -1f, 1f);
        }
    }

    /// <summary>Fires the next cylinder in order into its bank's exhaust, <paramref name="late"/> samples ago (a fraction).</summary>
    private void Fire(float loadNow, float rpmShare, float firing, float late)
    {
        int e = nextEvent;
        nextEvent = (nextEvent + 1) % eventBank.Length;

        // Strong and sharp on the gas, soft and dull off it; fewer firings a second make each a little stronger, so the level holds across the revs.
        float strength = eventStrength[e] * (1f + 0.3f * roughness * Noise()) * (0.12f + 0.88f * loadNow) * gate;
        float perSecond = MathF.Sqrt(100f / MathF.Max(20f, firing));
        float amplitude = strength * perSecond * (0.8f + 0.35f * rpmShare);
        float sharpness = 0.0011f - 0.0006f * loadNow;
        exhausts[eventBank[e]].Pulse(amplitude, sharpness, late);
        burst = MathF.Max(burst, MathF.Abs(strength) * (0.3f + 0.7f * loadNow));

        // Lifting at speed, unburnt fuel pops in the hot pipes now and then.
        float offThrottle = 1f - loadNow;
        if (offThrottle > 0.6f && rpmShare > 0.3f && Uniform() < 0.05f * offThrottle * (0.3f + roughness))
            pop = 0.5f + 0.5f * Uniform();
    }

    /// <summary>The firing order of the catalogue's layouts, with the bank each cylinder breathes through.</summary>
    internal static (int Cylinder, int Bank)[] FiringOrder(int cylinders, int banks)
    {
        int[] order = (cylinders, banks) switch
        {
            (4, _) => [1, 3, 4, 2],
            (6, 1) => [1, 5, 3, 6, 2, 4],
            (6, _) => [1, 2, 3, 4, 5, 6],
            (8, _) => [1, 8, 4, 3, 6, 5, 7, 2],
            (10, _) => [1, 10, 9, 4, 3, 6, 5, 8, 7, 2],
            (12, _) => [1, 7, 5, 11, 3, 9, 6, 12, 2, 8, 4, 10],
            _ => [.. Enumerable.Range(1, cylinders)],
        };

        // Odd cylinders on the left bank and even on the right, as a V8 or V10 counts them; a V12 counts one bank then the other.
        return [.. order.Select(c => (c, banks == 1 ? 0 : cylinders == 12 ? (c <= 6 ? 0 : 1) : (c + 1) % 2))];
    }

    /// <summary>True when every bank's firings are evenly spaced round the cycle, as in a V12, and not as in a cross-plane V8.</summary>
    internal static bool EvenPerBank(int[] eventBank)
    {
        for (int bank = 0; bank < 2; bank++)
        {
            int first = -1, last = -1, gap = -1;
            for (int e = 0; e < eventBank.Length; e++)
            {
                if (eventBank[e] != bank)
                    continue;
                if (last >= 0 && gap >= 0 && e - last != gap)
                    return false;
                if (last >= 0)
                    gap = e - last;
                if (first < 0)
                    first = e;
                last = e;
            }

            // The gap round the end of the cycle back to the first firing counts too.
            if (first >= 0 && gap >= 0 && first + eventBank.Length - last != gap)
                return false;
        }

        return true;
    }

    /// <summary>A fixed strength offset per cylinder, -1 to 1 around 0, from the voice's seed.</summary>
    private float[] CylinderOffsets(int count)
    {
        var offsets = new float[count];
        float mean = 0f;
        for (int i = 0; i < count; i++)
        {
            offsets[i] = Noise();
            mean += offsets[i] / count;
        }

        float peak = 0f;
        for (int i = 0; i < count; i++)
        {
            offsets[i] -= mean;
            peak = MathF.Max(peak, MathF.Abs(offsets[i]));
        }

        if (peak > 0f)
        {
            for (int i = 0; i < count; i++)
                offsets[i] /= peak;
        }

        return offsets;
    }

    private float Glide(float seconds) => 1f - MathF.Exp(-1f / (seconds * sampleRate));

    // xorshift32: cheap, allocation-free and the same for the same seed.
    private uint Next()
    {
        uint x = rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        rng = x;
        return x;
    }

    private float Uniform() => (Next() >> 8) * (1f / 16777216f);

    private float Noise() => 2f * Uniform() - 1f;

    /// <summary>One bank's exhaust: the pressure pulse of each firing, the pipe's resonance and the echo of its open end.</summary>
    private sealed class Exhaust
    {
        private const int MaxDelay = 512;
        private const float Reflection = -0.38f;

        private readonly float[] line = new float[MaxDelay];
        private readonly int delay;
        private readonly float b0;
        private readonly float a1;
        private readonly float a2;
        private readonly float sampleRate;
        private float pole = 0.9f;
        private float pending;
        private float p1;
        private float p2;
        private float x1;
        private float x2;
        private float y1;
        private float y2;
        private int at;

        public Exhaust(float tone, float pipeSeconds, float sampleRate)
        {
            this.sampleRate = sampleRate;
            delay = Math.Clamp((int)(pipeSeconds * sampleRate), 1, MaxDelay - 1);

            // A band-pass resonance at the pipe's tone, Q about 2.
            float w = MathF.Tau * tone / sampleRate;
            float alpha = MathF.Sin(w) / (2f * 2f);
            float a0 = 1f + alpha;
            b0 = alpha / a0;
            a1 = -2f * MathF.Cos(w) / a0;
            a2 = (1f - alpha) / a0;
        }

        /// <summary>Starts a pulse of <paramref name="amplitude"/> whose rise takes about <paramref name="seconds"/>, split over this sample and the next by how late it is.</summary>
        public void Pulse(float amplitude, float seconds, float late)
        {
            pole = MathF.Exp(-1f / (seconds * sampleRate));
            float share = Math.Clamp(late, 0f, 1f);
            p1 += amplitude * share * MathF.E;
            pending += amplitude * (1f - share) * MathF.E;
        }

        public float Next()
        {
            // Two one-pole stages turn each kick into a smooth pressure hump.
            p1 = p1 * pole + pending;
            pending = 0f;
            p2 = p2 * pole + p1 * (1f - pole);
            float pulse = p2;

            float body = b0 * pulse - b0 * x2 - a1 * y1 - a2 * y2;
            x2 = x1;
            x1 = pulse;
            y2 = y1;
            y1 = body;

            int read = at - delay;
            if (read < 0)
                read += MaxDelay;
            float output = 0.8f * pulse + 1.4f * body + Reflection * line[read];
            line[at] = output;
            at = (at + 1) % MaxDelay;
            return output;
        }
    }
}

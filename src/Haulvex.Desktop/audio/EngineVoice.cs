using Haulvex.Engine;

namespace Haulvex.Desktop;

/// <summary>One truck's engine note made from its revs: firing pulses with harmonics, rough combustion noise, burble, whine and the limiter's stutter.</summary>
/// <remarks>
/// The game thread hands the revs, load and volume over with <see cref="Drive"/>; <see cref="Render"/> may run on the audio
/// thread, glides towards the latest values sample by sample (the game only moves them once a frame) and allocates nothing.
/// </remarks>
public sealed class EngineVoice : ISampleSource
{
    /// <summary>How often per second the limiter cuts the fuel and lets it back in.</summary>
    public const float LimiterRate = 17f;

    private const int Harmonics = 12;
    private const int Chunk = 32;
    private const float Tau = MathF.Tau;

    // Fraction of each limiter period with the fuel on; the rest plays CutLevel of the note.
    private const float LimiterDuty = 0.55f;
    private const float CutLevel = 0.06f;

    // A blower or turbo geared well above the crank: whine cycles per crank turn.
    private const float WhineRatio = 16f;

    // The combustion noise is narrow-band, so it needs a lot of gain to sit under the note.
    private const float NoiseGain = 20f;
    private const float Headroom = 0.5f;
    private const float Silent = 1e-3f;

    private readonly float cylinders;
    private readonly float baseTone;
    private readonly float roughness;
    private readonly float burble;
    private readonly float whine;
    private readonly float gain;
    private readonly float idleRpm;
    private readonly float sampleRate;
    private readonly float[] firingOrder;
    private readonly float[] weights = new float[Harmonics];
    private readonly float revGlide;
    private readonly float loadGlide;
    private readonly float volumeGlide;
    private readonly float gateGlide;
    private readonly float popDecay;
    private readonly float popTone;
    private readonly float dcPole;

    private volatile float revInput;
    private volatile float revLimit = float.PositiveInfinity;
    private volatile float load;
    private volatile float volume;

    private bool started;
    private float rpm;
    private float smoothLoad;
    private float smoothVolume;
    private float gate = 1f;
    private bool wasLimiting;
    private float limiterPhase;
    private float phase;
    private float whinePhase;
    private int cylinder;
    private float pulseGain = 1f;
    private float pulseRate = 1f;
    private float pop;
    private float popLow;
    private float band1;
    private float band2;
    private float dcIn;
    private float dcOut;
    private uint rng;

    /// <summary>A voice with the character of <paramref name="engine"/> (read once), silent until the first <see cref="Drive"/>.</summary>
    public EngineVoice(EngineSound engine, int sampleRate, uint seed)
    {
        cylinders = Math.Max(1, engine.Cylinders);
        baseTone = MathF.Max(20f, engine.BaseTone);
        roughness = Math.Clamp(engine.Roughness, 0f, 1f);
        burble = Math.Clamp(engine.Burble, 0f, 1f);
        whine = Math.Clamp(engine.Whine, 0f, 1f);
        gain = MathF.Max(0f, engine.Gain);
        idleRpm = MathF.Max(0f, engine.IdleRpm);
        this.sampleRate = sampleRate;
        rng = seed ^ 0x9E3779B9u;
        if (rng == 0)
            rng = 1;

        revGlide = Glide(0.04f);
        loadGlide = Glide(0.08f);
        volumeGlide = Glide(0.02f);
        gateGlide = Glide(0.0015f);
        popDecay = MathF.Exp(-1f / (0.006f * sampleRate));
        popTone = 1f - MathF.Exp(-Tau * 1500f / sampleRate);
        dcPole = 1f - Tau * 20f / sampleRate;
        firingOrder = UnevenStrokes((int)cylinders);
    }

    /// <summary>The engine speed last handed over, in rpm.</summary>
    public float RevInput => revInput;

    /// <summary>The volume last handed over, 0 to 1.</summary>
    public float Volume => volume;

    /// <summary>Hands over this frame's revs, rev limit, load (0 to 1) and volume (0 to 1); safe from any thread.</summary>
    public void Drive(float revInput, float revLimit, float load, float volume)
    {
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

        // On the limiter the throttle is wide open, even though the revs no longer climb.
        if (limiting)
            targetLoad = 1f;
        if (!started || (targetVolume <= 0f && smoothVolume < Silent))
        {
            // The first block, or nothing to hear: start from the current revs rather than gliding from stale ones, and skip the work while silent.
            started = true;
            rpm = targetRpm;
            smoothLoad = targetLoad;
            if (targetVolume <= 0f)
            {
                smoothVolume = 0f;
                samples.Clear();
                return;
            }
        }

        if (limiting && !wasLimiting)
            limiterPhase = 0f;
        wasLimiting = limiting;
        for (int start = 0; start < samples.Length; start += Chunk)
        {
            var chunk = samples.Slice(start, Math.Min(Chunk, samples.Length - start));
            RenderChunk(chunk, targetRpm, limit, targetLoad, targetVolume, limiting);
        }
    }

    private void RenderChunk(Span<float> samples, float targetRpm, float limit, float targetLoad, float targetVolume, bool limiting)
    {
        float span = float.IsFinite(limit) ? limit - idleRpm : 6000f;
        float rpmShare = Math.Clamp((rpm - idleRpm) / MathF.Max(1f, span), 0f, 1f);
        float firing = rpm * cylinders / 120f;
        float loadNow = smoothLoad;
        float norm = UpdateWeights(firing, loadNow);
        float level = gain * (0.45f + 0.55f * loadNow) * (0.75f + 0.25f * rpmShare);
        float lumpiness = burble * Math.Clamp(1f - 1.6f * rpmShare, 0f, 1f) * (1f - 0.5f * loadNow);
        float offThrottle = 1f - loadNow;
        float crackleChance = 0.03f * burble * offThrottle * offThrottle * Math.Clamp(3f * rpmShare, 0f, 1f);
        float noiseLevel = roughness * (0.3f + 0.4f * loadNow) * NoiseGain;
        float whineLevel = gain * whine * 0.1f * (0.1f + 0.9f * rpmShare * rpmShare) * (0.5f + 0.5f * loadNow);

        // The combustion noise rings in a band above the exhaust's resonance that climbs with the revs.
        float centre = MathF.Min(baseTone * 2.5f + firing * 1.5f, 0.4f * sampleRate);
        float g = MathF.Tan(MathF.PI * centre / sampleRate);
        const float k = 1f / 1.2f;
        float a1 = 1f / (1f + g * (g + k));
        float a2 = g * a1;
        float a3 = g * a2;

        for (int i = 0; i < samples.Length; i++)
        {
            rpm += (targetRpm - rpm) * revGlide;
            smoothLoad += (targetLoad - smoothLoad) * loadGlide;
            smoothVolume += (targetVolume - smoothVolume) * volumeGlide;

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
            float frequency = rpm * cylinders / 120f * pulseRate * (1f - 0.04f * (1f - gate));
            phase += frequency / sampleRate;
            if (phase >= 1f)
            {
                phase -= MathF.Floor(phase);
                NextStroke(lumpiness, crackleChance);
            }

            // sin(n x) by the Chebyshev recurrence: one sine and one cosine for every harmonic.
            float x = Tau * phase;
            float cos2 = 2f * MathF.Cos(x);
            float previous = 0f;
            float current = MathF.Sin(x);
            float tone = 0f;
            for (int n = 0; n < Harmonics; n++)
            {
                tone += weights[n] * current;
                float next = cos2 * current - previous;
                previous = current;
                current = next;
            }

            float burst = 1f - phase;
            burst *= burst;
            burst *= burst;
            float excite = Noise() * burst * pulseGain;
            float v3 = excite - band2;
            float v1 = a1 * band1 + a2 * v3;
            float v2 = band2 + a2 * band1 + a3 * v3;
            band1 = 2f * v1 - band1;
            band2 = 2f * v2 - band2;

            float crackle = 0f;
            if (pop > Silent)
            {
                popLow += (Noise() - popLow) * popTone;
                crackle = popLow * pop * 2f;
                pop *= popDecay;
            }

            whinePhase += rpm / 60f * WhineRatio / sampleRate;
            if (whinePhase >= 1f)
                whinePhase -= MathF.Floor(whinePhase);
            float w = Tau * whinePhase;
            float whineSample = MathF.Sin(w) + 0.3f * MathF.Sin(2f * w);

            float engine = level * (gate * (pulseGain * tone * norm + noiseLevel * v1) + crackle);
            float mix = (engine + whineLevel * whineSample) * smoothVolume * Headroom;
            float y = mix - dcIn + dcPole * dcOut;
            dcIn = mix;
            dcOut = y;
            samples[i] = SoftClip(y);
        }
    }

    /// <summary>Sets the harmonic weights for this firing frequency and returns the factor that normalises their sum.</summary>
    private float UpdateWeights(float firing, float loadNow)
    {
        // A loaded engine sounds harder: the higher harmonics fall off less.
        float tilt = 1.3f - 0.5f * loadNow;
        float width = 0.6f * baseTone;
        float top = 0.45f * sampleRate;
        float first = 0f;
        float sum = 0f;
        for (int n = 0; n < Harmonics; n++)
        {
            float f = (n + 1) * firing;
            float d = (f - baseTone) / width;
            float w = f > top ? 0f : MathF.Pow(n + 1, -tilt) * (1f + 0.8f * MathF.Exp(-d * d));

            // The firing note stays the strongest partial, so the pitch is heard as the revs.
            if (n == 0)
                first = w;
            else
                w = MathF.Min(w, 0.8f * first);
            weights[n] = w;
            sum += w;
        }

        return sum > 0f ? 1f / sum : 0f;
    }

    /// <summary>Starts the next cylinder's stroke: its strength, its slight timing jitter, and maybe a pop on the overrun.</summary>
    private void NextStroke(float lumpiness, float crackleChance)
    {
        cylinder = (cylinder + 1) % firingOrder.Length;
        float spread = 0.35f * roughness * Noise();
        pulseGain = MathF.Max(0.1f, 1f + lumpiness * firingOrder[cylinder] + spread);
        pulseRate = 1f + 0.03f * roughness * Noise();
        if (Uniform() < crackleChance)
            pop = 0.6f + 0.4f * Uniform();
    }

    /// <summary>A fixed strength offset per cylinder, -1 to 1 around 0: the beat of an uneven firing order once per engine cycle.</summary>
    private float[] UnevenStrokes(int count)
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

    /// <summary>A tanh-like curve that reaches exactly ±1 at ±3 and stays there.</summary>
    private static float SoftClip(float x)
    {
        x = Math.Clamp(x, -3f, 3f);
        float x2 = x * x;
        return Math.Clamp(x * (27f + x2) / (27f + 9f * x2), -1f, 1f);
    }
}

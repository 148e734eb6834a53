using Haulvex.Engine;

namespace Haulvex;

/// <summary>The race's short sounds, synthesised from fixed seeds: the gear change, the turbo's blow-off and a firework's bang with its crackle.</summary>
public static class RaceSounds
{
    private const int Rate = AudioClip.DefaultRate;

    private static readonly Lazy<AudioClip> gearShift = new(BuildGearShift);
    private static readonly Lazy<AudioClip> turboBlowOff = new(BuildBlowOff);
    private static readonly Lazy<AudioClip> firework = new(BuildFirework);

    /// <summary>A dry mechanical clunk.</summary>
    public static AudioClip GearShift => gearShift.Value;

    /// <summary>A falling hiss, as the blow-off valve dumps the boost.</summary>
    public static AudioClip TurboBlowOff => turboBlowOff.Value;

    /// <summary>A deep bang with a tail of crackles.</summary>
    public static AudioClip Firework => firework.Value;

    private static AudioClip BuildGearShift()
    {
        var random = new Random(3);
        var s = new float[(int)(Rate * 0.12f)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float knock = MathF.Sin(MathF.Tau * 140f * t) * MathF.Exp(-t * 60f);
            float click = ((float)random.NextDouble() * 2 - 1) * MathF.Exp(-t * 140f);
            s[i] = 0.12f * knock + 0.06f * click;
        }

        return new AudioClip("GearShift", s);
    }

    private static AudioClip BuildBlowOff()
    {
        var random = new Random(5);
        var s = new float[(int)(Rate * 0.5f)];
        float low = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float noise = (float)random.NextDouble() * 2 - 1;
            // A one-pole filter whose corner slides down makes the hiss fall in pitch.
            float k = 0.5f * MathF.Exp(-t * 5f) + 0.04f;
            low += k * (noise - low);
            float envelope = MathF.Min(1f, t * 60f) * MathF.Exp(-t * 7f);
            s[i] = (noise - low) * 0.2f * envelope;
        }

        return new AudioClip("TurboBlowOff", s);
    }

    private static AudioClip BuildFirework()
    {
        var random = new Random(9);
        var s = new float[(int)(Rate * 1.6f)];
        float low = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float noise = (float)random.NextDouble() * 2 - 1;
            low += 0.06f * (noise - low);
            float bang = (low * 3f + MathF.Sin(MathF.Tau * 55f * t) * 0.5f) * MathF.Exp(-t * 9f);
            s[i] = bang;
        }

        // The crackle: short bright pops scattered over the tail.
        for (int pop = 0; pop < 60; pop++)
        {
            int at = (int)(Rate * (0.25f + (float)random.NextDouble() * 1.2f));
            float gain = 0.25f * (float)random.NextDouble();
            for (int j = 0; j < 220 && at + j < s.Length; j++)
                s[at + j] += ((float)random.NextDouble() * 2 - 1) * gain * MathF.Exp(-j / 40f);
        }

        float peak = s.Max(MathF.Abs);
        for (int i = 0; i < s.Length; i++)
            s[i] *= 0.5f / peak;
        return new AudioClip("Firework", s);
    }
}

namespace Haulvex.Desktop;

/// <summary>Keeps the mix under full scale: a peak limiter that looks 1.5 ms ahead, so it turns the level down by a ramp before a peak instead of clipping it.</summary>
public sealed class MasterLimiter
{
    /// <summary>The highest sample the mix reaches, 1 dB under full scale.</summary>
    public const float Ceiling = 0.891f;

    private const float ReleaseSeconds = 0.15f;

    private readonly int lookahead;
    private readonly float[] delay;
    private readonly float[] needs;
    private readonly float release;
    private int at;
    private float gain = 1f;

    public MasterLimiter(int sampleRate)
    {
        lookahead = Math.Max(1, (int)(0.0015f * sampleRate));
        delay = new float[2 * lookahead];
        needs = new float[lookahead];
        needs.AsSpan().Fill(1f);
        release = 1f - MathF.Exp(-1f / (ReleaseSeconds * sampleRate));
    }

    /// <summary>The gain applied to the latest sample, 1 when the limiter is at rest.</summary>
    public float Gain => gain;

    /// <summary>Limits interleaved stereo in place; the output lags the input by the look-ahead.</summary>
    public void Process(Span<float> stereo)
    {
        for (int i = 0; i + 1 < stereo.Length; i += 2)
        {
            float left = stereo[i];
            float right = stereo[i + 1];
            float peak = MathF.Max(MathF.Abs(left), MathF.Abs(right));
            float incoming = peak > Ceiling ? Ceiling / peak : 1f;

            // Every sample in the delay must meet its own ceiling when it leaves: the steepest ramp any of them asks for wins.
            float slope = (gain - incoming) / (lookahead + 1);
            float lowest = incoming;
            for (int m = 0; m < lookahead; m++)
            {
                float need = needs[(at + m) % lookahead];
                slope = MathF.Max(slope, (gain - need) / (m + 1));
                lowest = MathF.Min(lowest, need);
            }

            gain = slope > 0f ? gain - slope : MathF.Min(lowest, gain + (1f - gain) * release);

            int slot = 2 * at;
            float outLeft = delay[slot] * gain;
            float outRight = delay[slot + 1] * gain;
            delay[slot] = left;
            delay[slot + 1] = right;
            needs[at] = incoming;
            at = (at + 1) % lookahead;
            stereo[i] = Math.Clamp(outLeft, -Ceiling, Ceiling);
            stereo[i + 1] = Math.Clamp(outRight, -Ceiling, Ceiling);
        }
    }
}

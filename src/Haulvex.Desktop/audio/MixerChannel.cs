namespace Haulvex.Desktop;

/// <summary>One sound in the mix: its source, its level and its place between the speakers, each moved by a ramp so nothing clicks.</summary>
/// <remarks>
/// The game thread sets <see cref="Gain"/> and <see cref="Pan"/> and calls <see cref="Dispose"/>; the audio thread renders it with
/// <see cref="MixInto"/>. A channel fades in from silence when it starts and fades out before it leaves.
/// </remarks>
public sealed class MixerChannel : IDisposable
{
    private static readonly float Sqrt2 = MathF.Sqrt(2f);

    private readonly float step;
    private readonly float attackStep;
    private volatile float gain;
    private volatile float pan;
    private volatile bool stopping;
    private volatile bool finished;
    private float heardGain;
    private float heardLeft;
    private float heardRight;
    private bool started;
    private bool attacked;

    /// <param name="source">What the channel plays.</param>
    /// <param name="name">What it is, for measuring a mix: the source's object and clip, or the truck of an engine.</param>
    /// <param name="rampSeconds">How long a change of level from silence to full takes, and the fade-out at the end.</param>
    /// <param name="attackSeconds">The fade-in from silence at the start; the ramp when not given.</param>
    public MixerChannel(ISampleSource source, string name, float rampSeconds = Mixer.Ramp, float? attackSeconds = null)
    {
        Source = source;
        Name = name;
        step = StepOf(rampSeconds);
        attackStep = StepOf(attackSeconds ?? rampSeconds);
    }

    public ISampleSource Source { get; }

    public string Name { get; }

    /// <summary>The level, 0 up; the channel glides to it.</summary>
    public float Gain
    {
        get => gain;
        set => gain = MathF.Max(0f, value);
    }

    /// <summary>-1 left to 1 right, 0 in the middle.</summary>
    public float Pan
    {
        get => pan;
        set => pan = Math.Clamp(value, -1f, 1f);
    }

    /// <summary>True from <see cref="Dispose"/> on, while it fades out and after.</summary>
    public bool IsClosed => stopping;

    /// <summary>True once the channel has played out or faded out after <see cref="Dispose"/>; it is then out of the mix.</summary>
    public bool IsFinished => finished;

    /// <summary>Fades the channel out and takes it out of the mix.</summary>
    public void Dispose() => stopping = true;

    /// <summary>Renders the next <paramref name="mono"/>.Length samples of the source and adds them into the interleaved stereo <paramref name="mix"/>.</summary>
    internal void MixInto(Span<float> mix, Span<float> mono)
    {
        (float toLeft, float toRight) = Sides(pan);
        if (!started)
        {
            started = true;
            (heardLeft, heardRight) = (toLeft, toRight);
        }

        float targetGain = stopping ? 0f : gain;
        if (heardGain <= 0f && targetGain <= 0f)
        {
            // Silent: the source still runs on, so the music keeps its place and a clip ends on time.
            Source.Render(mono);
            finished = stopping || Source.IsFinished;
            return;
        }

        Source.Render(mono);
        float g = heardGain;
        float left = heardLeft;
        float right = heardRight;
        float gainStep = attacked ? step : attackStep;
        for (int i = 0; i < mono.Length; i++)
        {
            g = Toward(g, targetGain, gainStep);
            left = Toward(left, toLeft, step);
            right = Toward(right, toRight, step);
            float s = mono[i] * g;
            mix[2 * i] += s * left;
            mix[2 * i + 1] += s * right;
        }

        (heardGain, heardLeft, heardRight) = (g, left, right);
        attacked |= g >= targetGain || stopping;
        finished = (stopping && heardGain <= 0f) || Source.IsFinished;
    }

    /// <summary>The two speakers' shares for a pan: both 1 in the middle, the far side falling away towards the edge.</summary>
    internal static (float Left, float Right) Sides(float pan)
    {
        float angle = (pan + 1f) * MathF.PI / 4f;
        return (MathF.Min(1f, Sqrt2 * MathF.Cos(angle)), MathF.Min(1f, Sqrt2 * MathF.Sin(angle)));
    }

    private static float StepOf(float seconds) => 1f / MathF.Max(1f, seconds * Mixer.SampleRate);

    private static float Toward(float value, float target, float step) =>
        value < target ? MathF.Min(target, value + step) : MathF.Max(target, value - step);
}

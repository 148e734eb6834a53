using Haulvex.Engine;

namespace Haulvex.Desktop;

/// <summary>A source's clip, played over and over without a gap when it loops, else once; a queued clip takes over where the playing one ends.</summary>
public sealed class LoopingClip(AudioClip clip, bool loop = true) : ISampleSource
{
    private volatile AudioClip current = clip;
    private volatile AudioClip? next;
    private volatile bool finished;
    private volatile float rate = 1f;
    private int position;
    private float fraction;

    public bool IsFinished => finished;

    /// <summary>Playback speed of a looping clip, 1 as recorded; a clip played once always plays at 1.</summary>
    public float Rate
    {
        get => rate;
        set => rate = Math.Clamp(value, 0.1f, 4f);
    }

    /// <summary>The clip playing now, as far as the audio has got.</summary>
    public AudioClip Current => current;

    /// <summary>Plays <paramref name="clip"/> from its start once the current clip reaches its end, instead of looping it.</summary>
    public void Queue(AudioClip clip) => next = clip;

    public void Render(Span<float> samples)
    {
        float speed = rate;
        if (loop && speed != 1f && next == null)
        {
            Resample(samples, speed);
            return;
        }

        int written = 0;
        while (written < samples.Length)
        {
            var source = current.Samples;
            if (source.Length == 0 || finished)
            {
                if (!TakeNext())
                {
                    samples[written..].Clear();
                    return;
                }

                continue;
            }

            int n = Math.Min(samples.Length - written, source.Length - position);
            source.AsSpan(position, n).CopyTo(samples[written..]);
            written += n;
            position += n;
            if (position >= source.Length)
            {
                position = 0;
                if (!TakeNext() && !loop)
                {
                    finished = true;
                    samples[written..].Clear();
                    return;
                }
            }
        }
    }

    // Reads the loop at another speed, between samples by straight lines.
    private void Resample(Span<float> samples, float speed)
    {
        var source = current.Samples;
        if (source.Length == 0)
        {
            samples.Clear();
            return;
        }

        for (int i = 0; i < samples.Length; i++)
        {
            int following = position + 1 < source.Length ? position + 1 : 0;
            samples[i] = source[position] + (source[following] - source[position]) * fraction;
            fraction += speed;
            int whole = (int)fraction;
            fraction -= whole;
            position = (position + whole) % source.Length;
        }
    }

    private bool TakeNext()
    {
        var queued = next;
        if (queued == null)
            return false;
        next = null;
        current = queued;
        position = 0;
        finished = false;
        return true;
    }
}

/// <summary>A clip played once from its start.</summary>
public sealed class OnceClip(AudioClip clip) : ISampleSource
{
    private int position;

    public bool IsFinished => position >= clip.Samples.Length;

    public void Render(Span<float> samples)
    {
        var source = clip.Samples;
        int n = Math.Clamp(source.Length - position, 0, samples.Length);
        source.AsSpan(position, n).CopyTo(samples);
        samples[n..].Clear();
        position += n;
    }
}

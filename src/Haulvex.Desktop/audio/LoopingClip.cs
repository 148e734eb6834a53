using Haulvex.Engine;

namespace Haulvex.Desktop;

/// <summary>A source's clip, played over and over without a gap when it loops, else once; a queued clip takes over where the playing one ends.</summary>
public sealed class LoopingClip(AudioClip clip, bool loop = true) : ISampleSource
{
    private volatile AudioClip current = clip;
    private volatile AudioClip? next;
    private volatile bool finished;
    private int position;

    public bool IsFinished => finished;

    /// <summary>The clip playing now, as far as the audio has got.</summary>
    public AudioClip Current => current;

    /// <summary>Plays <paramref name="clip"/> from its start once the current clip reaches its end, instead of looping it.</summary>
    public void Queue(AudioClip clip) => next = clip;

    public void Render(Span<float> samples)
    {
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

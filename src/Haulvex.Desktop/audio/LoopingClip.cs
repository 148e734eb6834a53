using Haulvex.Engine;

namespace Haulvex.Desktop;

/// <summary>A clip played over and over without a gap, for looping sources such as the music.</summary>
public sealed class LoopingClip(AudioClip clip) : ISampleSource
{
    private int position;

    public void Render(Span<float> samples)
    {
        var source = clip.Samples;
        if (source.Length == 0)
        {
            samples.Clear();
            return;
        }

        int written = 0;
        while (written < samples.Length)
        {
            int n = Math.Min(samples.Length - written, source.Length - position);
            source.AsSpan(position, n).CopyTo(samples[written..]);
            written += n;
            position = (position + n) % source.Length;
        }
    }
}

namespace Haulvex.Desktop;

/// <summary>Makes mono samples on demand for a <see cref="StreamVoice"/>: a looping clip, or a sound synthesised as it plays.</summary>
public interface ISampleSource
{
    /// <summary>Fills <paramref name="samples"/> with the next samples, from -1 to 1.</summary>
    void Render(Span<float> samples);
}

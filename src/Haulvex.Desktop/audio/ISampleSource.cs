namespace Haulvex.Desktop;

/// <summary>Makes mono samples on demand for a <see cref="MixerChannel"/>: a clip, or a sound synthesised as it plays.</summary>
/// <remarks>Called on the audio thread; it must not allocate or wait.</remarks>
public interface ISampleSource
{
    /// <summary>Fills <paramref name="samples"/> with the next samples, from -1 to 1.</summary>
    void Render(Span<float> samples);

    /// <summary>True once the sound has played to its end; the channel then leaves the mix.</summary>
    bool IsFinished => false;
}

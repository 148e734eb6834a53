namespace Haulvex.Engine;

/// <summary>A mono sound made of float samples from -1 to 1.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate = AudioClip.DefaultRate)
{
    public const int DefaultRate = 44100;

    public string Name { get; } = name;

    public float[] Samples { get; } = samples;

    public int SampleRate { get; } = sampleRate;

    /// <summary>Length in seconds.</summary>
    public float Length => SampleRate <= 0 ? 0 : (float)Samples.Length / SampleRate;
}

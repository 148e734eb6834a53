namespace Haulvex.Desktop;

/// <summary>16-bit PCM WAV output for the offline renders, so a render can be listened to or analysed elsewhere.</summary>
public static class WavFile
{
    /// <summary>Writes the header of a file of <paramref name="sampleCount"/> samples (all channels counted).</summary>
    public static void WriteHeader(BinaryWriter file, int channels, int sampleRate, int sampleCount)
    {
        int bytes = sampleCount * 2;
        file.Write("RIFF"u8);
        file.Write(36 + bytes);
        file.Write("WAVEfmt "u8);
        file.Write(16);
        file.Write((short)1);
        file.Write((short)channels);
        file.Write(sampleRate);
        file.Write(sampleRate * 2 * channels);
        file.Write((short)(2 * channels));
        file.Write((short)16);
        file.Write("data"u8);
        file.Write(bytes);
    }

    /// <summary>Writes one sample, clipped to full scale.</summary>
    public static void WriteSample(BinaryWriter file, float sample) =>
        file.Write((short)Math.Round(Math.Clamp(sample, -1f, 1f) * short.MaxValue));
}

using Raylib_cs;

namespace Haulvex.Desktop;

/// <summary>A sound fed to the device in blocks as it plays, pulling its samples from an <see cref="ISampleSource"/>.</summary>
/// <remarks>
/// Blocks are refilled once per frame, so a block must outlast a slow frame: two blocks of
/// <see cref="BlockFrames"/> samples keep about 90 ms queued at 44.1 kHz.
/// </remarks>
public sealed unsafe class StreamVoice : IDisposable
{
    public const int BlockFrames = 2048;

    private readonly AudioStream stream;
    private readonly ISampleSource source;
    private readonly float[] block = new float[BlockFrames];
    private float volume = 1f;
    private bool disposed;

    /// <summary>Opens a mono float stream at <paramref name="sampleRate"/>; the audio device must be ready.</summary>
    public StreamVoice(ISampleSource source, int sampleRate)
    {
        this.source = source;
        Raylib.SetAudioStreamBufferSizeDefault(BlockFrames);
        stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 1);
        Pump();
        Raylib.PlayAudioStream(stream);
    }

    public bool IsValid => Raylib.IsAudioStreamValid(stream);

    public bool IsDisposed => disposed;

    public float Volume
    {
        get => volume;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (value == volume)
                return;
            volume = value;
            Raylib.SetAudioStreamVolume(stream, value);
        }
    }

    /// <summary>Refills the blocks the device has finished with; call every frame.</summary>
    public void Pump()
    {
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            source.Render(block);
            fixed (float* data = block)
                Raylib.UpdateAudioStream(stream, data, BlockFrames);
        }
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
    }
}

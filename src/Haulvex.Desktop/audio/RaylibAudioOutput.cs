using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Haulvex.Desktop;

/// <summary>Plays the game's <see cref="Mixer"/> on the audio device: one stereo stream that the device's own thread fills straight from the mixer whenever it needs samples.</summary>
/// <remarks>
/// Rendering on demand keeps what is heard within the device's few milliseconds of buffering of what the game set, and
/// lets the mixer's ramps and limiter run on every sample that reaches the speakers.
/// </remarks>
public sealed unsafe class RaylibAudioOutput : IDisposable
{
    // raylib pans every stream, and its pan law leaves a centred stream at 0.6875 of its level in each speaker; the mixer
    // has placed and limited everything already, so the stream's volume gives that back and the device gets the mix as is.
    private const float CentrePanLevel = 0.5f * 0.5f * (3f - 0.5f * 0.5f);

    // The device callback is a plain function; it finds the mixer through this, one device per process.
    private static volatile Mixer? active;

    private readonly AudioStream stream;

    private RaylibAudioOutput(AudioStream stream)
    {
        this.stream = stream;
    }

    public Mixer Mixer { get; } = new();

    /// <summary>Opens the audio device and its stream; null when there is none, and the game keeps playing silently.</summary>
    public static RaylibAudioOutput? TryStart()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
            return null;
        var stream = Raylib.LoadAudioStream(Mixer.SampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            return null;
        }

        var output = new RaylibAudioOutput(stream);
        active = output.Mixer;
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.SetAudioStreamVolume(stream, 1f / CentrePanLevel);
        Raylib.PlayAudioStream(stream);
        return output;
    }

    public void Dispose()
    {
        Raylib.StopAudioStream(stream);
        active = null;
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var samples = new Span<float>(buffer, (int)frames * 2);
        if (active is { } mixer)
            mixer.Render(samples);
        else
            samples.Clear();
    }
}

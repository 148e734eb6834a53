namespace Haulvex.Engine;

/// <summary>Where sources' sounds go: the window's audio device, or a record of what was played in the headless host.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source, AudioClip clip);

    void Stop(AudioSource source);

    void PlayOneShot(AudioSource source, AudioClip clip, float volume);

    /// <summary>Lets <paramref name="clip"/> follow what <paramref name="source"/> plays, from the moment its clip ends; an output that
    /// plays nothing moves on by the game clock.</summary>
    void PlayNext(AudioSource source, AudioClip clip) => source.MoveOnByClock(clip);
}

/// <summary>The audio output in use; a silent recorder until a window attaches its device.</summary>
public static class AudioOutput
{
    public static IAudioOutput Current
    {
        get => HostContext.Current.Audio;
        set => HostContext.Current.Audio = value;
    }
}

/// <summary>Plays nothing and remembers every clip started, for tests and machines without a sound device.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly List<(string Source, string Clip, float Volume)> played = [];

    public IReadOnlyList<(string Source, string Clip, float Volume)> Played => played;

    public void Play(AudioSource source, AudioClip clip) => played.Add((source.Name, clip.Name, source.Volume));

    public void Stop(AudioSource source)
    {
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume) => played.Add((source.Name, clip.Name, volume));
}

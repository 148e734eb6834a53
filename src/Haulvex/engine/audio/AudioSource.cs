namespace Haulvex.Engine;

/// <summary>Plays clips at a volume; playback time follows the game clock so the headless host knows what is heard.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public bool Loop;
    public bool PlayOnAwake;

    /// <summary>0 is heard everywhere alike, 1 fades with distance from the listener.</summary>
    public float SpatialBlend;

    /// <summary>Playback speed of a looping clip, 1 as recorded: a hum that follows how fast something turns.</summary>
    public float Pitch = 1f;

    /// <summary>This source's fixed place in the mix, set by the scene; the volume the settings give multiplies it.</summary>
    public float MixLevel = 1f;

    private float volume = 1f;
    private double startedAt = -1;

    public float Volume
    {
        get => volume;
        set => volume = Math.Clamp(value, 0f, 1f);
    }

    public bool IsPlaying => startedAt >= 0 && Clip != null && (Loop || GameClock.TimeValue - startedAt < Clip.Length);

    /// <summary>Seconds into the current clip.</summary>
    public float Time => !IsPlaying || Clip == null ? 0 : (float)((GameClock.TimeValue - startedAt) % Math.Max(Clip.Length, 1e-6));

    protected internal override void Awake()
    {
        if (PlayOnAwake)
            Play();
    }

    public void Play()
    {
        if (Clip == null)
            return;
        startedAt = GameClock.TimeValue;
        AudioOutput.Current.Play(this, Clip);
    }

    /// <summary>Plays <paramref name="clip"/> straight after the current clip, on the output's own count of what it has played, so a track change neither gaps nor overlaps.</summary>
    public void PlayNext(AudioClip clip)
    {
        if (Clip == null || !IsPlaying)
        {
            Clip = clip;
            Play();
            return;
        }

        AudioOutput.Current.PlayNext(this, clip);
    }

    /// <summary>The output has moved on to <paramref name="clip"/>, which started playing now.</summary>
    public void MovedOn(AudioClip clip)
    {
        Clip = clip;
        startedAt = GameClock.TimeValue;
    }

    /// <summary>Starts <paramref name="clip"/> when the current clip ends by the game clock, for outputs with no position of their own.</summary>
    public void MoveOnByClock(AudioClip clip)
    {
        var current = Clip;
        if (current == null)
            return;
        Invoke(() =>
        {
            if (Clip == current)
            {
                Clip = clip;
                Play();
            }
        }, IsPlaying ? MathF.Max(0f, current.Length - Time) : 0f);
    }

    public void Stop()
    {
        startedAt = -1;
        AudioOutput.Current.Stop(this);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever this source plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip != null)
            AudioOutput.Current.PlayOneShot(this, clip, Math.Clamp(volume * volumeScale, 0f, 1f));
    }

    protected internal override void OnDisable() => Stop();
}

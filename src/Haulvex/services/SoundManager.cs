using System.Collections;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>Keeps the sound and music switches, remembers them in the preference store and rotates the background music.</summary>
public sealed class SoundManager : Component
{
    public const string SoundVolumeKey = "SoundVolume";
    public const string MusicVolumeKey = "MusicVolume";

    public static SoundManager? Instance
    {
        get => SingleInstance<SoundManager>.Current;
        set => SingleInstance<SoundManager>.Current = value;
    }

    /// <summary>Volume for sound effects; every part that plays a clip reads it.</summary>
    public static float CurrentSoundVolume
    {
        get => PerHost.Value.CurrentSoundVolume;
        set => PerHost.Value.CurrentSoundVolume = value;
    }

    /// <summary>The music volume the player chose.</summary>
    public static float CurrentMusicVolume
    {
        get => PerHost.Value.CurrentMusicVolume;
        set => PerHost.Value.CurrentMusicVolume = value;
    }

    public AudioClip? OpeningSound;
    public AudioClip? ClickSound;
    public Toggle? SoundSlider;
    public Toggle? MusicSlider;
    public AudioClip[] InstallPart = [];
    public List<AudioSource?> Sources = [];
    public AudioSource? MusicPlayer;
    public AudioClip[] Musics = [];

    protected internal override void Start()
    {
        SetSound(Prefs.GetFloat(SoundVolumeKey, 1f), true);
        SetMusic(Prefs.GetFloat(MusicVolumeKey, 1f), true);
        Instance = this;
        SoundSlider?.OnValueChanged.AddListener(on =>
        {
            float v = on ? 1f : 0f;
            Prefs.SetFloat(SoundVolumeKey, v);
            SetSound(v, false);
        });
        MusicSlider?.OnValueChanged.AddListener(on =>
        {
            float v = on ? 1f : 0f;
            Prefs.SetFloat(MusicVolumeKey, v);
            SetMusic(v, false);
        });
        if (Musics.Length > 0)
            StartTask(MusicRotation(0));
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    public void SetSound(float value, bool SetSlider)
    {
        CurrentSoundVolume = value;
        foreach (var source in Sources)
        {
            if (source != null)
                source.Volume = value;
        }

        // Positioning without notifying: the switch's listener would store 1 or 0 over a finer stored volume.
        if (SetSlider)
            SoundSlider?.SetIsOnWithoutNotify(value > 0);
    }

    public void SetMusic(float value, bool SetSlider)
    {
        CurrentMusicVolume = value;
        if (MusicPlayer != null)
            MusicPlayer.Volume = value;
        if (SetSlider)
            MusicSlider?.SetIsOnWithoutNotify(value > 0);
    }

    /// <summary>Lets the music be heard or silences it, leaving the player's setting alone.</summary>
    public void PlayMusic(bool value)
    {
        if (MusicPlayer != null)
            MusicPlayer.Volume = value ? CurrentMusicVolume : 0f;
    }

    /// <summary>The click of a pressed button or switch, once, where the camera is.</summary>
    public static void PlayClick()
    {
        if (Instance?.ClickSound is { } clip)
            PlayAtCamera(clip);
    }

    /// <summary>The opening fanfare, once, where the camera is.</summary>
    public static void PlayOpeningSound()
    {
        if (Instance?.OpeningSound is { } clip)
            PlayAtCamera(clip);
    }

    /// <summary>Plays <paramref name="clip"/> once at the camera's position at the sound volume, from an object that goes when the clip ends.</summary>
    public static void PlayAtCamera(AudioClip clip)
    {
        var at = new SceneObject("One shot audio");
        at.Transform.Position = Camera.Main?.Transform.Position ?? System.Numerics.Vector3.Zero;
        var source = at.AddComponent<AudioSource>(s => s.SpatialBlend = 1f);
        source.PlayOneShot(clip, CurrentSoundVolume);
        source.Invoke(() => Destroy(at), clip.Length);
    }

    // Keeps its own schedule, whether or not the music is audible. The next track is queued halfway through the playing one,
    // when a track still being made in the background is in, and the output starts it where the playing one ends by its own
    // count of samples: the game clock runs apart from the audio's (a stalled frame counts for at most a tenth of a second),
    // and a track changed by it cuts or repeats.
    private IEnumerator MusicRotation(int c)
    {
        while (true)
        {
            var playing = Musics[c];
            float left = MusicPlayer is { IsPlaying: true } player && player.Clip == playing ? playing.Length - player.Time : playing.Length;
            yield return Wait.Seconds(MathF.Max(0f, left / 2f));
            c = (c + 1) % Musics.Length;
            var next = Musics[c];
            if (MusicPlayer == null)
            {
                yield return Wait.Seconds(MathF.Max(0f, left / 2f));
                continue;
            }

            MusicPlayer.PlayNext(next);
            var source = MusicPlayer;
            yield return Wait.Until(() => source.Clip == next || !source.IsPlaying);
        }
    }

    private static readonly HostState<HostData> PerHost = new();

    /// <summary>One host's copy of this state.</summary>
    private sealed class HostData
    {
        public float CurrentSoundVolume = 1f;
        public float CurrentMusicVolume = 1f;
    }
}

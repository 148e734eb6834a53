/*
 * Checks how stored volumes, the two switches and PlayMusic together set the volume of the audio
 * sources, and how the music tracks rotate. The constructor puts a recording output and an
 * in-memory store into static slots and builds the scene. A test fills the store first and then
 * calls Start, which adds the manager and runs one frame. Time moves only through scene.Frame, so
 * track changes can be checked to the frame.
 */
using Haulvex.Engine;

namespace Haulvex.Tests.Services;

public sealed class SoundManagerTests : IDisposable
{
    private readonly Scene scene = Scene.Reset();
    private readonly RecordingAudioOutput audio = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this and previousStore hold the
    /// earlier values before the constructor replaces them.
    /// </summary>
    private readonly IAudioOutput previousAudio = AudioOutput.Current;
    private readonly PreferenceStore previousStore = Prefs.Store;
    private readonly PreferenceStore store = PreferenceStore.InMemory();
    private readonly Toggle soundSwitch;
    private readonly Toggle musicSwitch;
    private readonly AudioSource effects;
    private readonly AudioSource music;
    /// <summary>
    /// One second and two seconds long: the number of samples over the default rate.
    /// </summary>
    private readonly AudioClip[] tracks = [new("Track A", new float[AudioClip.DefaultRate]), new("Track B", new float[2 * AudioClip.DefaultRate])];

    public SoundManagerTests()
    {
        AudioOutput.Current = audio;
        Prefs.Store = store;
        var settings = new SceneObject("Settings");
        soundSwitch = new SceneObject("SoundSwitch", settings).AddComponent<Toggle>();
        musicSwitch = new SceneObject("MusicSwitch", settings).AddComponent<Toggle>();
        effects = new SceneObject("Effects").AddComponent<AudioSource>();
        // Clip and PlayOnAwake are set in the callback so that they are in place when the source
        // wakes, before the manager exists.
        music = new SceneObject("Music").AddComponent<AudioSource>(s =>
        {
            s.Clip = tracks[0];
            s.PlayOnAwake = true;
        });
    }

    /// <summary>
    /// The output, the store and both volumes are static; a volume of 0 left by a switch test would
    /// otherwise carry over into the next test.
    /// </summary>
    public void Dispose()
    {
        AudioOutput.Current = previousAudio;
        Prefs.Store = previousStore;
        SoundManager.CurrentSoundVolume = 1f;
        SoundManager.CurrentMusicVolume = 1f;
    }

    private SoundManager Start()
    {
        var manager = new SceneObject("SoundManager").AddComponent<SoundManager>(m =>
        {
            m.SoundSlider = soundSwitch;
            m.MusicSlider = musicSwitch;
            // The empty slot makes each test that calls Start also check that the manager copes
            // with a missing source.
            m.Sources = [effects, null];
            m.MusicPlayer = music;
            m.Musics = tracks;
        });
        // This frame counts for the rotation: the clock stands at 0.25 s when Start returns.
        scene.Frame(0.25f);
        return manager;
    }

    [Fact]
    public void AFirstStartPlaysEverythingAtFullVolumeAndStoresNothing()
    {
        var manager = Start();

        Assert.Same(manager, SoundManager.Instance);
        Assert.Equal((1f, 1f), (SoundManager.CurrentSoundVolume, SoundManager.CurrentMusicVolume));
        Assert.Equal((1f, 1f), (effects.Volume, music.Volume));
        Assert.True(soundSwitch.IsOn);
        Assert.True(musicSwitch.IsOn);
        // Setting the switches to match the volumes must not write the defaults to the store.
        Assert.Empty(store.Keys);
    }

    [Fact]
    public void StoredVolumesAreAppliedAsStoredAndShowTheSwitchOnlyForAboveZero()
    {
        store.Set("SoundVolume", new PrefValue.Real(0.4f));
        store.Set("MusicVolume", new PrefValue.Real(0f));

        Start();

        Assert.Equal((0.4f, 0.4f, true), (SoundManager.CurrentSoundVolume, effects.Volume, soundSwitch.IsOn));
        Assert.Equal((0f, 0f, false), (SoundManager.CurrentMusicVolume, music.Volume, musicSwitch.IsOn));
        // The switch is simply on at 0.4; had showing it run the player's switching code, the
        // stored value would have become 1.
        Assert.Equal(0.4f, Prefs.GetFloat("SoundVolume"));
    }

    [Fact]
    public void SwitchingMusicOffStoresItAndSilencesAtOnceAndSwitchingOnMidRaceMakesItAudible()
    {
        var manager = Start();

        musicSwitch.Press();
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal((0f, 0f), (Prefs.GetFloat("MusicVolume", -1f), music.Volume));

        manager.PlayMusic(true);
        Assert.Equal(0f, music.Volume);
        // Music is disallowed here, yet the switch press that follows must still make it audible
        // at once.
        manager.PlayMusic(false);
        musicSwitch.Press();

        Assert.Equal((1f, 1f, 1f), (Prefs.GetFloat("MusicVolume", -1f), music.Volume, SoundManager.CurrentMusicVolume));
    }

    [Fact]
    public void TheSoundSwitchStoresItsStateAndSetsEverySource()
    {
        Start();

        soundSwitch.Press();

        Assert.Equal((0f, 0f, 0f), (Prefs.GetFloat("SoundVolume", -1f), effects.Volume, SoundManager.CurrentSoundVolume));
    }

    [Fact]
    public void SilencingKeepsTheSettingUntilMusicIsAllowedAgain()
    {
        var manager = Start();

        manager.PlayMusic(false);
        // Only the player's own volume drops; the setting stays at 1, and PlayMusic(true) goes
        // back to it.
        Assert.Equal((0f, 1f), (music.Volume, SoundManager.CurrentMusicVolume));
        manager.PlayMusic(true);
        Assert.Equal(1f, music.Volume);
    }

    [Fact]
    public void TheRotationChangesTrackOnScheduleEvenWhileSilenced()
    {
        var manager = Start();
        manager.PlayMusic(false);

        // Track A plays from clock 0, when the music player woke, to its end at 1 s; track B 2 s after that.
        for (int i = 0; i < 2; i++)
            scene.Frame(0.25f);
        // The clock is at 0.25 + 2 × 0.25 = 0.75 s; the next frame reaches 1 s and changes the
        // track.
        Assert.Equal("Track A", music.Clip!.Name);
        scene.Frame(0.25f);
        Assert.Equal("Track B", music.Clip!.Name);

        for (int i = 0; i < 7; i++)
            scene.Frame(0.25f);
        // Seven frames after 1 s the clock is at 2.75 s; the eighth reaches 3 s, where the
        // rotation wraps round to the first track.
        Assert.Equal("Track B", music.Clip!.Name);
        scene.Frame(0.25f);
        Assert.Equal("Track A", music.Clip!.Name);

        // Three starts in all, the first from waking, so no track is started again while it plays.
        Assert.Equal(["Track A", "Track B", "Track A"], audio.Played.Where(p => p.Source == "Music").Select(p => p.Clip));
    }
}

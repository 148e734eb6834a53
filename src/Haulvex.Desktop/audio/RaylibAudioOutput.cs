using System.Numerics;
using Haulvex.Engine;
using Raylib_cs;

namespace Haulvex.Desktop;

/// <summary>Plays the game's sounds on the audio device: each clip becomes a raylib sound once, looping sources stream, one-shots share a few voices per clip.</summary>
/// <remarks>
/// Everything runs on the main thread: <see cref="Update"/> applies each source's current volume and refills the streams once per frame.
/// Sounds synthesised as they play (the trucks' engines) open their own stream with <see cref="OpenStream"/>.
/// </remarks>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Within this distance of the camera a spatial sound plays at full volume; beyond it, it falls off as one over distance.</summary>
    public const float SpatialMinDistance = 8f;

    private const int VoicesPerClip = 4;

    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, OneShotVoices> oneShots = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, SourceVoice> playing = [];
    private readonly List<StreamVoice> streams = [];
    private readonly List<AudioSource> ended = [];
    private Vector3? listener;

    private RaylibAudioOutput()
    {
    }

    /// <summary>Opens the audio device; null when there is none, and the game keeps playing silently.</summary>
    public static RaylibAudioOutput? TryStart()
    {
        Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady() ? new RaylibAudioOutput() : null;
    }

    public void Play(AudioSource source, AudioClip clip)
    {
        Stop(source);
        var voice = new SourceVoice();
        if (source.Loop)
        {
            voice.Stream = OpenStream(new LoopingClip(clip), clip.SampleRate);
            if (voice.Stream == null)
                return;
        }
        else
        {
            if (!TryGetSound(clip, out var sound))
                return;
            voice.Sound = Raylib.LoadSoundAlias(sound);
        }

        playing[source] = voice;
        voice.SetVolume(source.Volume * Spatial(source));
        if (voice.Sound is { } alias)
            Raylib.PlaySound(alias);
    }

    public void Stop(AudioSource source)
    {
        if (playing.Remove(source, out var voice))
            voice.Dispose();
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        if (!TryGetSound(clip, out var sound))
            return;
        if (!oneShots.TryGetValue(clip, out var voices))
            oneShots[clip] = voices = new OneShotVoices();
        var voice = voices.Next(sound);
        Raylib.SetSoundVolume(voice, Math.Clamp(volume * Spatial(source), 0f, 1f));
        Raylib.PlaySound(voice);
    }

    /// <summary>Starts a stream that pulls its samples from <paramref name="source"/>, refilled every frame until it is disposed; null when the device refuses it.</summary>
    public StreamVoice? OpenStream(ISampleSource source, int sampleRate)
    {
        var stream = new StreamVoice(source, sampleRate);
        if (!stream.IsValid)
        {
            stream.Dispose();
            return null;
        }

        streams.Add(stream);
        return stream;
    }

    /// <summary>Applies each playing source's volume (times its distance fall-off from <paramref name="camera"/>) and refills the streams.</summary>
    public void Update(Vector3? camera)
    {
        listener = camera;
        ended.Clear();
        foreach (var (source, voice) in playing)
        {
            if (voice.Sound is { } sound && !Raylib.IsSoundPlaying(sound))
                ended.Add(source);
            else
                voice.SetVolume(source.Volume * Spatial(source));
        }

        foreach (var source in ended)
            Stop(source);

        streams.RemoveAll(static s => s.IsDisposed);
        foreach (var stream in streams)
            stream.Pump();
    }

    public void Dispose()
    {
        foreach (var voice in playing.Values)
            voice.Dispose();
        playing.Clear();
        foreach (var stream in streams)
            stream.Dispose();
        streams.Clear();
        foreach (var voices in oneShots.Values)
            voices.Dispose();
        oneShots.Clear();
        foreach (var sound in sounds.Values)
            Raylib.UnloadSound(sound);
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    /// <summary>The volume factor of a sound at <paramref name="position"/> heard from <paramref name="ear"/>: 1 for a blend of 0 or no listener, the distance fall-off for a blend of 1.</summary>
    public static float SpatialGain(float spatialBlend, Vector3 position, Vector3? ear)
    {
        float blend = Math.Clamp(spatialBlend, 0f, 1f);
        if (blend <= 0 || ear is not { } at)
            return 1f;
        float distance = Vector3.Distance(position, at);
        float falloff = distance <= SpatialMinDistance ? 1f : SpatialMinDistance / distance;
        return 1f + (falloff - 1f) * blend;
    }

    private float Spatial(AudioSource source) => SpatialGain(source.SpatialBlend, source.Transform.Position, listener);

    /// <summary>The clip as a 16-bit mono sound, converted on first use; false for an empty clip.</summary>
    private bool TryGetSound(AudioClip clip, out Sound sound)
    {
        if (sounds.TryGetValue(clip, out sound))
            return true;
        var samples = clip.Samples;
        if (samples.Length == 0 || clip.SampleRate <= 0)
            return false;
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
            pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }

        if (!Raylib.IsSoundValid(sound))
            return false;
        sounds[clip] = sound;
        return true;
    }

    /// <summary>What one source is playing: a sound alias of its clip, or a stream when it loops.</summary>
    private sealed class SourceVoice : IDisposable
    {
        private float volume = -1;

        public Sound? Sound { get; set; }

        public StreamVoice? Stream { get; set; }

        public void SetVolume(float value)
        {
            value = Math.Clamp(value, 0f, 1f);
            if (Stream != null)
                Stream.Volume = value;
            else if (Sound is { } sound && value != volume)
                Raylib.SetSoundVolume(sound, value);
            volume = value;
        }

        public void Dispose()
        {
            Stream?.Dispose();
            if (Sound is { } sound)
            {
                Raylib.StopSound(sound);
                Raylib.UnloadSoundAlias(sound);
            }
        }
    }

    /// <summary>A few aliases of one clip, so quick repeats overlap instead of cutting each other off.</summary>
    private sealed class OneShotVoices : IDisposable
    {
        private readonly List<Sound> voices = [];
        private int next;

        public Sound Next(Sound sound)
        {
            foreach (var v in voices)
            {
                if (!Raylib.IsSoundPlaying(v))
                    return v;
            }

            if (voices.Count < VoicesPerClip)
            {
                var alias = Raylib.LoadSoundAlias(sound);
                voices.Add(alias);
                return alias;
            }

            next = (next + 1) % voices.Count;
            Raylib.StopSound(voices[next]);
            return voices[next];
        }

        public void Dispose()
        {
            foreach (var v in voices)
            {
                Raylib.StopSound(v);
                Raylib.UnloadSoundAlias(v);
            }

            voices.Clear();
        }
    }
}

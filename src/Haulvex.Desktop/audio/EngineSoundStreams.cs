using System.Numerics;
using Haulvex.Engine;

namespace Haulvex.Desktop;

/// <summary>Gives every live <see cref="EngineSound"/> in the scene its own synthesised stream, and closes it when the sound goes away.</summary>
/// <remarks>
/// Called once per frame on the main thread, after the game's frame: it walks the active part of the scene without
/// allocating, hands each voice its revs and volume, and leaves the rendering to whoever pumps the streams.
/// </remarks>
public sealed class EngineSoundStreams(Func<ISampleSource, int, IDisposable?> openStream) : IDisposable
{
    public const int SampleRate = 44100;

    private readonly Dictionary<EngineSound, Voice> voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineSound> gone = [];
    private long frame;
    private uint nextSeed;

    /// <summary>How many engines have a voice.</summary>
    public int Count => voices.Count;

    /// <summary>The voice playing <paramref name="sound"/>, or null when it has none.</summary>
    public EngineVoice? VoiceOf(EngineSound sound) => voices.TryGetValue(sound, out var voice) ? voice.Synth : null;

    /// <summary>Opens voices for new live engine sounds, drives every voice from its component, and closes the ones whose component is gone.</summary>
    public void Update(Scene scene, Vector3? ear)
    {
        frame++;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i].ActiveSelf && !roots[i].IsDestroyed)
                Visit(roots[i], ear);
        }

        gone.Clear();
        foreach (var (sound, voice) in voices)
        {
            if (voice.SeenAt != frame)
                gone.Add(sound);
        }

        foreach (var sound in gone)
        {
            if (voices.Remove(sound, out var voice))
                voice.Stream?.Dispose();
        }
    }

    public void Dispose()
    {
        foreach (var voice in voices.Values)
            voice.Stream?.Dispose();
        voices.Clear();
    }

    private void Visit(SceneObject node, Vector3? ear)
    {
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is EngineSound { IsActiveAndEnabled: true } sound)
                Drive(sound, ear);
        }

        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf && !children[i].IsDestroyed)
                Visit(children[i], ear);
        }
    }

    private void Drive(EngineSound sound, Vector3? ear)
    {
        float volume = Math.Clamp(sound.MasterVolume, 0f, 1f) * RaylibAudioOutput.SpatialGain(sound.SpatialBlend, sound.Transform.Position, ear);
        if (voices.TryGetValue(sound, out var voice))
        {
            voice.Synth.Drive(sound.RevInput, sound.RevLimit, sound.Load, volume);
        }
        else
        {
            // Driven before the stream opens, because opening renders the first block straight away.
            var synth = new EngineVoice(sound, SampleRate, ++nextSeed);
            synth.Drive(sound.RevInput, sound.RevLimit, sound.Load, volume);
            voice = new Voice(synth, openStream(synth, SampleRate));
            voices[sound] = voice;
        }

        voice.SeenAt = frame;
    }

    /// <summary>One engine's synthesiser and the stream that plays it; no stream when the device refused one, so it is not asked again every frame.</summary>
    private sealed class Voice(EngineVoice synth, IDisposable? stream)
    {
        public EngineVoice Synth { get; } = synth;

        public IDisposable? Stream { get; } = stream;

        public long SeenAt { get; set; }
    }
}

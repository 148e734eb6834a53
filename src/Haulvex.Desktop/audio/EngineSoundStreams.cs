using System.Numerics;
using Haulvex.Engine;

namespace Haulvex.Desktop;

/// <summary>Gives every live <see cref="EngineSound"/> in the scene its own synthesised channel in the mix, and closes it when the sound goes away.</summary>
/// <remarks>
/// Called once per frame on the main thread, after the game's frame: it walks the active part of the scene without
/// allocating, hands each voice its revs, gas and volume and places it between the speakers, and leaves the rendering to the mixer.
/// </remarks>
public sealed class EngineSoundStreams(Func<ISampleSource, string, MixerChannel?> openChannel) : IDisposable
{
    public const int SampleRate = Mixer.SampleRate;

    /// <summary>The engines' level in the mix: a truck's master volume of 0.3 at full throttle sits near -20 dBFS.</summary>
    public const float EngineLevel = 1.15f;

    /// <summary>The gain a master volume plays at: its square root, so that the opponent's 0.05 against the player's 0.3 is
    /// heard 8 dB down, beside the player and in its lane, rather than 16 dB down and lost under the player's note.</summary>
    public static float Loudness(float masterVolume) => MathF.Sqrt(Math.Clamp(masterVolume, 0f, 1f));

    private readonly Dictionary<EngineSound, Voice> voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineSound> gone = [];
    private long frame;
    private uint nextSeed;

    /// <summary>How many engines have a voice.</summary>
    public int Count => voices.Count;

    /// <summary>The voice playing <paramref name="sound"/>, or null when it has none.</summary>
    public EngineVoice? VoiceOf(EngineSound sound) => voices.TryGetValue(sound, out var voice) ? voice.Synth : null;

    /// <summary>Opens voices for new live engine sounds, drives every voice from its component, and closes the ones whose component is gone.</summary>
    public void Update(Scene scene, Listener? ear)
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

    private void Visit(SceneObject node, Listener? ear)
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

    private void Drive(EngineSound sound, Listener? ear)
    {
        var (gain, pan) = Mixer.Spatial(sound.SpatialBlend, sound.Transform.Position, ear);
        float volume = Loudness(sound.MasterVolume) * gain;
        if (voices.TryGetValue(sound, out var voice))
        {
            voice.Synth.Drive(sound.RevInput, sound.RevLimit, sound.Load, volume);
        }
        else
        {
            // Driven before the channel opens, because the audio thread may render it straight away.
            var synth = new EngineVoice(sound, SampleRate, ++nextSeed);
            synth.Drive(sound.RevInput, sound.RevLimit, sound.Load, volume);
            voice = new Voice(synth, openChannel(synth, (sound.SceneObject.Parent?.Name ?? sound.Name) + " engine"));
            voices[sound] = voice;
        }

        if (voice.Stream is { } channel)
        {
            channel.Gain = EngineLevel;
            channel.Pan = pan;
        }

        voice.SeenAt = frame;
    }

    /// <summary>One engine's synthesiser and the channel that plays it; none when the mixer refused one, so it is not asked again every frame.</summary>
    private sealed class Voice(EngineVoice synth, MixerChannel? stream)
    {
        public EngineVoice Synth { get; } = synth;

        public MixerChannel? Stream { get; } = stream;

        public long SeenAt { get; set; }
    }
}

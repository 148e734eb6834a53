using System.Numerics;
using Haulvex.Engine;

namespace Haulvex.Desktop;

/// <summary>Where the ear is: the camera's position and its right-hand side.</summary>
public readonly record struct Listener(Vector3 Position, Vector3 Right)
{
    /// <summary>The listener at <paramref name="camera"/>, or none without a camera.</summary>
    public static Listener? At(Camera? camera) => camera == null ? null : new Listener(camera.Transform.Position, camera.Transform.Right);
}

/// <summary>Receives one channel's share of a block of the mix, interleaved stereo, starting at stereo frame <paramref name="frame"/>.</summary>
public delegate void MixTap(MixerChannel channel, long frame, ReadOnlySpan<float> stereo);

/// <summary>The game's own mixer: every clip, loop and engine is a <see cref="MixerChannel"/>, mixed to stereo behind one master limiter.</summary>
/// <remarks>
/// The game thread starts and stops sounds and moves their levels (<see cref="IAudioOutput"/>, <see cref="Update"/>); whoever
/// wants samples calls <see cref="Render"/>, which is the audio device's thread in the window and the caller's own in an offline
/// render. Channels change hands under a lock held only to move them between two lists; rendering allocates nothing.
/// </remarks>
public sealed class Mixer : IAudioOutput
{
    public const int SampleRate = 44100;

    /// <summary>Seconds a channel takes to fade in, fade out or move its level from silence to full.</summary>
    public const float Ramp = 0.03f;

    /// <summary>A one-shot's fade-in: short, so a clunk keeps its edge, but never a step.</summary>
    public const float OneShotAttack = 0.002f;

    /// <summary>A playing source's fades, the music's among them: it goes quiet for a race and comes back after it over a quarter of a second.</summary>
    public const float SourceRamp = 0.25f;

    /// <summary>Within this distance of the listener a placed sound plays at full volume; beyond it, it falls off as one over distance.</summary>
    public const float SpatialMinDistance = 14f;

    /// <summary>How far to the side a sound straight beside the listener is placed; nothing sits in one speaker only.</summary>
    public const float PanWidth = 0.7f;

    private const int Chunk = 512;

    private readonly object gate = new();
    private readonly List<MixerChannel> pending = [];
    private readonly List<MixerChannel> live = new(64);
    private readonly float[] mono = new float[Chunk];
    private readonly float[] dry = new float[2 * Chunk];
    private readonly MasterLimiter limiter = new(SampleRate);
    private readonly Dictionary<AudioSource, MixerChannel> playing = [];
    private readonly List<AudioSource> ended = [];
    private Listener? listener;

    /// <summary>When set, called on the rendering thread with each channel's share of every block before the limiter and the
    /// block's first frame in <see cref="FramesRendered"/>, to measure the parts of a mix.</summary>
    public MixTap? Tap { get; set; }

    /// <summary>Stereo frames rendered so far.</summary>
    public long FramesRendered { get; private set; }

    /// <summary>How far the limiter is turning the mix down now, 1 for not at all.</summary>
    public float LimiterGain => limiter.Gain;

    /// <summary>Starts <paramref name="source"/> in the mix at level 0; the caller sets its level and pan.</summary>
    public MixerChannel Open(ISampleSource source, string name, float rampSeconds = Ramp, float? attackSeconds = null)
    {
        var channel = new MixerChannel(source, name, rampSeconds, attackSeconds);
        lock (gate)
            pending.Add(channel);
        return channel;
    }

    public void Play(AudioSource source, AudioClip clip)
    {
        Stop(source);
        // A source's clip keeps its own attack; its level moves and its stop fade slowly, as the music's do for a race.
        var channel = Open(new LoopingClip(clip, source.Loop), source.Name, SourceRamp, OneShotAttack);
        Place(channel, source, source.Volume);
        playing[source] = channel;
    }

    public void Stop(AudioSource source)
    {
        if (playing.Remove(source, out var channel))
            channel.Dispose();
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        var channel = new MixerChannel(new OnceClip(clip), source.Name + " " + clip.Name, Ramp, OneShotAttack);
        Place(channel, source, volume);
        lock (gate)
            pending.Add(channel);
    }

    public void PlayNext(AudioSource source, AudioClip clip)
    {
        if (playing.TryGetValue(source, out var channel) && channel.Source is LoopingClip loop)
            loop.Queue(clip);
        else
            source.MoveOnByClock(clip);
    }

    /// <summary>Once a frame on the game thread: follows each source's volume and place, lets a source know its loop moved on to the queued clip, and forgets the ones that ended.</summary>
    public void Update(Listener? ear)
    {
        listener = ear;
        ended.Clear();
        foreach (var (source, channel) in playing)
        {
            if (channel.IsFinished)
            {
                ended.Add(source);
                continue;
            }

            Place(channel, source, source.Volume);
            if (channel.Source is not LoopingClip loop)
                continue;
            loop.Rate = source.Pitch;
            if (loop.Current != source.Clip)
                source.MovedOn(loop.Current);
        }

        foreach (var source in ended)
            playing.Remove(source);
    }

    /// <summary>Fills <paramref name="stereo"/> (left and right interleaved) with the next samples of the mix.</summary>
    public void Render(Span<float> stereo)
    {
        lock (gate)
        {
            live.AddRange(pending);
            pending.Clear();
        }

        for (int start = 0; start < stereo.Length; start += 2 * Chunk)
        {
            var block = stereo.Slice(start, Math.Min(2 * Chunk, stereo.Length - start));
            block.Clear();
            var samples = mono.AsSpan(0, block.Length / 2);
            var tap = Tap;
            foreach (var channel in live)
            {
                if (tap == null)
                {
                    channel.MixInto(block, samples);
                    continue;
                }

                var share = dry.AsSpan(0, block.Length);
                share.Clear();
                channel.MixInto(share, samples);
                tap(channel, FramesRendered + start / 2, share);
                for (int i = 0; i < block.Length; i++)
                    block[i] += share[i];
            }

            limiter.Process(block);
        }

        FramesRendered += stereo.Length / 2;

        live.RemoveAll(static c => c.IsFinished);
    }

    /// <summary>The volume factor and pan of a sound at <paramref name="position"/> heard from <paramref name="ear"/>: 1 and the middle for a blend of 0 or no listener; a blend of 1 falls off with distance and sits where the sound is.</summary>
    public static (float Gain, float Pan) Spatial(float spatialBlend, Vector3 position, Listener? ear)
    {
        float blend = Math.Clamp(spatialBlend, 0f, 1f);
        if (blend <= 0 || ear is not { } at)
            return (1f, 0f);
        var offset = position - at.Position;
        float distance = offset.Length();
        float falloff = distance <= SpatialMinDistance ? 1f : SpatialMinDistance / distance;
        float side = distance > 1e-3f && at.Right.LengthSquared() > 0f ? Vector3.Dot(offset / distance, Vector3.Normalize(at.Right)) : 0f;
        return (1f + (falloff - 1f) * blend, Math.Clamp(side, -1f, 1f) * PanWidth * blend);
    }

    private void Place(MixerChannel channel, AudioSource source, float volume)
    {
        var (gain, pan) = Spatial(source.SpatialBlend, source.Transform.Position, listener);
        channel.Gain = Math.Clamp(volume, 0f, 1f) * MathF.Max(0f, source.MixLevel) * gain;
        channel.Pan = pan;
    }
}

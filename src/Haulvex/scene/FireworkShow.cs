using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>Turns the fireworks' emitter into bursts: while it emits, a round burst of sparks every so often somewhere over the finish, with a bang while the sound is on.</summary>
public sealed class FireworkShow : Component
{
    public ParticleEmitter? emitter;
    public AudioSource? sound;

    /// <summary>Half the size of the sky box the bursts go off in, around this object.</summary>
    public Vector3 Area = new(45f, 6f, 24f);

    public float Height = 24f;
    public float Interval = 0.55f;

    private static readonly Color[] Colours =
    [
        Color.FromBytes(0xFF, 0x8A, 0x1F), Color.FromBytes(0x4F, 0xD8, 0xE8), Color.FromBytes(0xF7, 0xC2, 0x3B),
        Color.FromBytes(0xE8, 0x4B, 0x3C), Color.FromBytes(0x9D, 0x6B, 0xFF), Color.FromBytes(0x5C, 0xD1, 0x6E),
    ];

    private float next;

    protected internal override void OnEnable() => next = 0f;

    protected internal override void Update()
    {
        if (emitter == null || !emitter.Emitting)
            return;
        next -= GameClock.DeltaTime;
        if (next > 0f)
            return;
        next = Interval * GameRandom.Range(0.6f, 1.4f);
        Burst();
    }

    private void Burst()
    {
        var e = emitter!;
        var at = new Vector3(GameRandom.Range(-Area.X, Area.X), Height + GameRandom.Range(-Area.Y, Area.Y), GameRandom.Range(-Area.Z, Area.Z));
        e.Transform.LocalPosition = at;
        var colour = Colours[GameRandom.Range(0, Colours.Length)];
        e.StartColor = colour;
        e.EndColor = colour.WithAlpha(0f);
        // Sparks in many directions make a round burst rather than the emitter's cube of jitter.
        const int rays = 28;
        for (int i = 0; i < rays; i++)
        {
            float up = GameRandom.Range(-1f, 1f);
            float around = GameRandom.Range(0f, MathF.Tau);
            float flat = MathF.Sqrt(1 - up * up);
            e.Velocity = new Vector3(flat * MathF.Cos(around), up, flat * MathF.Sin(around)) * 13f;
            e.Emit(4);
        }

        if (sound is { Enabled: true })
            sound.PlayOneShot(RaceSounds.Firework, SoundManager.CurrentSoundVolume);
    }
}

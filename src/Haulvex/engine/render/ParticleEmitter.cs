/*
 * Simulates particles in one array whose first count slots are the live ones. Each Update ages,
 * moves and removes particles before emitting new ones, so a new particle first moves on the
 * following frame. Emit also works on its own for bursts, even while Emitting is false, and Look
 * works out size and colour from age on demand.
 */
using System.Numerics;

namespace Haulvex.Engine;

/// <summary>Billboard particles: emitted at a rate or in bursts, moved and faded each frame, drawn as camera-facing quads.</summary>
public sealed class ParticleEmitter : Component
{
    public float Rate = 20f;
    public float Lifetime = 1.5f;
    public float StartSize = 0.4f;
    public float EndSize = 1.2f;
    public Color StartColor = new(0.8f, 0.8f, 0.8f, 0.6f);
    public Color EndColor = new(0.8f, 0.8f, 0.8f, 0f);
    public Vector3 Velocity = new(0, 1, 0);
    public float Spread = 0.5f;
    public Vector3 Gravity = Vector3.Zero;
    public int MaxParticles = 256;
    public bool Emitting = true;
    public bool Additive;

    private Particle[] particles = [];
    private int count;
    /// <summary>
    /// Fraction of a particle still owed, carried between frames so that low rates emit at any
    /// frame rate.
    /// </summary>
    private float emitDebt;

    /// <summary>One live particle in world space.</summary>
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
    }

    public int ParticleCount => count;

    /// <summary>
    /// A view of the live slots, not a copy; take it afresh after Update, Emit or Clear.
    /// </summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    public void Play() => Emitting = true;

    public void Stop() => Emitting = false;

    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles at once.</summary>
    public void Emit(int n)
    {
        EnsureCapacity();
        var origin = Transform.Position;
        // Once the array is full, the rest of the request is dropped.
        for (int i = 0; i < n && count < particles.Length; i++)
        {
            var jitter = new Vector3(GameRandom.Range(-1f, 1f), GameRandom.Range(-1f, 1f), GameRandom.Range(-1f, 1f)) * Spread;
            particles[count++] = new Particle
            {
                Position = origin,
                Velocity = Vector3.Transform(Velocity, Transform.Rotation) + jitter,
                Life = Lifetime * GameRandom.Range(0.7f, 1f),
            };
        }
    }

    /// <summary>Size and colour of a particle at its age.</summary>
    public (float Size, Color Color) Look(in Particle p)
    {
        // A life of zero or less gives the end look and avoids dividing by zero.
        float t = p.Life <= 0 ? 1 : p.Age / p.Life;
        return (StartSize + (EndSize - StartSize) * t, Color.Lerp(StartColor, EndColor, t));
    }

    protected internal override void Update()
    {
        float dt = GameClock.DeltaTime;
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // The last live particle fills the gap and i stays put, so that particle is still
                // aged this frame; order is not kept.
                particles[i] = particles[--count];
                continue;
            }

            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            i++;
        }

        if (!Emitting || Rate <= 0)
            return;
        // At rate 20 and 0.016 s frames the debt grows by 0.32; the fourth frame reaches 1.28,
        // emits one and keeps 0.28.
        emitDebt += Rate * dt;
        int n = (int)emitDebt;
        emitDebt -= n;
        if (n > 0)
            Emit(n);
    }

    private void EnsureCapacity()
    {
        // A changed MaxParticles takes effect at the next Emit; shrinking cuts off the particles
        // at the end.
        if (particles.Length != MaxParticles)
            Array.Resize(ref particles, MaxParticles);
        count = Math.Min(count, particles.Length);
    }
}

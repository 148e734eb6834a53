using System.Numerics;

namespace Haulvex.Engine;

/// <summary>The animation controller: plays named procedural clips on its object's transform over game time.</summary>
/// <remarks>A trigger starts the clip of the same name, so "play a state" and "fire a trigger" share one table.</remarks>
public sealed class Animator : Component
{
    /// <summary>The clips this controller knows, by state or trigger name; set by the scene.</summary>
    public Dictionary<string, AnimationClip> States = new(StringComparer.Ordinal);

    /// <summary>Adds the clip's pose on top of wherever other code moves the object, instead of holding it at its resting pose.</summary>
    /// <remarks>For an object that something else also drives every frame, such as a camera that follows a truck.</remarks>
    public bool Additive;

    private static readonly AnimationPose Rest = new(Vector3.Zero);

    private AnimationClip? clip;
    private AnimationPose applied = Rest;
    private float time;
    private Vector3 basePosition;
    private Vector3 baseScale;

    /// <summary>The state last asked for with <see cref="Play"/>, or null.</summary>
    public string? LastState { get; private set; }

    /// <summary>The trigger last fired with <see cref="SetTrigger"/>, or null.</summary>
    public string? LastTrigger { get; private set; }

    public int PlayCount { get; private set; }

    public int TriggerCount { get; private set; }

    /// <summary>The name of the clip running now, or null when still.</summary>
    public string? Current { get; private set; }

    protected internal override void Update()
    {
        if (clip == null)
            return;
        time += GameClock.DeltaTime;
        if (time >= clip.Length)
        {
            Finish();
            return;
        }

        Apply(clip.Sample(time / clip.Length));
    }

    protected internal override void OnDisable() => Finish();

    public void Play(string state)
    {
        LastState = state;
        PlayCount++;
        Begin(state);
    }

    public void SetTrigger(string name)
    {
        LastTrigger = name;
        TriggerCount++;
        Begin(name);
    }

    private void Begin(string name)
    {
        // Restarting mid-clip must measure from the resting pose, not from a bounced one.
        Finish();
        if (!States.TryGetValue(name, out var next) || next.Length <= 0)
            return;
        clip = next;
        Current = name;
        time = 0;
        basePosition = Transform.LocalPosition;
        baseScale = Transform.LocalScale;
        Apply(next.Sample(0));
    }

    private void Finish()
    {
        if (clip == null)
            return;
        if (Additive)
        {
            Apply(Rest);
        }
        else
        {
            Transform.LocalPosition = basePosition;
            Transform.LocalScale = baseScale;
        }

        clip = null;
        Current = null;
    }

    private void Apply(AnimationPose pose)
    {
        if (!Additive)
        {
            Transform.LocalPosition = basePosition + pose.Offset;
            Transform.LocalScale = baseScale * pose.Scale;
            return;
        }

        // Only the change since the last pose moves the object, so whatever else moved it this frame stays.
        Transform.LocalPosition += pose.Offset - applied.Offset;
        if (applied.Scale != 0f)
            Transform.LocalScale *= pose.Scale / applied.Scale;
        applied = pose;
    }
}

/// <summary>A pose relative to the resting one: an offset in local units and a scale factor.</summary>
public readonly record struct AnimationPose(Vector3 Offset, float Scale = 1f);

/// <summary>A procedural animation: a pose sampled at a fraction from 0 to 1 of its length in seconds.</summary>
public sealed class AnimationClip(float length, Func<float, AnimationPose> sample)
{
    public float Length { get; } = length;

    public AnimationPose Sample(float fraction) => sample(Math.Clamp(fraction, 0f, 1f));

    /// <summary>A springy scale bounce that overshoots by <paramref name="amount"/> and settles back to rest.</summary>
    public static AnimationClip Boing(float length = 0.4f, float amount = 0.35f) =>
        new(length, f => new AnimationPose(Vector3.Zero, 1f + amount * MathF.Sin(f * 3f * MathF.PI) * (1f - f)));

    /// <summary>A jolt: the object dips by up to <paramref name="depth"/>, rebounds a little and comes to rest.</summary>
    public static AnimationClip Jolt(float length = 0.35f, float depth = 0.12f) =>
        new(length, f => new AnimationPose(new Vector3(0, -depth * MathF.Sin(f * 2f * MathF.PI) * (1f - f), 0)));

    /// <summary>A pick-up pulse: the object hops up by <paramref name="height"/>, swelling on the way, and lands back.</summary>
    public static AnimationClip FlyUp(float height = 40f, float length = 0.6f, float swell = 0.5f) =>
        new(length, f =>
        {
            float arc = MathF.Sin(f * MathF.PI);
            return new AnimationPose(new Vector3(0, height * arc, 0), 1f + swell * arc);
        });
}

namespace Haulvex.Engine;

/// <summary>A truck's engine-sound synthesiser as the game drives it: the game sets the revs and the gas, the window turns them into a note.</summary>
/// <remarks>
/// The game writes <see cref="RevInput"/> and <see cref="Throttle"/> (every frame), <see cref="RevLimit"/>, <see cref="MasterVolume"/>
/// and <see cref="SpatialBlend"/>; the rest is the engine's character, set per sound template, and what the window reads.
/// </remarks>
public sealed class EngineSound : Component
{
    /// <summary>Cylinders firing once every two turns of the crank; sets the firing frequency.</summary>
    public int Cylinders = 8;

    /// <summary>1 for an inline engine with one exhaust, 2 for a vee whose banks breathe through an exhaust each.</summary>
    public int Banks = 2;

    /// <summary>The exhaust's resonance in hertz; the harmonics near it ring loudest.</summary>
    public float BaseTone = 140f;

    /// <summary>0 for a smooth engine, 1 for one whose firing strokes vary a lot from one to the next.</summary>
    public float Roughness = 0.2f;

    /// <summary>0 to 1: how much the cylinders differ in strength, the lumpy beat once per engine cycle.</summary>
    public float Burble = 0.3f;

    /// <summary>0 to 1: the level of the turbo or blower whine that rises with the revs.</summary>
    public float Whine;

    /// <summary>Loudness of this engine relative to the others, 1 for the reference.</summary>
    public float Gain = 1f;

    /// <summary>The revs the engine idles at; a lower rev input (a stopped pull) plays the idle.</summary>
    public float IdleRpm = 800f;

    /// <summary>Engine speed in rpm, set by the game every frame.</summary>
    public float RevInput;

    /// <summary>0 to 1: the gas, set by the game every frame beside the revs; it sets how hard the engine works.</summary>
    public float Throttle;

    /// <summary>Above this engine speed the limiter cuts in, and the note stutters.</summary>
    public float RevLimit = 8000f;

    /// <summary>0 to 1; the garage display truck sets 0.</summary>
    public float MasterVolume = 1f;

    /// <summary>0 is heard equally everywhere, 1 is placed at the truck and fades with distance.</summary>
    public float SpatialBlend = 1f;

    /// <summary>The engine speed the note follows: the rev input, never below idle.</summary>
    public float Rpm => MathF.Max(IdleRpm, RevInput);

    /// <summary>Firing pulses per second of a four-stroke engine at <see cref="Rpm"/>.</summary>
    public float FiringFrequency => Rpm / 60f * Cylinders / 2f;

    /// <summary>True while the revs sit above the rev limit.</summary>
    public bool IsLimiting => RevInput > RevLimit;

    /// <summary>0 to 1: how hard the engine is pulling, from the gas; the note hardens and swells with it.</summary>
    public float Load => Math.Clamp(Throttle, 0f, 1f);
}

namespace Haulvex;

/// <summary>One truck's state at one moment of a race, as the recorder read it after the frame's step.</summary>
/// <param name="Time">Race time in seconds since the start signal, in the passes' whole steps.</param>
/// <param name="Position">The truck's proper position.</param>
/// <param name="Speed">Road speed in the simulation's unit (a truck at speed v covers v ÷ 5 world units a second).</param>
/// <param name="Rpm">Engine speed.</param>
/// <param name="Gear">Index into the gears in use, 0 for first.</param>
/// <param name="Gas">The gas state: 0 off, 1 on, 2 braking.</param>
/// <param name="Nitro">The nitro was burning.</param>
public readonly record struct RaceSample(double Time, float Position, float Speed, float Rpm, int Gear, int Gas, bool Nitro);

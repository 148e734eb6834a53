namespace Haulvex.Simulation;

/// <summary>How a shift was timed: <see cref="Auto"/> for one the gearbox made by itself.</summary>
public enum ShiftGrade
{
    Auto = 0,
    Early = 1,
    Good = 2,
    Perfect = 3,
    Late = 4,
}

/// <summary>How the truck left the line in Manual.</summary>
public enum LaunchGrade
{
    None = 0,
    Perfect = 1,
    Wheelspin = 2,
    Bogged = 3,
}

/// <summary>Who shifts up: the gearbox near the red line, or the player (the gearbox then only shifts down off the gas).</summary>
public enum PassMode
{
    Auto = 0,
    Manual = 1,
}

/// <summary>The pedal: 0 off the gas, 1 on the gas, 2 braking, as the game counts it.</summary>
public enum Pedal
{
    Off = 0,
    Gas = 1,
    Brake = 2,
}

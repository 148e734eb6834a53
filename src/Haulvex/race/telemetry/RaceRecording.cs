namespace Haulvex;

/// <summary>Both trucks' runs of one drag race, lanes in the race controller's order: 0 the opponent, 1 the player.</summary>
/// <remarks>The recorder keeps one and refills it at every start signal; read it when it is handed over, not later.</remarks>
public sealed class RaceRecording
{
    public RaceRecording() => Lanes = [Opponent, Player];

    public LaneRecording Opponent { get; } = new();

    public LaneRecording Player { get; } = new();

    /// <summary>Element 0 the opponent, element 1 the player, as in <see cref="Manager.Cars"/>.</summary>
    public LaneRecording[] Lanes { get; }

    /// <summary>The wall-clock time of the start signal.</summary>
    public DateTime StartedAt { get; internal set; }

    public Manager.GameType GameType { get; internal set; }
}

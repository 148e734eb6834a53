namespace Haulvex;

/// <summary>A part of the race screen or its controls that follows one race: the race controller hands it the race's session at every start.</summary>
public interface IRaceView
{
    void Begin(RaceSession session);
}

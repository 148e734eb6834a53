using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>Over the race map, in the ghost's tint, who the other lane is in a race against a board entry (rank, name and truck) or against a recorded run standing in (name, "RECORDED RUN", truck); hidden in any other race.</summary>
public sealed class RivalGhostLane : Component
{
    private Text? label;

    /// <summary>Builds the name at the map's upper right, across from the player's.</summary>
    public static void Build(SceneObject map)
    {
        var label = Ui.Label("RivalGhostLane", map, string.Empty, Ui.TopRight, new Vector2(-18, -4), new Vector2(420, 24), 16, TextAlign.MiddleRight, GhostRacePanel.GhostTint.WithAlpha(1f));
        label.BestFit = true;
        map.AddComponent<RivalGhostLane>(lane => lane.label = label);
    }

    protected internal override void Update()
    {
        if (label != null)
            label.text = GhostRace.Current?.LaneText ?? string.Empty;
    }
}

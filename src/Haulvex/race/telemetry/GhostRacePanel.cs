using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>An offer to race the best pass: the control and the line under its caption that says which pass, or why there is none.</summary>
public sealed record GhostOffer(Button Button, Text Note);

/// <summary>Builds the "RACE YOUR BEST" controls of the time slips screen and the result screen.</summary>
public static class GhostRacePanel
{
    /// <summary>The ghost's pale blue, on its minimap chip, its glass-like truck and the offers.</summary>
    public static readonly Color GhostTint = new(0.55f, 0.8f, 1f, 0.45f);

    public static GhostOffer Offer(SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var button = Ui.Button("RaceYourBest", parent, string.Empty, anchor, position, size, Theme.PanelLight);
        var face = button.GetComponent<Image>()!;
        face.OutlineWidth = 3;
        face.OutlineColor = GhostTint.WithAlpha(1f);
        Ui.Label("Caption", button.SceneObject, GhostRace.ButtonCaption, Ui.Center, new Vector2(0, 10), new Vector2(size.X - 16, 32), 26, color: Theme.TextColor).Bold = true;
        var note = Ui.Label("Note", button.SceneObject, string.Empty, Ui.Center, new Vector2(0, -17), new Vector2(size.X - 16, 20), 13, color: Theme.TextDim);
        note.BestFit = true;
        return new GhostOffer(button, note);
    }
}

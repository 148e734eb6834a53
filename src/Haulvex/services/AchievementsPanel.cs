/*
 * Builds the achievement panel once and refills it each time the game services ask for it. Build
 * makes a card for each catalogue entry and keeps the action that Card returns for it. A request
 * for the achievements screen loads the current states, passes them to those actions by position
 * and updates the summary; a request for another screen closes the panel. The leaderboards button
 * is returned without a listener for the caller to wire.
 */
using System.Globalization;
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The achievement screen's nodes.</summary>
public sealed record AchievementsNodes(DialogNodes Frame, Button LeaderboardsButton);

/// <summary>Builds the game services' achievement screen as an in-game panel: a card per achievement, lit once unlocked, with the count so far while locked.</summary>
public static class AchievementsPanel
{
    private static readonly Color Lit = Color.FromBytes(0xF7, 0xC2, 0x3B);

    public static AchievementsNodes Build(SceneObject canvas, LocalGameServices services)
    {
        var frame = DialogFrame.Build(canvas, "AchievementsPanel", "ACHIEVEMENTS", new Vector2(1060, 640), DailyIcons.Trophy);
        var card = frame.Dialog;
        var summary = Ui.Label("Summary", card, string.Empty, Ui.TopRight, new Vector2(-92, -20), new Vector2(260, 48), 26, TextAlign.MiddleRight, Theme.TextDim);

        var grid = Ui.Node("Cards", card, Ui.TopCenter, new Vector2(0, -104), new Vector2(996, 452));
        var cards = new List<Action<AchievementState>>();
        // Two columns filled row by row: index 3 lands at x 506 and, as 3 / 2 is 1, at y -114.
        // Cards of 490 by 104 leave gaps of 16 and 10, and the 452 high grid has room for four
        // rows, or eight cards.
        for (int i = 0; i < services.Catalogue.Achievements.Count; i++)
            cards.Add(Card(grid, i, new Vector2(i % 2 == 0 ? 0 : 506, -(i / 2) * 114)));

        var boards = Ui.Button("OpenLeaderboards", card, "LEADERBOARDS", Ui.BottomRight, new Vector2(-32, 22), new Vector2(260, 52), Theme.PanelLight, 24);

        services.ScreenRequested += screen =>
        {
            if (screen != GameServicesScreen.Achievements)
            {
                frame.Fade.Open(false);
                return;
            }

            services.LoadAchievements(states =>
            {
                // Stops at the shorter list, so a state beyond the last card is not drawn, though
                // the summary still counts it. A card takes its texts from the state it is given,
                // so the cards follow the order of the states.
                for (int i = 0; i < states.Count && i < cards.Count; i++)
                    cards[i](states[i]);
                int unlocked = states.Count(s => s.Unlocked);
                summary.text = string.Create(CultureInfo.InvariantCulture, $"{unlocked} / {states.Count} UNLOCKED");
            });
            // Stands outside the load callback, so opening does not depend on the states having
            // arrived.
            frame.Fade.Open(true);
        };
        return new AchievementsNodes(frame, boards);
    }

    /// <summary>One achievement's card; the returned action shows a standing on it.</summary>
    private static Action<AchievementState> Card(SceneObject grid, int index, Vector2 position)
    {
        var back = Ui.Panel("Achievement" + index, grid, Ui.TopLeft, position, new Vector2(490, 104), Theme.PanelLight, 16);
        var card = back.SceneObject;
        var trophy = Ui.Icon("Trophy", card, DailyIcons.Trophy, Ui.LeftCenter, new Vector2(14, 0), 76, Theme.Line);
        var title = Ui.Label("Title", card, string.Empty, Ui.TopLeft, new Vector2(104, -10), new Vector2(270, 36), 26, TextAlign.MiddleLeft);
        var about = Ui.Label("About", card, string.Empty, Ui.TopLeft, new Vector2(104, -46), new Vector2(270, 28), 20, TextAlign.MiddleLeft, Theme.TextDim);
        about.Bold = false;
        var barBack = Ui.Panel("Bar", card, Ui.BottomLeft, new Vector2(104, 14), new Vector2(260, 12), Theme.Line, 6);
        barBack.RaycastTarget = false;
        var bar = Ui.Fill("Fill", barBack.SceneObject).AddComponent<Image>(i =>
        {
            i.Color = Theme.Accent;
            i.CornerRadius = 6;
            i.Filled = true;
            i.FillAmount = 0;
            i.RaycastTarget = false;
        });
        var status = Ui.Label("Status", card, string.Empty, Ui.RightCenter, new Vector2(-14, 0), new Vector2(100, 70), 20, TextAlign.MiddleRight);

        // Sets every changing property for both the locked and the unlocked case, so a card can be
        // refilled any number of times without keeping traces of its previous state.
        return state =>
        {
            title.text = state.Info.Title;
            about.text = state.Info.Description;
            // Looks up the key by the achievement's id, because the counts are kept by type. First
            // throws if no entry has that id, so each achievement shown must be listed in
            // SocialInterface.Achievements.
            var type = SocialInterface.Achievements.First(a => a.Value == state.Info.Id).Key;
            int need = SocialInterface.UnlockCount(type);
            // Capped at the need, so a count of 12 against a need of 10 reads 10 / 10 and the bar
            // never passes full.
            int count = Math.Min(SocialInterface.CountOf(type), need);
            trophy.Color = state.Unlocked ? Lit : Theme.Line;
            back.OutlineWidth = state.Unlocked ? 2 : 0;
            back.OutlineColor = Theme.AccentDark;
            // The cast keeps the fraction: 3 of 10 fills 0.3 of the bar, where whole-number
            // division would give 0.
            bar.FillAmount = state.Unlocked ? 1 : (float)count / need;
            bar.Color = state.Unlocked ? Theme.Good : Theme.Accent;
            status.Color = state.Unlocked ? Theme.Good : Theme.TextDim;
            // An unlocked state without a time leaves the second line blank under DONE; otherwise
            // it holds the day and the month in capitals, in the invariant culture whatever the
            // player's locale.
            status.text = state.Unlocked
                ? "DONE\n" + (state.UnlockedAt?.ToString("dd MMM", CultureInfo.InvariantCulture).ToUpperInvariant() ?? string.Empty)
                : string.Create(CultureInfo.InvariantCulture, $"{count} / {need}");
        };
    }
}

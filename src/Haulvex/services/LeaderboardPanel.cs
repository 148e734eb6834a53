using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The leaderboard screen's nodes.</summary>
public sealed record LeaderboardNodes(DialogNodes Frame, Button AchievementsButton);

/// <summary>Builds the game services' leaderboard screen as an in-game panel: a card per board with the player's best and rank.</summary>
public static class LeaderboardPanel
{
    public static LeaderboardNodes Build(SceneObject canvas, LocalGameServices services)
    {
        var frame = DialogFrame.Build(canvas, "LeaderboardPanel", "LEADERBOARDS", new Vector2(1160, 660), DailyIcons.Podium);
        var card = frame.Dialog;

        var grid = Ui.Node("Boards", card, Ui.TopCenter, new Vector2(0, -102), new Vector2(1104, 476));
        var boards = services.Catalogue.Leaderboards;
        var fills = new List<Action>();
        for (int i = 0; i < boards.Count; i++)
            fills.Add(Board(grid, services, boards[i], new Vector2((i % 4) * 280, -(i / 4) * 120)));

        var achievements = Ui.Button("OpenAchievements", card, "ACHIEVEMENTS", Ui.BottomRight, new Vector2(-32, 22), new Vector2(260, 52), Theme.PanelLight, 24);

        services.ScreenRequested += screen =>
        {
            if (screen != GameServicesScreen.Leaderboards)
            {
                frame.Fade.Open(false);
                return;
            }

            foreach (var fill in fills)
                fill();
            frame.Fade.Open(true);
        };
        return new LeaderboardNodes(frame, achievements);
    }

    /// <summary>One board's card; the returned action fills it from the services.</summary>
    private static Action Board(SceneObject grid, IGameServices services, LeaderboardInfo board, Vector2 position)
    {
        var back = Ui.Panel("Board" + board.Id, grid, Ui.TopLeft, position, new Vector2(264, 108), Theme.PanelLight, 16).SceneObject;
        Ui.Label("Title", back, board.Title.ToUpperInvariant(), Ui.TopLeft, new Vector2(14, -8), new Vector2(240, 28), 18, TextAlign.MiddleLeft, Theme.TextDim);
        var best = Ui.Label("Best", back, string.Empty, Ui.LeftCenter, new Vector2(14, -4), new Vector2(170, 44), 32, TextAlign.MiddleLeft);
        var rank = Ui.Label("Rank", back, string.Empty, Ui.BottomLeft, new Vector2(14, 8), new Vector2(240, 26), 18, TextAlign.MiddleLeft, Theme.Accent);

        return () => services.LoadScores(board.Id, LeaderboardStart.PlayerCentered, 100, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, scores =>
        {
            var mine = scores.PlayerScore;
            best.text = mine == null ? "-" : board.Show(mine.Value);
            best.Color = mine == null ? Theme.Line : Theme.TextColor;
            rank.text = mine == null ? "NO SCORE YET" : "RANK #" + mine.Rank.ToString(System.Globalization.CultureInfo.InvariantCulture);
            rank.Color = mine == null ? Theme.TextDim : Theme.Accent;
        });
    }
}

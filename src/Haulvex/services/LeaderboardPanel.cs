/*
 * Creates the leaderboard screen's nodes once and then only refills them. A request for the
 * screen, a tab or a board button all lead to Pick, which lights the buttons and calls the action
 * returned by Detail. That action fills the right-hand side from the device's scores and then,
 * when GlobalLeaderboards exists, asks it for the global ones. The state lives in captured locals:
 * the board last picked, the board being filled and whether the device has a score for it.
 */
using System.Globalization;
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The leaderboard screen's nodes.</summary>
public sealed record LeaderboardNodes(DialogNodes Frame, Button AchievementsButton);

/// <summary>Builds the game services' leaderboard screen as an in-game panel: the boards by kind on the left, and the one picked on the right with the player's best, rank and the top of the board.</summary>
/// <remarks>
/// A board shows what this device keeps at once (the player alone, first); once our online service answers it shows the
/// player's global rank and the top ten instead. Out of reach, the screen says so and stays with the device's board.
/// </remarks>
public static class LeaderboardPanel
{
    /// <summary>The kinds of board, one tab each.</summary>
    public enum Kind
    {
        /// <summary>
        /// The numeric value of a kind is its tab's column, so the order here is the order on
        /// screen.
        /// </summary>
        Races,
        Pulls,
        Challenges,
    }

    public const string Checking = "CHECKING THE GLOBAL BOARD…";
    public const string Global = "GLOBAL BOARD";
    /// <summary>
    /// Also shown when the service answers but its answer is refused or unreadable, since Load
    /// reports null for those too.
    /// </summary>
    public const string Offline = "OFFLINE: THIS DEVICE ONLY";

    public static LeaderboardNodes Build(SceneObject canvas, LocalGameServices services)
    {
        var frame = DialogFrame.Build(canvas, "LeaderboardPanel", "LEADERBOARDS", new Vector2(1160, 660), DailyIcons.Podium);
        var card = frame.Dialog;
        var boards = services.Catalogue.Leaderboards;
        var detail = Detail(card);

        var tabs = new Dictionary<Kind, Button>();
        var entries = new List<(LeaderboardInfo Board, Kind Kind, Button Button)>();
        var list = Ui.Node("BoardList", card, Ui.TopLeft, new Vector2(32, -164), new Vector2(360, 470));
        foreach (var kind in Enum.GetValues<Kind>())
        {
            // Tabs start at x 32, 154 and 276. The last ends at 390, just inside the list's right
            // edge at 392, so a fourth kind would need narrower tabs.
            var tab = Ui.Button("BoardGroup" + kind, card, Caption(kind), Ui.TopLeft, new Vector2(32 + 122 * (int)kind, -100), new Vector2(114, 50), Theme.PanelLight, 19);
            tabs[kind] = tab;
            var ofKind = boards.Where(b => KindOf(b) == kind).ToList();
            for (int i = 0; i < ofKind.Count; i++)
            {
                var board = ofKind[i];
                // Each kind counts its rows from zero because only one kind's buttons are active
                // at a time. The list is 470 high: a ninth button ends at 8 * 51 + 45 = 453, a
                // tenth would end at 504.
                var button = Ui.Button("Board" + board.Id, list, board.Title.ToUpperInvariant(), Ui.TopLeft, new Vector2(0, -i * 51), new Vector2(360, 45), Theme.PanelLight, 19);
                entries.Add((board, kind, button));
            }
        }

        // No listener is attached here; the button is returned for the caller to wire.
        var achievements = Ui.Button("OpenAchievements", card, "ACHIEVEMENTS", Ui.BottomRight, new Vector2(-32, 22), new Vector2(260, 52), Theme.PanelLight, 24);

        // Survives closing, so the screen reopens on the board last picked. It is null only for an
        // empty catalogue, and then nothing is picked on opening.
        LeaderboardInfo? shown = boards.Count > 0 ? boards[0] : null;
        void Pick(LeaderboardInfo board)
        {
            shown = board;
            var kind = KindOf(board);
            foreach (var (tabKind, tab) in tabs)
                Light(tab, tabKind == kind);
            foreach (var entry in entries)
            {
                entry.Button.SceneObject.SetActive(entry.Kind == kind);
                Light(entry.Button, entry.Board == board);
            }

            detail(board, services);
        }

        foreach (var (kind, tab) in tabs)
        {
            tab.OnClick.AddListener(() =>
            {
                // A tab always goes to its kind's first board, not the one last seen there. A kind
                // without boards leaves the screen as it is.
                if (boards.FirstOrDefault(b => KindOf(b) == kind) is { } first)
                    Pick(first);
            });
        }

        foreach (var entry in entries)
            entry.Button.OnClick.AddListener(() => Pick(entry.Board));

        services.ScreenRequested += screen =>
        {
            // A request for any other screen closes this one.
            if (screen != GameServicesScreen.Leaderboards)
            {
                frame.Fade.Open(false);
                return;
            }

            // Picking again on each opening asks for the scores afresh, so results made since the
            // last visit appear.
            if (shown != null)
                Pick(shown);
            frame.Fade.Open(true);
        };
        return new LeaderboardNodes(frame, achievements);
    }

    /// <summary>A tab's caption; the daily challenges' is short enough for its tab.</summary>
    public static string Caption(Kind kind) => kind == Kind.Challenges ? "DAILY" : kind.ToString().ToUpperInvariant();

    /// <summary>
    /// The format is tested first, then the end of the identifier. Whatever matches neither falls
    /// under Races, so a pull board must have an identifier ending in BestPull to reach its tab.
    /// </summary>
    public static Kind KindOf(LeaderboardInfo board) =>
        board.Format == ScoreFormat.TenThousandths ? Kind.Challenges
        : board.Id.EndsWith("BestPull", StringComparison.Ordinal) ? Kind.Pulls
        : Kind.Races;

    private static void Light(Button button, bool on)
    {
        // The button needs an Image of its own and a child named "Text" with a Text component;
        // without either this throws.
        button.GetComponent<Image>()!.Color = on ? Theme.Accent : Theme.PanelLight;
        button.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!.Color = on ? Theme.Backdrop : Theme.TextColor;
    }

    /// <summary>The right-hand side: the board's title, where its rows come from, the player's best and rank, and ten rows; the returned action fills it.</summary>
    private static Action<LeaderboardInfo, LocalGameServices> Detail(SceneObject card)
    {
        var back = Ui.Panel("BoardDetail", card, Ui.TopRight, new Vector2(-32, -100), new Vector2(708, 478), Theme.PanelLight, 18).SceneObject;
        var title = Ui.Label("BoardTitle", back, string.Empty, Ui.TopLeft, new Vector2(22, -12), new Vector2(400, 40), 28, TextAlign.MiddleLeft);
        var source = Ui.Label("BoardSource", back, string.Empty, Ui.TopRight, new Vector2(-22, -12), new Vector2(300, 40), 17, TextAlign.MiddleRight, Theme.TextDim);
        var best = Ui.Label("BoardBest", back, string.Empty, Ui.TopLeft, new Vector2(22, -56), new Vector2(320, 44), 32, TextAlign.MiddleLeft);
        var rank = Ui.Label("BoardRank", back, string.Empty, Ui.TopRight, new Vector2(-22, -56), new Vector2(340, 44), 24, TextAlign.MiddleRight, Theme.Accent);
        Ui.Panel("Line", back, Ui.TopCenter, new Vector2(0, -108), new Vector2(664, 2), Theme.Line, 1).RaycastTarget = false;

        var rows = new List<(Image Back, Text Rank, Text Name, Text Score)>();
        for (int i = 0; i < GlobalLeaderboards.TopRows; i++)
        {
            // Rows are 35 apart and 33 high. With ten, the last starts at 118 + 9 * 35 = 433 and
            // ends at 466, inside the panel's 478; raising TopRows needs a new layout.
            var row = Ui.Panel("BoardRow" + i, back, Ui.TopCenter, new Vector2(0, -118 - i * 35), new Vector2(664, 33), Theme.Panel, 8);
            row.RaycastTarget = false;
            var o = row.SceneObject;
            rows.Add((
                row,
                Ui.Label("Rank", o, string.Empty, Ui.LeftCenter, new Vector2(10, 0), new Vector2(70, 33), 19, TextAlign.MiddleLeft, Theme.TextDim),
                Ui.Label("Name", o, string.Empty, Ui.LeftCenter, new Vector2(86, 0), new Vector2(360, 33), 19, TextAlign.MiddleLeft),
                Ui.Label("Score", o, string.Empty, Ui.RightCenter, new Vector2(-12, 0), new Vector2(200, 33), 19, TextAlign.MiddleRight)));
        }

        // The board asked for last; a global answer for a different one is dropped.
        LeaderboardInfo? filling = null;
        // Set by the device's answer and read by the global one, to tell a score the service lacks
        // from no score.
        bool kept = false;

        void ShowRows(LeaderboardInfo board, IReadOnlyList<LeaderboardScore> scores, LeaderboardScore? mine)
        {
            // Walks the fixed rows, not the scores: spare rows are hidden, and scores beyond the
            // last row are not shown.
            for (int i = 0; i < rows.Count; i++)
            {
                var (rowBack, rowRank, rowName, rowScore) = rows[i];
                bool used = i < scores.Count;
                rowBack.SceneObject.SetActive(used);
                if (!used)
                    continue;
                var score = scores[i];
                // The player's score and the top rows come from separate requests, so the own row
                // is found by matching values. A player ranked 25th matches none of the top ten,
                // and no row is lit.
                bool own = mine != null && score.Rank == mine.Rank && score.Value == mine.Value && score.PlayerName == mine.PlayerName;
                rowBack.Color = own ? Theme.AccentDark : Theme.Panel;
                rowRank.text = "#" + score.Rank.ToString(CultureInfo.InvariantCulture);
                rowName.text = score.PlayerName;
                rowScore.text = board.Show(score.Value);
            }
        }

        void ShowMine(LeaderboardInfo board, LeaderboardScore? mine, string ranked)
        {
            best.text = mine == null ? "NO SCORE YET" : "YOUR BEST  " + board.Show(mine.Value);
            best.Color = mine == null ? Theme.TextDim : Theme.TextColor;
            // Cleared without a score, so the previous board's rank does not linger.
            rank.text = mine == null ? string.Empty : ranked + mine.Rank.ToString(CultureInfo.InvariantCulture);
        }

        return (board, services) =>
        {
            filling = board;
            title.text = board.Title.ToUpperInvariant();
            // The device's scores are requested first so the panel has something to show while the
            // service is asked. Without a score the empty list hides the rows left by the previous
            // board.
            services.LoadScores(board.Id, LeaderboardStart.PlayerCentered, 1, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, local =>
            {
                kept = local.PlayerScore != null;
                ShowMine(board, local.PlayerScore, "RANK #");
                ShowRows(board, local.PlayerScore == null ? [] : [local.PlayerScore], local.PlayerScore);
            });

            if (!GlobalLeaderboards.HasInstance)
            {
                source.text = Offline;
                return;
            }

            // Written before Load, because the answer replaces it and a read can report null
            // without waiting, for instance when there is no host.
            source.text = Checking;
            source.Color = Theme.TextDim;
            GlobalLeaderboards.Instance.Load(board.Id, global =>
            {
                // A board picked since has the screen now.
                if (filling != board)
                    return;
                // Only the source line changes here; the best, rank and row from the device stay.
                if (global == null)
                {
                    source.text = Offline;
                    source.Color = Theme.TextDim;
                    return;
                }

                source.text = Global;
                source.Color = Theme.Good;
                // Three cases: a global score replaces best and rank; a score only on the device
                // keeps its best, but its local rank gives way to the notice; with neither, "NO
                // SCORE YET" stays.
                if (global.PlayerScore != null)
                    ShowMine(board, global.PlayerScore, "GLOBAL RANK #");
                else if (kept)
                    rank.text = "NOT ON IT YET";
                // Replaces the device's single row even when the global board is empty, which
                // hides all rows.
                ShowRows(board, global.Scores, global.PlayerScore);
            });
        };
    }
}

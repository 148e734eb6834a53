using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The leaderboard screen's offers to race a daily board's record, the entry just above the player or any entry of its rows, as a ghost stepped again from its pass.</summary>
/// <remarks>
/// Shown only for the boards of timed races, and only once the service has answered with the board; offline the screen is
/// as it was. A download that fails or brings a pass this game cannot race says why under the offers and changes nothing else.
/// </remarks>
public sealed class RivalGhostOffers
{
    public const string Downloading = "DOWNLOADING THE GHOST…";
    public const string HoldRecord = "YOU HOLD THE RECORD";
    public const string NotOnBoard = "POST A TIME HERE TO RACE THE NEXT ONE UP";
    public const string RaceRunning = "FINISH THE RACE FIRST";

    /// <summary>The caption of the control beside each entry.</summary>
    public const string EntryCaption = "RACE";

    private readonly SceneObject root;
    private readonly Button record;
    private readonly Button nextUp;
    private readonly Text note;
    private readonly Action close;
    private string board = string.Empty;
    private IReadOnlyList<LeaderboardScore> rows = [];
    private bool busy;

    private RivalGhostOffers(SceneObject root, Button record, Button nextUp, Text note, Action close)
    {
        this.root = root;
        this.record = record;
        this.nextUp = nextUp;
        this.note = note;
        this.close = close;
        record.OnClick.AddListener(() => Race(RivalGhostDownload.RecordPath(board)));
        nextUp.OnClick.AddListener(() => Race(RivalGhostDownload.NextUpPath(board, GlobalLeaderboards.Instance.PublicId)));
    }

    public Button Record => record;

    public Button NextUp => nextUp;

    public Text Note => note;

    /// <summary>True while the offers are shown: the service has answered with a board of timed races.</summary>
    public bool Offered => root.ActiveSelf;

    /// <summary>Builds the offers at the card's lower left, under the list of boards; <paramref name="close"/> closes the screen when a race starts.</summary>
    public static RivalGhostOffers Build(SceneObject card, Action close)
    {
        var root = Ui.Node("RivalGhosts", card, Ui.BottomLeft, new Vector2(32, 20), new Vector2(360, 116));
        var nextUp = Ui.Button("RaceNextOneUp", root, RivalGhost.NextUpCaption, Ui.BottomLeft, Vector2.Zero, new Vector2(360, 42), Theme.PanelLight, 19);
        var record = Ui.Button("RaceTheRecord", root, RivalGhost.RecordCaption, Ui.BottomLeft, new Vector2(0, 46), new Vector2(360, 42), Theme.PanelLight, 19);
        foreach (var button in new[] { record, nextUp })
        {
            var face = button.GetComponent<Image>()!;
            face.OutlineWidth = 3;
            face.OutlineColor = GhostRacePanel.GhostTint.WithAlpha(1f);
        }

        var note = Ui.Label("RivalNote", root, string.Empty, Ui.BottomLeft, new Vector2(0, 92), new Vector2(360, 22), 14, TextAlign.MiddleLeft, Theme.TextDim);
        note.BestFit = true;
        root.SetActive(false);
        return new RivalGhostOffers(root, record, nextUp, note, close);
    }

    /// <summary>Shows the offers for <paramref name="scores"/>, the service's answer for a board of timed races; hides them for any other board or none.</summary>
    public void Show(LeaderboardInfo info, LeaderboardScores? scores)
    {
        bool timed = scores != null && info.Format == ScoreFormat.TenThousandths && GameServicesSetup.ServiceBoards.ContainsKey(info.Id);
        root.SetActive(timed);
        if (!timed)
            return;
        board = GameServicesSetup.ServiceBoards[info.Id];
        rows = scores!.Scores;
        busy = false;
        Enable(record, rows.Count > 0);
        Enable(nextUp, scores.PlayerScore is { Rank: > 1 });
        note.text = rows.Count == 0 ? LeaderboardPanel.Empty : scores.PlayerScore == null ? NotOnBoard : scores.PlayerScore.Rank == 1 ? HoldRecord : string.Empty;
    }

    /// <summary>Races the entry the board lists at <paramref name="place"/> (from 1, in the order of its rows), so each of two tied rows races its own pass.</summary>
    public void RaceEntry(int place)
    {
        if (Offered)
            Race(RivalGhostDownload.PlacePath(board, place));
    }

    // A control that cannot be used now reads dim, as the other ghost offers do.
    private static void Enable(Button button, bool on)
    {
        button.Interactable = on;
        if (button.GetComponentInChildren<Text>() is { } caption)
            caption.Color = on ? Theme.TextColor : Theme.TextDim;
    }

    private void Race(string path)
    {
        if (busy)
            return;
        busy = true;
        note.text = Downloading;
        record.StartTask(RivalGhostDownload.Fetch(path, (ghost, problem) =>
        {
            busy = false;
            note.text = ghost == null ? problem : Start(ghost);
        }));
    }

    // Starts the race; what stands in its way otherwise.
    private string Start(RivalGhost ghost)
    {
        if (Manager.CurrentGameStatus != Manager.GameStatus.NotPlaying)
            return RaceRunning;
        if (Manager.Instance?._CarData?.CData.CarList.Find(c => c.Id == ghost.TruckId) is not { } truck)
            return "THIS GAME HAS NO " + ghost.TruckId.ToUpperInvariant();
        if (ghost.Replay(truck.Traits) is not { } replayed)
            return "THAT RUN NEVER REACHES THE LINE";
        if (Scene.Current.FindAll<GhostRace>(includeInactive: true).FirstOrDefault() is not { } race)
            return RivalGhostDownload.Failed;

        close();
        race.RivalBoard = rows;
        race.Race(ghost, replayed);
        return string.Empty;
    }
}

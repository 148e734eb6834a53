using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The challenge screen's nodes: the day buttons in the challenge's order (Saturday first), the wrong-truck notice and the rank.</summary>
public sealed record WeeklyChallengeNodes(DialogNodes Frame, SceneObject[] Days, SceneObject Message, Text Rank, Button LeaderboardsButton);

/// <summary>Builds the weekly daily challenge: seven day buttons with the day's truck, of which only today's takes a press, the player's rank today and the wrong-truck notice.</summary>
public static class WeeklyChallengePanel
{
    public static WeeklyChallengeNodes Build(SceneObject canvas)
    {
        var frame = DialogFrame.Build(canvas, "WeeklyChallengePanel", "DAILY CHALLENGE", new Vector2(1120, 600), DailyIcons.Flag);
        var card = frame.Dialog;
        var about = Ui.Label("About", card, "Each day one truck races a computer copy of itself. Take today's truck down the strip and set the day's best time.", Ui.TopCenter, new Vector2(0, -100), new Vector2(1040, 64), 22, color: Theme.TextDim);
        about.Bold = false;

        var days = new SceneObject[PlayServices.Week.Count];
        var row = Ui.Node("Days", card, Ui.Center, new Vector2(0, -4), new Vector2(1064, 220));
        // Shown from Monday to Sunday; the buttons keep the challenge's own order.
        var shown = PlayServices.Week.OrderBy(d => ((int)d.Day + 6) % 7).ToList();
        for (int i = 0; i < shown.Count; i++)
            days[shown[i].Button] = DayButton(row, shown[i], new Vector2(-456 + 152 * i, 0));

        var rankBox = Ui.Panel("RankBox", card, Ui.BottomLeft, new Vector2(32, 28), new Vector2(420, 84), Theme.PanelLight, 20).SceneObject;
        Ui.Icon("Podium", rankBox, DailyIcons.Podium, Ui.LeftCenter, new Vector2(14, 0), 56);
        Ui.Label("Caption", rankBox, "YOUR RANK TODAY", Ui.LeftCenter, new Vector2(84, 0), new Vector2(230, 84), 22, TextAlign.MiddleLeft, Theme.TextDim);
        var rank = Ui.Label("ChallengeRank", rankBox, "-", Ui.RightCenter, new Vector2(-20, 0), new Vector2(100, 84), 44, TextAlign.MiddleRight, Theme.Accent);

        var boards = Ui.Button("ChallengeLeaderboards", card, "LEADERBOARDS", Ui.BottomRight, new Vector2(-32, 40), new Vector2(280, 60), Theme.PanelLight, 26);

        var message = Notice(card);
        return new WeeklyChallengeNodes(frame, days, message, rank, boards);
    }

    private static SceneObject DayButton(SceneObject row, PlayServices.ChallengeDay day, Vector2 position)
    {
        // A white picture tinted by the state: the accent while it takes a press, plain grey while shut.
        var button = Ui.Button("Day" + day.Day, row, string.Empty, Ui.Center, position, new Vector2(140, 210), Color.White);
        button.NormalColor = Theme.Accent;
        button.HighlightedColor = Color.FromBytes(0xFF, 0xA5, 0x4D);
        button.PressedColor = Theme.AccentDark;
        button.DisabledColor = Theme.PanelLight;
        button.Interactable = false;
        var o = button.SceneObject;
        Ui.Label("Weekday", o, day.Day.ToString()[..3].ToUpperInvariant(), Ui.TopCenter, new Vector2(0, -10), new Vector2(130, 40), 32);
        Ui.Icon("Flag", o, ChallengeIcon, Ui.Center, new Vector2(0, 32), 48);
        Ui.Label("Truck", o, day.TruckId.ToUpperInvariant(), Ui.Center, new Vector2(0, -22), new Vector2(130, 48), 20);
        // Filled when the screen opens: "OWNED", or where the truck is to be had.
        var hint = Ui.Label("Hint", o, string.Empty, Ui.BottomCenter, new Vector2(0, 8), new Vector2(132, 48), 15, color: Theme.TextDim);
        hint.Bold = false;
        return o;
    }

    /// <summary>The picture of the <see cref="UserData.CurrencyTypes.Challenge"/> balance: the challenge's flag.</summary>
    public static Sprite ChallengeIcon => DailyIcons.Flag;

    /// <summary>Puts the mark of a won challenge on the result card, in its top-left corner across from the leaderboard button; it hides with the result.</summary>
    public static SceneObject PayoutBadge(SceneObject resultCard, Visibility result)
    {
        var badge = Ui.Panel("ChallengePayout", resultCard, Ui.TopLeft, new Vector2(20, -20), new Vector2(64, 64), Theme.PanelLight, 32);
        badge.OutlineWidth = 2;
        badge.OutlineColor = Theme.Accent;
        badge.RaycastTarget = false;
        var o = badge.SceneObject;
        Ui.Icon("Icon", o, ChallengeIcon, Ui.Center, new Vector2(0, 9), 34);
        Ui.Label("ChallengePayoutAmount", o, "+" + PlayServices.ChallengeWinPayout, Ui.BottomCenter, new Vector2(0, 3), new Vector2(60, 24), 18, color: Theme.Accent);
        o.SetActive(false);
        result.onClosing.AddListener(() => o.SetActive(false));
        return o;
    }

    /// <summary>The notice for a press with another truck in use; it covers the dialog until dismissed.</summary>
    private static SceneObject Notice(SceneObject card)
    {
        var cover = Ui.Fill("WrongTruck", card, active: false);
        cover.AddComponent<Image>(i =>
        {
            i.Color = new Color(0.08f, 0.08f, 0.1f, 0.92f);
            i.CornerRadius = 24;
        });
        var fade = cover.AddComponent<Visibility>(v => v.aSpeed = 6f);
        var box = Ui.Panel("Box", cover, Ui.Center, Vector2.Zero, new Vector2(640, 300), Theme.Panel, 22);
        box.OutlineWidth = 2;
        box.OutlineColor = Theme.Accent;
        Ui.Label("Header", box.SceneObject, "TODAY'S TRUCK ONLY", Ui.TopCenter, new Vector2(0, -22), new Vector2(600, 50), 34, color: Theme.Accent);
        var text = Ui.Label("Text", box.SceneObject, "This challenge is raced in the truck of the day. Choose it in the garage, then come back to race.", Ui.Center, new Vector2(0, 10), new Vector2(560, 100), 24, color: Theme.TextColor);
        text.Bold = false;
        var ok = Ui.Button("WrongTruckOk", box.SceneObject, "OK", Ui.BottomCenter, new Vector2(0, 24), new Vector2(200, 60));
        ok.OnClick.AddListener(() => fade.Open(false));
        return cover;
    }
}

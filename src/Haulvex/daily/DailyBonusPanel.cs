using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The daily-bonus dialog's nodes that the bonus drives.</summary>
/// <param name="Wait">The label of the greyed-out control that stands in for the claim control while nothing is claimable.</param>
/// <param name="Steps">The five step chips, each with a highlight "Current" and a mark "Claimed".</param>
public sealed record DailyBonusNodes(DialogNodes Frame, Text DayTitle, Text MessageTxt, Text RewardText, Text TimeRemain, Button Claim, Text Wait, SceneObject[] Steps);

/// <summary>Builds the daily-bonus dialog: the five steps of the streak, the day being waited for, its bonus, the countdown and the claim control.</summary>
public static class DailyBonusPanel
{
    private static readonly (string Coins, string Gems)[] Steps =
    [
        ("100", string.Empty),
        ("200", string.Empty),
        ("500", string.Empty),
        (string.Empty, "50"),
        ("500", "25"),
    ];

    // A white tick on a green disc, drawn at twice the size and averaged down for smooth edges.
    private static readonly Sprite Tick = Sprite.Create("daily-tick", 64, 64, (x, y) =>
    {
        float r = 0, g = 0, b = 0, a = 0;
        for (int k = 0; k < 4; k++)
        {
            var p = new Vector2((x + 0.25f + 0.5f * (k % 2)) / 32f - 1, 1 - (y + 0.25f + 0.5f * (k / 2)) / 32f);
            if (p.Length() > 0.95f)
                continue;
            float d = MathF.Min(Segment(p, new Vector2(-0.45f, 0.02f), new Vector2(-0.12f, -0.32f)), Segment(p, new Vector2(-0.12f, -0.32f), new Vector2(0.48f, 0.36f)));
            var c = d < 0.11f ? Color.White : Theme.Good;
            r += c.R;
            g += c.G;
            b += c.B;
            a += 1;
        }

        return a == 0 ? Color.Clear : new Color(r / a, g / a, b / a, a / 4);
    });

    public static DailyBonusNodes Build(SceneObject canvas)
    {
        var frame = DialogFrame.Build(canvas, "DailyBonusPanel", "DAILY BONUS", new Vector2(760, 560), DailyIcons.Gift);
        var card = frame.Dialog;

        var track = Ui.Node("Streak", card, Ui.TopCenter, new Vector2(0, -104), new Vector2(690, 118));
        var chips = new SceneObject[Steps.Length];
        for (int i = 0; i < Steps.Length; i++)
            chips[i] = StepChip(track, i, new Vector2(-276 + 138 * i, 0));

        var dayTitle = Ui.Label("DayTitle", card, "DAY 1", Ui.Center, new Vector2(0, -6), new Vector2(500, 64), 52, color: Theme.TextColor);
        var reward = Ui.Label("RewardText", card, "NEXT BONUS: 100 COINS", Ui.Center, new Vector2(0, -52), new Vector2(680, 36), 24, color: Theme.Coin);
        var message = Ui.Label("MessageTxt", card, string.Empty, Ui.Center, new Vector2(0, -104), new Vector2(660, 64), 22, color: Theme.Good);

        // While a step is claimable: how long it stays so, and the claim control.
        var timerBack = Ui.Panel("TimeRemainBack", card, Ui.BottomLeft, new Vector2(32, 32), new Vector2(380, 64), Theme.PanelLight, 32).SceneObject;
        var timer = Ui.Label("TimeRemain", timerBack, string.Empty, Ui.Center, Vector2.Zero, new Vector2(360, 64), 24, color: Theme.TextDim);
        timerBack.SetActive(false);
        var claim = Ui.Button("ClaimBonus", card, "CLAIM", Ui.BottomRight, new Vector2(-32, 32), new Vector2(280, 64), fontSize: 32);
        claim.SceneObject.SetActive(false);

        // Otherwise, in their place, a greyed-out control that says when the next step comes.
        var wait = Ui.Button("BonusWait", card, string.Empty, Ui.BottomCenter, new Vector2(0, 32), new Vector2(520, 64), fontSize: 28);
        wait.Interactable = false;
        var waitText = wait.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!;
        waitText.Color = Theme.TextColor;

        // The bonus keeps its dialog up while a step is claimable, so closing is only offered while waiting.
        claim.SceneObject.AddComponent<GameObjectActiveness>(a =>
        {
            a.OnEnabled.AddListener(() =>
            {
                frame.Close.SceneObject.SetActive(false);
                wait.SceneObject.SetActive(false);
                timerBack.SetActive(true);
            });
            a.OnDisabled.AddListener(() =>
            {
                frame.Close.SceneObject.SetActive(true);
                wait.SceneObject.SetActive(true);
                timerBack.SetActive(false);
            });
        });
        return new DailyBonusNodes(frame, dayTitle, message, reward, timer, claim, waitText, chips);
    }

    /// <summary>One step of the streak: its day, what it pays, a ring "Current" while it is the step waited for and a tick "Claimed" once claimed.</summary>
    private static SceneObject StepChip(SceneObject parent, int step, Vector2 position)
    {
        var chip = Ui.Panel("Step" + (step + 1), parent, Ui.Center, position, new Vector2(126, 118), Theme.PanelLight, 16).SceneObject;
        Ui.Label("Day", chip, "DAY " + (step + 1), Ui.TopCenter, new Vector2(0, -6), new Vector2(120, 30), 20, color: Theme.TextDim);
        var (coins, gems) = Steps[step];
        bool both = coins.Length > 0 && gems.Length > 0;
        if (coins.Length > 0)
            Amount(chip, Icons.Coin, coins, Theme.Coin, both ? new Vector2(0, 8) : new Vector2(0, -10));
        if (gems.Length > 0)
            Amount(chip, Icons.Gem, gems, Theme.Gem, both ? new Vector2(0, -28) : new Vector2(0, -10));

        var current = Ui.Fill("Current", chip, inset: -4, active: false);
        current.AddComponent<Image>(i =>
        {
            i.Color = Theme.Accent.WithAlpha(0.12f);
            i.CornerRadius = 20;
            i.OutlineWidth = 3;
            i.OutlineColor = Theme.Accent;
            i.RaycastTarget = false;
        });
        var claimed = Ui.Fill("Claimed", chip, active: false);
        claimed.AddComponent<Image>(i =>
        {
            i.Color = Theme.Backdrop.WithAlpha(0.72f);
            i.CornerRadius = 16;
            i.RaycastTarget = false;
        });
        Ui.Icon("Tick", claimed, Tick, Ui.Center, new Vector2(0, -12), 56);
        return chip;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return (p - (a + ab * t)).Length();
    }

    private static void Amount(SceneObject chip, Sprite icon, string amount, Color tint, Vector2 position)
    {
        var row = Ui.Node("Amount", chip, Ui.Center, position, new Vector2(110, 36));
        Ui.Icon("Icon", row, icon, Ui.LeftCenter, new Vector2(6, 0), 32);
        Ui.Label("Value", row, amount, Ui.RightCenter, new Vector2(-4, 0), new Vector2(68, 36), 26, TextAlign.MiddleRight, tint);
    }
}

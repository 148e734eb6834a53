/*
 * Makes the result panel's nodes once, hidden, and returns those that change later in a
 * ResultNodes record for the code that fills them. Build puts the card and its neighbours under
 * one panel and leaves balances, banners, time rows, tabs and rematch group to private helpers.
 * The nodes hold the state: two listeners on the panel's onOpening, one for the verdict lines and
 * one for the tabs, act when it opens, and the tab buttons swap card and slip page. Several nodes
 * are looked up by child name ("Text", "Hint", "Who", "LaneNote"), so a name changed where a node
 * is made must change at its lookup too.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The nodes of the result screen that the winner decision fills and the controls act on.</summary>
public sealed record ResultNodes(
    Visibility PanelRaceFinished,
    SceneObject MatchResultWin,
    SceneObject MatchResultLose,
    Text FinishTimeUser,
    Text FinishTimeOpponent,
    SceneObject OpponentName,
    DynamicIntText Payout,
    SceneObject PayoutCoin,
    SceneObject PayoutDiamond,
    Button Collect,
    SceneObject PayoutButton,
    Button BoostPayout,
    SceneObject LeaderButton,
    SceneObject ObjectRaceAgainOnline,
    Button UserRematch,
    Text OpponentRematch,
    Text OpponentWaiting,
    SceneObject Gesture_Coins,
    SceneObject Gesture_Gems,
    DynamicIntText GoldText,
    DynamicIntText DiamondText,
    SceneObject TimeSlipTabPage,
    Text PayoutFor,
    GhostResultNodes Ghost,
    GhostOffer RaceYourBest);

/// <summary>Builds the result screen: the win or loss banner, both finish times, the payout with its currency, and the collect, boost, leaderboard and rematch controls.</summary>
/// <remarks>
/// Two tabs switch between the result card and the page the time slip fills; each result opens on the card. In the bottom
/// corner the offer to race the truck's best pass; after such a race the card shows the margin to it in place of the payout.
/// </remarks>
public static class ResultScreen
{
    /// <summary>
    /// Works from the outside in, since each helper needs its parent: first the panel, then the
    /// card, then what stands on them. Tabs comes last of the helpers because it needs both card
    /// and slip page. Only the tree is made here; names, times and amounts stay empty or zero until
    /// someone writes to the returned nodes.
    /// </summary>
    public static ResultNodes Build(SceneObject canvas)
    {
        var panel = Ui.Fill("PanelRaceFinished", canvas, active: false);
        panel.AddComponent<Image>(i => i.Color = new Color(0.03f, 0.03f, 0.05f, 0.62f));
        var fade = panel.AddComponent<Visibility>(v => v.aSpeed = 3f);

        // Balances belong to the panel and not to the card, so they stay in view when the slip tab
        // hides the card.
        var (gold, gems, coinHint, gemHint) = Balances(panel);

        var card = Ui.Panel("Card", panel, Ui.Center, new Vector2(0, -36), new Vector2(740, 500), Theme.Panel, 26);
        card.OutlineWidth = 2;
        card.OutlineColor = Theme.Line;
        var (win, lose) = Banners(card.SceneObject);
        // The banners come back as plain nodes, so their texts are fetched by the names Banners
        // gave them. The ghost nodes below carry these three, which lets a race against a recorded
        // run reword the banner.
        var winText = win.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!;
        var loseText = lose.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!;
        var loseHint = lose.Transform.Find("Hint")!.SceneObject.GetComponent<Text>()!;

        // Both rows hang from this node's top, at 0 and -74. Each is 64 high, so 10 units stay
        // free between them.
        var times = Ui.Node("Times", card.SceneObject, Ui.TopCenter, new Vector2(0, -118), new Vector2(660, 150));
        // The player's row itself is discarded here; the verdict view below reaches it as the
        // parent of the returned time text.
        var user = TimeRow(times, "You", "YOU", Theme.Accent, 0, out _);
        var opponent = TimeRow(times, "Opponent", "OPPONENT", Theme.TextDim, -74, out var opponentRow);
        var opponentWho = opponentRow.Transform.Find("Who")!.SceneObject.GetComponent<Text>()!;
        // A board entry's or a recorded run's name and label can be longer than the row has room for: one smaller line.
        opponentWho.BestFit = true;
        opponentWho.Wrap = false;
        var name = OpponentTag(opponentRow);

        // What the payout is for, between the times and the amount.
        var verdict = Ui.Label("Verdict", card.SceneObject, string.Empty, Ui.TopCenter, new Vector2(0, -92), new Vector2(660, 26), 20, color: Theme.Accent);
        verdict.Bold = true;
        // Whether the service judged an online race, at the headline's left.
        var verified = Ui.Label("Verified", card.SceneObject, string.Empty, Ui.TopLeft, new Vector2(24, -92), new Vector2(150, 26), 16, TextAlign.MiddleLeft, Theme.TextDim);
        verified.Bold = true;
        // The view sits on the panel, which outlives tab changes, and gets its labels here because
        // they are local to this method. They are empty at build time; Show runs on the panel's
        // opening.
        panel.AddComponent<VerdictView>(v =>
        {
            v.Headline = verdict;
            v.Verification = verified;
            // TimeRow makes the time text a direct child of its row, so one step up leads to the
            // player's LaneNote. Another node put between them would break this lookup.
            v.PlayerNote = user.Transform.Parent!.Find("LaneNote")!.SceneObject.GetComponent<Text>();
            v.OpponentNote = opponentRow.Transform.Find("LaneNote")!.SceneObject.GetComponent<Text>();
            fade.onOpening.AddListener(v.Show);
        });
        // Built empty and returned, since the reason for a payout differs from race to race.
        var payoutFor = Ui.Label("PayoutFor", card.SceneObject, string.Empty, Ui.TopCenter, new Vector2(0, -257), new Vector2(660, 26), 18, color: Theme.TextDim);
        var payoutRow = Ui.Panel("PayoutRow", card.SceneObject, Ui.TopCenter, new Vector2(0, -284), new Vector2(660, 84), Theme.Backdrop.WithAlpha(0.6f), 18).SceneObject;
        Ui.Label("Caption", payoutRow, "PAYOUT", Ui.LeftCenter, new Vector2(24, 0), new Vector2(160, 40), 24, TextAlign.MiddleLeft, Theme.TextDim);
        // Coin and gem share one spot, so only one of them should be active. The amount's 300
        // units end 24 from the right edge and so begin at 324; the icons end at 330, which leaves
        // 6 between.
        var coin = Ui.Icon("PayoutCoin", payoutRow, Icons.Coin, Ui.RightCenter, new Vector2(-330, 0), 56).SceneObject;
        var gem = Ui.Icon("PayoutDiamond", payoutRow, Icons.Gem, Ui.RightCenter, new Vector2(-330, 0), 56).SceneObject;
        gem.SetActive(false);
        var payoutText = Ui.Label("Payout", payoutRow, "0 COINS", Ui.RightCenter, new Vector2(-24, 0), new Vector2(300, 64), 42, TextAlign.MiddleRight, Theme.Coin);
        // Each result counts up from nothing: counting down from the last result's payout would pass amounts never paid.
        var payout = payoutText.SceneObject.AddComponent<DynamicIntText>(d =>
        {
            d._text = payoutText;
            d.AdditionalString = " COINS";
            d.ResetWhenShown = true;
        });

        // Takes exactly the payout row's place and size (-284, 660 by 84) and starts hidden.
        // Whoever shows it has to hide the payout row, and the reverse, or the two overlap.
        var marginRow = Ui.Panel("MarginRow", card.SceneObject, Ui.TopCenter, new Vector2(0, -284), new Vector2(660, 84), Theme.Backdrop.WithAlpha(0.6f), 18, active: false).SceneObject;
        Ui.Label("Caption", marginRow, "TO YOUR BEST", Ui.LeftCenter, new Vector2(24, 0), new Vector2(260, 40), 24, TextAlign.MiddleLeft, Theme.TextDim);
        var margin = Ui.Label("Margin", marginRow, string.Empty, Ui.RightCenter, new Vector2(-24, 0), new Vector2(300, 64), 42, TextAlign.MiddleRight);

        // Centred at -150 and 300 wide, it spans -300 to 0; the boost button spans 30 to 330. A
        // wider button on either side uses up the 30 units between them.
        var collect = Ui.Button("Collect", card.SceneObject, "COLLECT", Ui.BottomCenter, new Vector2(-150, 30), new Vector2(300, 86), fontSize: 36);
        // The button's own caption stays empty because an icon and two lines of text are laid over
        // it as children.
        var boost = Ui.Button("PayoutButton", card.SceneObject, string.Empty, Ui.BottomCenter, new Vector2(180, 30), new Vector2(300, 86), Theme.PanelLight);
        var boostImage = boost.GetComponent<Image>()!;
        boostImage.OutlineWidth = 3;
        boostImage.OutlineColor = Theme.Gem;
        Ui.Icon("Icon", boost.SceneObject, HudIcons.Play, Ui.LeftCenter, new Vector2(22, 0), 40, Theme.Gem);
        Ui.Label("Caption", boost.SceneObject, "BOOST +25%", Ui.LeftCenter, new Vector2(74, 10), new Vector2(210, 40), 28, TextAlign.MiddleLeft);
        Ui.Label("Hint", boost.SceneObject, "watch a sponsor break", Ui.LeftCenter, new Vector2(76, -20), new Vector2(210, 24), 16, TextAlign.MiddleLeft, Theme.TextDim);

        var leader = Ui.Button("LeaderButton", card.SceneObject, string.Empty, Ui.TopRight, new Vector2(-20, -20), new Vector2(64, 64), Theme.PanelLight);
        // Half of the button's 64 units, which makes the square a circle.
        leader.GetComponent<Image>()!.CornerRadius = 32;
        Ui.Icon("Icon", leader.SceneObject, HudIcons.Podium, Ui.Center, Vector2.Zero, 38, Theme.Accent);
        leader.SceneObject.SetActive(false);

        // On the panel rather than the card, so a rematch can still be asked for or answered while
        // the time slip is open.
        var (rematchGroup, rematch, opponentRematch, waiting) = Rematch(panel);
        var raceYourBest = GhostRacePanel.Offer(panel, Ui.BottomRight, new Vector2(-16, 18), new Vector2(240, 70));
        // Gathers what a race against a recorded run changes on the card: banner texts, opponent
        // label, the two rows that replace each other, and the collect button's caption.
        var ghost = new GhostResultNodes(winText, loseText, loseHint, opponentWho, payoutRow, collect.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!, marginRow, margin);
        var slipPage = Ui.Node("TimeSlipTabPage", panel, Ui.Center, new Vector2(0, -30), new Vector2(1180, 470), active: false);
        Tabs(panel, fade, card.SceneObject, slipPage);
        // The arguments go by position and many share a type, so two swapped nodes would still
        // compile. The boost button is passed twice, as a node to show or hide and as a button to
        // listen to.
        return new ResultNodes(fade, win, lose, user, opponent, name, payout, coin, gem, collect, boost.SceneObject, boost, leader.SceneObject,
            rematchGroup, rematch, opponentRematch, waiting, coinHint, gemHint, gold, gems, slipPage, payoutFor, ghost, raceYourBest);
    }

    /// <summary>The two tabs over the card: the result and the time slip, the one on show lit in the accent.</summary>
    private static void Tabs(SceneObject panel, Visibility fade, SceneObject card, SceneObject slip)
    {
        var bar = Ui.Node("Tabs", panel, Ui.TopLeft, new Vector2(20, -16), new Vector2(400, 56));
        var result = Ui.Button("ResultTab", bar, "RESULT", Ui.LeftCenter, Vector2.Zero, new Vector2(180, 56), fontSize: 24);
        var slipTab = Ui.Button("TimeSlipTab", bar, "TIME SLIP", Ui.LeftCenter, new Vector2(196, 0), new Vector2(180, 56), Theme.PanelLight, 24);

        // Both tabs and the opening go through here, so card, page and tab colours change together
        // and exactly one of the two is on show.
        void Show(bool onSlip)
        {
            card.SetActive(!onSlip);
            slip.SetActive(onSlip);
            Light(result, !onSlip);
            Light(slipTab, onSlip);
        }

        result.OnClick.AddListener(() => Show(false));
        slipTab.OnClick.AddListener(() => Show(true));
        // Without this, a panel left on the time slip would open there for the next result.
        fade.onOpening.AddListener(() => Show(false));
    }

    /// <summary>
    /// Face and text change together: dark text on the accent when lit, the normal text colour on
    /// the light panel otherwise.
    /// </summary>
    private static void Light(Button tab, bool on)
    {
        tab.GetComponent<Image>()!.Color = on ? Theme.Accent : Theme.PanelLight;
        tab.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!.Color = on ? Theme.Backdrop : Theme.TextColor;
    }

    /// <summary>
    /// Both banners stand in the same place, raised 40 units over the card's top edge, so 72 of
    /// their 112 lie on the card. The win banner starts active and the lose banner hidden; a result
    /// must set both, or the last one's banner stays.
    /// </summary>
    private static (SceneObject Win, SceneObject Lose) Banners(SceneObject card)
    {
        var win = Ui.Panel("MatchResultWin", card, Ui.TopCenter, new Vector2(0, 40), new Vector2(560, 112), Theme.Accent, 24).SceneObject;
        Ui.Icon("TrophyLeft", win, HudIcons.Trophy, Ui.LeftCenter, new Vector2(26, 0), 72, Theme.Backdrop);
        Ui.Icon("TrophyRight", win, HudIcons.Trophy, Ui.RightCenter, new Vector2(-26, 0), 72, Theme.Backdrop);
        Ui.Label("Text", win, "YOU WIN!", Ui.Center, new Vector2(0, 4), new Vector2(380, 100), 70, color: Theme.Backdrop);

        var lose = Ui.Panel("MatchResultLose", card, Ui.TopCenter, new Vector2(0, 40), new Vector2(560, 112), Theme.PanelLight, 24).SceneObject;
        lose.GetComponent<Image>()!.OutlineWidth = 3;
        lose.GetComponent<Image>()!.OutlineColor = Theme.Bad;
        Ui.Label("Text", lose, "YOU LOSE", Ui.Center, new Vector2(0, 4), new Vector2(420, 100), 70, color: Theme.Bad);
        Ui.Label("Hint", lose, "upgrade your truck and try again", Ui.BottomCenter, new Vector2(0, 6), new Vector2(420, 24), 17, color: Theme.TextDim);
        lose.SetActive(false);
        return (win, lose);
    }

    /// <summary>One row of the finish times: who, then the time in seconds.</summary>
    private static Text TimeRow(SceneObject parent, string name, string who, Color tint, float y, out SceneObject row)
    {
        row = Ui.Node(name + "Row", parent, Ui.TopCenter, new Vector2(0, y), new Vector2(660, 64));
        // The divider is only drawn; as a raycast target it could take pointer input meant for
        // something else.
        Ui.Panel("Line", row, Ui.BottomCenter, Vector2.Zero, new Vector2(660, 2), Theme.Line, 1).RaycastTarget = false;
        Ui.Label("Who", row, who, Ui.LeftCenter, new Vector2(24, 0), new Vector2(260, 50), 28, TextAlign.MiddleLeft, tint);
        Ui.Label("Unit", row, "SEC", Ui.RightCenter, new Vector2(-24, 2), new Vector2(60, 40), 20, TextAlign.MiddleRight, Theme.TextDim);
        // The reaction and what decided the race for this lane, under its time.
        Ui.Label("LaneNote", row, string.Empty, Ui.RightCenter, new Vector2(-24, -22), new Vector2(440, 20), 15, TextAlign.MiddleRight, Theme.TextDim);
        // Only the name "You" gives FinishTimeUser; any other gives FinishTimeOpponent. The offset
        // of -90 clears the SEC label, which takes up the 84 units from the right edge (24 of
        // margin and 60 of width).
        return Ui.Label("FinishTime" + (name == "You" ? "User" : "Opponent"), row, "0.000", Ui.RightCenter, new Vector2(-90, 6), new Vector2(300, 50), 38, TextAlign.MiddleRight);
    }

    /// <summary>The online opponent's name and picture beside the opponent's time, hidden against the computer.</summary>
    private static SceneObject OpponentTag(SceneObject row)
    {
        // The name's Text is a component of this node itself, not of a child, so the returned node
        // serves both to show the tag and to reach its text.
        var tag = Ui.Node("OpponentName", row, Ui.LeftCenter, new Vector2(190, 0), new Vector2(220, 50), active: false);
        Ui.Icon("icon", tag, Icons.Circle, Ui.LeftCenter, Vector2.Zero, 40, Theme.TextDim);
        tag.AddComponent<Text>(t =>
        {
            t.text = string.Empty;
            t.FontSize = 22;
            t.Alignment = TextAlign.MiddleLeft;
            t.Color = Theme.TextColor;
        });
        return tag;
    }

    /// <summary>The balances over the card, with the pointing hints that send the player to the shop.</summary>
    private static (DynamicIntText Gold, DynamicIntText Gems, SceneObject CoinHint, SceneObject GemHint) Balances(SceneObject panel)
    {
        var bar = Ui.Node("Balances", panel, Ui.TopRight, new Vector2(-20, -16), new Vector2(460, 60));
        var gold = Pill(bar, "Gold", Icons.Coin, Theme.Coin, new Vector2(-118, 0));
        var gems = Pill(bar, "Diamond", Icons.Gem, Theme.Gem, new Vector2(118, 0));
        // Each pointer shares its pill's x of 118 to either side and hangs below it: the pill ends
        // 28 under the bar's centre, the pointer begins at 38.
        var coinHint = Ui.Icon("Gesture_Coins", bar, HudIcons.Pointer, Ui.Center, new Vector2(-118, -62), 48, Theme.Coin).SceneObject;
        var gemHint = Ui.Icon("Gesture_Gems", bar, HudIcons.Pointer, Ui.Center, new Vector2(118, -62), 48, Theme.Gem).SceneObject;
        coinHint.SetActive(false);
        gemHint.SetActive(false);
        return (gold, gems, coinHint, gemHint);
    }

    /// <summary>
    /// The label starts at "0" and is driven by the returned DynamicIntText. Unlike the payout, no
    /// suffix and no ResetWhenShown are set here.
    /// </summary>
    private static DynamicIntText Pill(SceneObject bar, string name, Sprite icon, Color tint, Vector2 at)
    {
        var pill = Ui.Panel(name + "Balance", bar, Ui.Center, at, new Vector2(210, 56), Theme.PanelLight, 28).SceneObject;
        Ui.Icon("Icon", pill, icon, Ui.LeftCenter, new Vector2(6, 0), 46);
        var label = Ui.Label(name + "Amount", pill, "0", Ui.RightCenter, new Vector2(-18, 0), new Vector2(140, 56), 30, TextAlign.MiddleRight, tint);
        return label.SceneObject.AddComponent<DynamicIntText>(d => d._text = label);
    }

    /// <summary>The online rematch group under the card: the request control and the opponent's answer.</summary>
    private static (SceneObject Group, Button Rematch, Text OpponentRematch, Text Waiting) Rematch(SceneObject panel)
    {
        var group = Ui.Panel("ObjectRaceAgainOnline", panel, Ui.BottomCenter, new Vector2(0, 14), new Vector2(740, 74), Theme.Panel, 20, active: false).SceneObject;
        var button = Ui.Button("UserRematch", group, "REMATCH", Ui.LeftCenter, new Vector2(12, 0), new Vector2(220, 56), fontSize: 28);
        var answer = Ui.Label("OpponentRematch", group, string.Empty, Ui.Center, new Vector2(110, 12), new Vector2(440, 30), 22, color: Theme.TextColor);
        // This wrapper is what starts hidden, while the method returns the label inside it. To
        // show the waiting line, activate the label's parent; activating the label alone leaves it
        // hidden.
        var line = Ui.Node("Waiting", group, Ui.Center, new Vector2(110, -16), new Vector2(440, 28), active: false);
        var waiting = Ui.Label("OpponentWaiting", line, "Waiting for the opponent", Ui.Center, Vector2.Zero, new Vector2(440, 28), 18, color: Theme.TextDim);
        return (group, button, answer, waiting);
    }
}

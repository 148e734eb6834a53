/*
 * Lays out the two screens of a sled pull: a board with the target and the distance so far, and a
 * result card with banner, distances, reward and collect button. Build creates both inactive and
 * returns the nodes that other code fills and shows; Readout and Banner make the parts that come
 * in pairs. The card's own pull distance is not among those nodes, because a component on its
 * label looks after it. Collecting goes straight from the button to Manager.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The pull screen's nodes the screen controller holds and the pulling truck drives.</summary>
/// <param name="PullPanelGame">The pull screen: the distance to reach and the distance pulled so far.</param>
/// <param name="PullPanelEndGame">The result panel of a pull.</param>
public sealed record PullPanelNodes(
    SceneObject PullPanelGame,
    Text[] PullPanelRequiredDistance,
    Text[] PullPanelCurrentDistance,
    Visibility PullPanelEndGame,
    SceneObject PullEndSuccess,
    SceneObject PullEndFailed,
    SceneObject PullEndCoin,
    SceneObject PullEndDiamond,
    DynamicIntText PullReward,
    Button Collect,
    Text PullRewardFor);

/// <summary>Builds the pull screen and the pull result panel.</summary>
/// <remarks>The pull's intensity glow is the race screen's overlay, which the pulling truck drives as it does in a race.</remarks>
public static class PullPanels
{
    public static PullPanelNodes Build(SceneObject canvas)
    {
        var game = Ui.Fill("PullPanelGame", canvas, active: false);
        var board = Ui.Panel("PullBoard", game, Ui.TopCenter, new Vector2(0, -110), new Vector2(520, 112), Theme.Panel, 18).SceneObject;
        // Each box is 240 wide and centred 130 from the middle, so the pair spans −250 to −10 and
        // 10 to 250 inside the 520-wide board, and the divider stands in the gap of 20.
        var target = Readout(board, "Target", "TARGET", new Vector2(-130, 0), Theme.TextColor);
        var pulled = Readout(board, "Pulled", "DISTANCE", new Vector2(130, 0), Theme.Accent);
        Ui.Panel("Divider", board, Ui.Center, Vector2.Zero, new Vector2(2, 76), Theme.Line, 0);
        Ui.Label("PullHint", game, "HOLD THE GAS · LET GO AND THE SLED DIGS IN", Ui.TopCenter, new Vector2(0, -228), new Vector2(700, 30), 18, color: Theme.TextDim);

        var end = Ui.Fill("PullPanelEndGame", canvas, active: false);
        var endFade = end.AddComponent<Visibility>();
        end.AddComponent<Image>(i => i.Color = Theme.Backdrop.WithAlpha(0.55f));
        var card = Ui.Panel("PullResult", end, Ui.Center, new Vector2(0, 10), new Vector2(600, 500), Theme.Panel, 22).SceneObject;
        Ui.Label("Title", card, "SLED PULL", Ui.TopCenter, new Vector2(0, -18), new Vector2(560, 40), 24, color: Theme.TextDim);
        // Both banners occupy the same spot, so whoever fills in the result must show one and keep
        // the other off.
        var success = Banner(card, "PullEndSuccess", "FULL PULL!", Theme.Good);
        var failed = Banner(card, "PullEndFailed", "SHORT PULL", Theme.Bad);

        var result = Ui.Label("PullResultDistance", card, "0", Ui.TopCenter, new Vector2(-130, -156), new Vector2(240, 70), 54);
        result.SceneObject.AddComponent<PullResultLabel>(l => l.label = result);
        Ui.Label("PullResultCaption", card, "YOUR PULL", Ui.TopCenter, new Vector2(-130, -222), new Vector2(240, 28), 18, color: Theme.TextDim);
        var endTarget = Ui.Label("PullResultTarget", card, "0", Ui.TopCenter, new Vector2(130, -156), new Vector2(240, 70), 54, color: Theme.TextDim);
        Ui.Label("PullTargetCaption", card, "TARGET", Ui.TopCenter, new Vector2(130, -222), new Vector2(240, 28), 18, color: Theme.TextDim);

        var rewardRow = Ui.Panel("RewardRow", card, Ui.TopCenter, new Vector2(0, -268), new Vector2(420, 76), Theme.PanelLight, 38).SceneObject;
        // Coin and gem also share one place, but neither is switched off here; the code that sets
        // the reward picks which is visible.
        var coin = Ui.Icon("PullEndCoin", rewardRow, Icons.Coin, Ui.LeftCenter, new Vector2(14, 0), 54).SceneObject;
        var gem = Ui.Icon("PullEndDiamond", rewardRow, Icons.Gem, Ui.LeftCenter, new Vector2(14, 0), 54).SceneObject;
        var rewardLabel = Ui.Label("PullReward", rewardRow, "0", Ui.RightCenter, new Vector2(-26, 0), new Vector2(320, 76), 36, TextAlign.MiddleRight, Theme.Coin);
        // The record exposes this component and not its label, so the amount is set through it.
        var reward = rewardLabel.SceneObject.AddComponent<DynamicIntText>(d =>
        {
            d._text = rewardLabel;
            d.ResetWhenShown = true;
        });

        var rewardFor = Ui.Label("PullRewardFor", card, string.Empty, Ui.TopCenter, new Vector2(0, -352), new Vector2(560, 28), 20, color: Theme.TextDim);

        var collect = Ui.Button("PullCollect", card, "COLLECT", Ui.BottomCenter, new Vector2(0, 28), new Vector2(320, 76), fontSize: 34);
        // Manager is looked up at the click, so the panel can be built before an instance exists;
        // without one the click does nothing. The button is also in the record, and another
        // listener that collects would run Collect a second time.
        collect.OnClick.AddListener(() => Manager.Instance?.Collect());

        // The first array holds two labels, the board's target and the card's, so the code that
        // writes the required distance must fill both.
        return new PullPanelNodes(game, [target, endTarget], [pulled], endFade, success, failed, coin, gem, reward, collect, rewardFor);
    }

    /// <summary>
    /// Returns the value label alone, named after the box: "Target" gives "TargetDistance". The
    /// caption is fixed once built.
    /// </summary>
    private static Text Readout(SceneObject board, string name, string caption, Vector2 at, Color color)
    {
        var box = Ui.Node(name, board, Ui.Center, at, new Vector2(240, 100));
        Ui.Label("Caption", box, caption, Ui.TopCenter, new Vector2(0, -6), new Vector2(240, 26), 18, color: Theme.TextDim);
        return Ui.Label(name + "Distance", box, "0", Ui.BottomCenter, new Vector2(0, 4), new Vector2(240, 68), 52, color: color);
    }

    private static SceneObject Banner(SceneObject card, string name, string text, Color color)
    {
        var banner = Ui.Panel(name, card, Ui.TopCenter, new Vector2(0, -64), new Vector2(440, 70), color, 16).SceneObject;
        Ui.Label("Text", banner, text, Ui.Center, Vector2.Zero, new Vector2(420, 70), 42, color: Theme.Backdrop);
        banner.SetActive(false);
        return banner;
    }
}

/*
 * Builds the garage menu's top bar and returns the nodes through which it is updated and wired.
 * Build places the level badge, title, balances and settings button, calling Balance once for
 * coins and once for gems. The panel stays inactive until its Visibility is opened, and the
 * starting numbers are replaced through ScreenManager.OnCurrencyUpdate.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The interface nodes of the menu that other parts drive.</summary>
public sealed record MenuNodes(
    Visibility PanelMenu,
    DynamicIntText GoldText,
    DynamicIntText DiamondText,
    Text XPText,
    Filler XPFiller,
    Button SettingsButton,
    Button FreeCoins,
    Button FreeGems,
    Animator CoinPop,
    Animator GemPop);

/// <summary>Builds the garage menu: the level badge with its experience bar, the title, and the coin and gem balances.</summary>
public static class MenuScreen
{
    public static MenuNodes Build(SceneObject canvas)
    {
        var panel = Ui.Fill("PanelMenu", canvas, active: false);
        var fade = panel.AddComponent<Visibility>();

        var top = Ui.Panel("TopBar", panel, Ui.TopCenter, new Vector2(0, -12), new Vector2(1240, 84), Theme.Panel, 18).SceneObject;

        var badge = Ui.Node("Level", top, Ui.LeftCenter, new Vector2(18, 0), new Vector2(330, 64));
        Ui.Icon("Star", badge, Icons.Star, Ui.LeftCenter, new Vector2(0, 0), 64);
        // Holds the level number, not the experience, whatever its name says. It has the star's 64
        // by 64 size, so the number sits on the star.
        var level = Ui.Label("XPText", badge, "1", Ui.LeftCenter, new Vector2(0, -1), new Vector2(64, 64), 26, color: Theme.Backdrop);
        Ui.Label("LevelCaption", badge, "LEVEL", Ui.TopLeft, new Vector2(76, -2), new Vector2(200, 26), 18, TextAlign.MiddleLeft, Theme.TextDim);
        var xpBack = Ui.Panel("XPBar", badge, Ui.BottomLeft, new Vector2(76, 8), new Vector2(240, 18), Theme.Line, 9).SceneObject;
        var xpFill = Ui.Fill("Fill", xpBack).AddComponent<Image>(i =>
        {
            i.Color = Theme.Accent;
            i.CornerRadius = 9;
            i.Filled = true;
            i.FillAmount = 0;
            i.RaycastTarget = false;
        });
        // The filler must drive this same image, as the experience share reaches the bar only
        // through it.
        var xpFiller = xpFill.SceneObject.AddComponent<Filler>(f => f.image = xpFill);

        // Shifted 100 to the left of centre to leave room for the two balances on the right.
        Ui.Label("Title", top, "HAULVEX", Ui.Center, new Vector2(-100, 0), new Vector2(300, 64), 44, color: Theme.Accent);

        // The two pills are 220 apart and 200 wide, which leaves 20 between them; widening one
        // means moving the other.
        var (gold, freeCoins, coinPop) = Balance(top, "Gold", "FreeCoins", Icons.Coin, Theme.Coin, new Vector2(-338, 0));
        var (gems, freeGems, gemPop) = Balance(top, "Diamond", "FreeGems", Icons.Gem, Theme.Gem, new Vector2(-118, 0));

        var settings = Ui.Button("SettingsButton", top, string.Empty, Ui.RightCenter, new Vector2(-14, 0), new Vector2(60, 60), Theme.PanelLight);
        Ui.Icon("Gear", settings.SceneObject, Icons.Gear, Ui.Center, Vector2.Zero, 40, Theme.TextColor);

        // Several neighbouring values share a type, so a changed order could compile and still
        // swap coins with gems.
        return new MenuNodes(fade, gold, gems, level, xpFiller, settings, freeCoins, freeGems, coinPop, gemPop);
    }

    /// <summary>A balance pill: icon, the animated number, and a plus that offers a sponsor video for a little more.</summary>
    /// <remarks>The icon hops when the balance gains: the pick-up animation.</remarks>
    private static (DynamicIntText Number, Button Free, Animator Pop) Balance(SceneObject parent, string name, string free, Sprite icon, Color tint, Vector2 position)
    {
        var pill = Ui.Panel(name + "Balance", parent, Ui.RightCenter, position, new Vector2(200, 56), Theme.PanelLight, 28).SceneObject;
        var mark = Ui.Icon("Icon", pill, icon, Ui.LeftCenter, new Vector2(6, 0), 46);
        // The animator is on the icon alone, so the number and the plus stay still. Callers must
        // use the state name "Play".
        var pop = mark.SceneObject.AddComponent<Animator>(a => a.States["Play"] = AnimationClip.FlyUp(height: 14f, length: 0.6f, swell: 0.45f));
        // The offset of -56 clears the plus button, which takes 44 plus its margin of 6 at the
        // right end.
        var label = Ui.Label(name + "Text", pill, "0", Ui.RightCenter, new Vector2(-56, 0), new Vector2(100, 56), 30, TextAlign.MiddleRight, tint);
        var plus = Ui.Button(free, pill, "+", Ui.RightCenter, new Vector2(-6, 0), new Vector2(44, 44), Theme.Accent, 34);
        return (label.SceneObject.AddComponent<DynamicIntText>(d => d._text = label), plus, pop);
    }
}

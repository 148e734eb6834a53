/*
 * Creates the scene nodes of the upgrade screen and hands them to an Upgrades component, which
 * does the selecting, pricing and buying. Build lays out the list, card, exhaust tabs and figures
 * first, because Upgrades takes references to them, and adds the button listeners last, because
 * they call into it. Upgrades later reaches several nodes by child position or by the names
 * "Current", "Text" and "Icon", so order and names must match what it looks up. The part rows are
 * not made here: Upgrades.InitializeUI clones them from the template that Entry leaves in the
 * list.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The interface nodes of the upgrade screen that other parts drive.</summary>
/// <param name="Tune">Opens the TUNE screen of the truck in use.</param>
public sealed record UpgradesPanelNodes(Visibility Page, Upgrades Upgrades, Button Back, DynamicIntText GoldText, DynamicIntText DiamondText, Button Tune);

/// <summary>Builds the upgrade screen: the part list on the left, the selected part's card on the right, the exhaust stack tabs below the truck.</summary>
public static class UpgradesPanel
{
    /// <summary>
    /// A caption's position is the tab number that Upgrades casts to UserData.Car.Exhaust, so
    /// reordering these would store a different exhaust from the one shown.
    /// </summary>
    private static readonly string[] ExhaustTabs = ["BUMPER", "BED", "HOOD"];

    public static UpgradesPanelNodes Build(SceneObject canvas)
    {
        var page = Ui.Fill("PanelUpgrades", canvas, active: false);
        var fade = page.AddComponent<Visibility>();
        var header = GarageFeatures.Header(page, "UPGRADES", "UpgradesBack");

        var listCard = Ui.Panel("PartList", page, Ui.TopLeft, new Vector2(20, -112), new Vector2(340, 470), Theme.Panel, 18).SceneObject;
        Ui.Label("Caption", listCard, "ENGINE PARTS", Ui.TopLeft, new Vector2(20, -10), new Vector2(300, 36), 20, TextAlign.MiddleLeft, Theme.TextDim);
        var holder = Ui.Node("Holder", listCard, Ui.TopCenter, new Vector2(0, -50), new Vector2(316, 410));
        var holderRect = holder.GetComponent<RectTransform>()!;
        // Six rows of 62 with five gaps of 7 take 407 of the holder's 410, so a seventh part would
        // not fit.
        holder.AddComponent<VerticalLayout>(l => l.Spacing = 7);
        var listTabs = holder.AddComponent<UINavigator>(n =>
        {
            n.MemberPanel = false;
            n.SelectedTextColor = Theme.TextColor;
            n.NormalTextColor = Theme.TextDim;
        });
        // The template has to be the holder's first child: InitializeUI clones child 0 and adds
        // the clones after it. The row of part r is therefore child r + 1, which is why Select is
        // given the index plus one.
        Entry(holder);

        var card = Ui.Panel("PartCard", page, Ui.TopRight, new Vector2(-20, -112), new Vector2(380, 470), Theme.Panel, 18).SceneObject;
        Ui.Panel("IconBack", card, Ui.TopCenter, new Vector2(0, -22), new Vector2(190, 190), Theme.PanelLight, 95);
        // InitializeUI calls only UpdateProgress, which leaves the picture alone, so this must
        // match row 0 of Upgrades.List until SetCurrentIndex replaces it.
        var icon = Ui.Icon("PartIcon", card, PartIcons.Draw(UserData.Car.Item.ItemType.Intake), Ui.TopCenter, new Vector2(0, -42), 150);

        Ui.Label("LevelCaption", card, "LEVEL", Ui.TopLeft, new Vector2(34, -228), new Vector2(200, 30), 20, TextAlign.MiddleLeft, Theme.TextDim);
        var barBack = Ui.Panel("LevelBar", card, Ui.TopCenter, new Vector2(0, -264), new Vector2(312, 26), Theme.Line, 8).SceneObject;
        // One seventh is the bar at level 1; UpdateProgress sets Level / 7, so level 3 fills about
        // 0.43 of it.
        var bar = Ui.Fill("Fill", barBack).AddComponent<Image>(i =>
        {
            i.Color = Theme.Accent;
            i.CornerRadius = 8;
            i.Filled = true;
            i.FillAmount = 1f / 7f;
            i.RaycastTarget = false;
        });
        // Sits on the bar's own object because UpdateProgress looks for it there and passes it the
        // new amount; without it the image would be set directly.
        bar.SceneObject.AddComponent<Filler>(f =>
        {
            f.image = bar;
            f.FillTime = 0.6f;
        });
        // Six notches part the 312 wide bar into seven levels. Each is 4 wide and shifted back by
        // 2 to straddle its boundary: the first boundary is at about 44.6, so that notch starts at
        // about 42.6.
        for (int notch = 1; notch < 7; notch++)
            Ui.Panel("Notch" + notch, barBack, Ui.LeftCenter, new Vector2(312f * notch / 7f - 2, 0), new Vector2(4, 26), Theme.Panel, 0).RaycastTarget = false;

        var price = Ui.Node("Price", card, Ui.TopCenter, new Vector2(0, -306), new Vector2(312, 56));
        var coin = Ui.Icon("CoinMark", price, Icons.Coin, Ui.LeftCenter, new Vector2(58, 0), 46).SceneObject;
        var gem = Ui.Icon("GemMark", price, Icons.Gem, Ui.LeftCenter, new Vector2(58, 0), 46).SceneObject;
        // Both marks share one spot, so just one may be active. The coin starts on because row 0
        // is priced in gold; SetCurrentIndex switches them.
        gem.SetActive(false);
        var cost = Ui.Label("Cost", price, "x1500", Ui.LeftCenter, new Vector2(114, 0), new Vector2(190, 56), 38, TextAlign.MiddleLeft);

        Ui.Label("MaxLabel", card, "FULLY UPGRADED", Ui.BottomCenter, new Vector2(0, 30), new Vector2(312, 66), 26, color: Theme.Good);
        // Has the same place and size as "MaxLabel" and is added after it, so it covers that label
        // until CheckButton closes it at the top level.
        var buy = Ui.Button("UpgradeButton", card, "UPGRADE", Ui.BottomCenter, new Vector2(0, 30), new Vector2(312, 66), fontSize: 32);
        var buyFade = buy.SceneObject.AddComponent<Visibility>(v => v.aSpeed = 6f);

        var stack = Ui.Panel("ExhaustNavigator", page, Ui.BottomCenter, new Vector2(0, 22), new Vector2(540, 118), Theme.Panel, 18);
        // Stays hidden until the exhaust row is pressed; pressing another row hides it again.
        stack.SceneObject.SetActive(false);
        var stackTabs = stack.SceneObject.AddComponent<UINavigator>(n =>
        {
            n.MemberPanel = false;
            n.SelectedTextColor = Theme.Backdrop;
            n.NormalTextColor = Theme.TextColor;
        });
        var exhaustButtons = new Button[ExhaustTabs.Length];
        // The tabs must be the first three children, since InitializeUI and CheckButton address
        // them by child position. The caption is therefore added after them.
        for (int j = 0; j < ExhaustTabs.Length; j++)
            exhaustButtons[j] = ExhaustTab(stack.SceneObject, j);
        Ui.Label("Caption", stack.SceneObject, "EXHAUST STACK  ·  BED AND HOOD FROM LEVEL 3", Ui.TopCenter, new Vector2(0, -6), new Vector2(520, 32), 17, color: Theme.TextDim);

        var figures = Figures(page);
        var tune = Ui.Button("Tune", page, "TUNE GEARING", Ui.BottomRight, new Vector2(-20, 12), new Vector2(380, 84), fontSize: 30);
        var upgrades = page.AddComponent<Upgrades>(u =>
        {
            u.Holder = holderRect;
            u.filler = bar;
            u.cost = cost;
            u.icon = icon;
            u.gem = gem;
            u.coin = coin;
            u.UpgradeButton = buyFade;
            u.ExhaustNavigator = stackTabs;
            u.Figures = figures;
        });
        buy.OnClick.AddListener(upgrades.UpgradeItem);
        for (int j = 0; j < exhaustButtons.Length; j++)
        {
            // Each listener needs its own copy: j is shared by the whole loop and would be 3 by
            // the time a tab is pressed.
            int tab = j;
            exhaustButtons[j].OnClick.AddListener(() => upgrades.ChooseExhaust(tab));
        }

        // The list's tab bar marks its template when it first wakes; the row in use is marked whenever the page opens.
        fade.onOpening.AddListener(() => listTabs.Select(upgrades.CurrentIndex + 1));
        // Tune has no listener at this point; wiring it is left to the receiver of these nodes.
        return new UpgradesPanelNodes(fade, upgrades, header.Back, header.Gold, header.Gems, tune);
    }

    /// <summary>The figures under the part list: power, ET and trap speed of the truck now and with the selected part's next level.</summary>
    private static UpgradeFigures Figures(SceneObject page)
    {
        var card = Ui.Panel("PartFigures", page, Ui.BottomLeft, new Vector2(20, 12), new Vector2(340, 122), Theme.Panel, 18).SceneObject;
        Ui.Label("Caption", card, "NOW  \u2192  NEXT LEVEL", Ui.TopLeft, new Vector2(18, -6), new Vector2(200, 26), 16, TextAlign.MiddleLeft, Theme.TextDim);
        var gain = Ui.Label("FigureGain", card, string.Empty, Ui.TopRight, new Vector2(-16, -4), new Vector2(120, 28), 22, TextAlign.MiddleRight, Theme.Good);
        gain.SceneObject.SetActive(false);
        Text Row(string name, string caption, int index)
        {
            // Rows start at -34, -62 and -90; the last ends at 116, inside the card's height of
            // 122.
            float y = -34 - index * 28;
            Ui.Label(name + "Caption", card, caption, Ui.TopLeft, new Vector2(16, y), new Vector2(76, 26), 17, TextAlign.MiddleLeft, Theme.TextDim);
            return Ui.Label(name, card, string.Empty, Ui.TopLeft, new Vector2(94, y), new Vector2(236, 26), 19, TextAlign.MiddleLeft, Theme.TextColor);
        }

        var power = Row("FigurePower", "POWER", 0);
        var et = Row("FigureET", "1/4 ET", 1);
        var trap = Row("FigureTrap", "TRAP", 2);
        return card.AddComponent<UpgradeFigures>(f =>
        {
            f.Power = power;
            f.ET = et;
            f.Trap = trap;
            f.Gain = gain;
        });
    }

    /// <summary>The list entry template: a highlight "Current", the part's icon, its name in "Text" and a button.</summary>
    private static void Entry(SceneObject holder)
    {
        // Inactive so that the template itself is not shown; InitializeUI activates each clone,
        // then fills its "Text" and "Icon" by name.
        var entry = Ui.Node("PartTemplate", holder, Ui.TopLeft, Vector2.Zero, new Vector2(316, 62), active: false);
        var back = entry.AddComponent<Image>(i =>
        {
            i.Color = Theme.PanelLight;
            i.CornerRadius = 12;
        });
        entry.AddComponent<Button>(b => b.TargetGraphic = back);
        var current = Ui.Fill("Current", entry, active: false);
        current.AddComponent<Image>(i =>
        {
            i.Color = Theme.Accent.WithAlpha(0.18f);
            i.CornerRadius = 12;
            i.OutlineWidth = 2;
            i.OutlineColor = Theme.Accent;
            // The highlight covers the whole entry, so it must leave presses to the button
            // beneath.
            i.RaycastTarget = false;
        });
        current.AddComponent<Visibility>(v => v.aSpeed = 8f);
        Ui.Icon("Icon", entry, Icons.Circle, Ui.LeftCenter, new Vector2(12, 0), 46);
        Ui.Label("Text", entry, string.Empty, Ui.LeftCenter, new Vector2(72, 0), new Vector2(230, 62), 26, TextAlign.MiddleLeft, Theme.TextDim);
    }

    private static Button ExhaustTab(SceneObject bar, int index)
    {
        // A step of 172 leaves 16 between tabs 156 wide: they start at 20, 192 and 364, and the
        // last ends 20 short of the bar's 540.
        var tab = Ui.Node(ExhaustTabs[index].ToLowerInvariant() + "Tab", bar, Ui.BottomLeft, new Vector2(20 + index * 172, 16), new Vector2(156, 56));
        var back = tab.AddComponent<Image>(i =>
        {
            i.Color = Theme.PanelLight;
            i.CornerRadius = 14;
        });
        var button = tab.AddComponent<Button>(b => b.TargetGraphic = back);
        var current = Ui.Fill("Current", tab, active: false);
        current.AddComponent<Image>(i =>
        {
            i.Color = Theme.Accent;
            i.CornerRadius = 14;
            i.RaycastTarget = false;
        });
        current.AddComponent<Visibility>(v => v.aSpeed = 8f);
        // InitializeUI listens to this component's OnEnabled, so a highlight coming on reaches
        // OnExhaustHighlighted. It must stay on the child named "Current", where it is looked up.
        current.AddComponent<GameObjectActiveness>();
        Ui.Label("Text", tab, ExhaustTabs[index], Ui.Center, Vector2.Zero, new Vector2(150, 56), 22, color: Theme.TextColor);
        return button;
    }
}

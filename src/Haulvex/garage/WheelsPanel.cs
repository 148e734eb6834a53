using System.Collections;
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The interface nodes of the wheel screen that other parts drive.</summary>
public sealed record WheelsPanelNodes(Visibility Page, Wheels Wheels, UINavigator List, Button Back, DynamicIntText GoldText, DynamicIntText DiamondText);

/// <summary>Builds the wheel screen: the row of wheel sets along the bottom, each showing its wheel, and the price card with buy and fit on the right.</summary>
/// <remarks>The truck in the garage behind the screen wears each wheel as it is chosen.</remarks>
public static class WheelsPanel
{
    private const float Cell = 122;

    // The empty card a wheel's button shows until its picture is drawn.
    private static readonly Sprite Blank = WheelIcons.Card();

    public static WheelsPanelNodes Build(SceneObject canvas)
    {
        var page = Ui.Fill("PanelWheels", canvas, active: false);
        var fade = page.AddComponent<Visibility>();
        var header = GarageFeatures.Header(page, "WHEELS", "WheelsBack");

        var strip = Ui.Panel("WheelList", page, Ui.BottomCenter, new Vector2(0, 16), new Vector2(1240, 186), Theme.Panel, 18).SceneObject;
        var holder = Ui.Node("Holder", strip, Ui.Center, new Vector2(0, 12), new Vector2(1210, Cell));
        holder.AddComponent<HorizontalLayout>(l =>
        {
            l.Spacing = 12;
            l.ChildAlignment = TextAlign.MiddleCenter;
        });
        var list = holder.AddComponent<UINavigator>(n =>
        {
            n.MemberPanel = false;
            n.SelectedTextColor = Theme.Accent;
            n.NormalTextColor = Theme.TextDim;
        });
        var buttons = new Button[Wheels.List.Count];
        for (int i = 0; i < buttons.Length; i++)
            buttons[i] = WheelButton(holder, Wheels.List[i].Id);
        bool painted = false;
        fade.onOpening.AddListener(() =>
        {
            if (!painted)
                fade.StartTask(Paint(buttons));
            painted = true;
        });

        var card = Ui.Panel("WheelCard", page, Ui.RightCenter, new Vector2(-20, 40), new Vector2(300, 214), Theme.Panel, 18).SceneObject;
        Ui.Label("Caption", card, "FOR THIS TRUCK", Ui.TopCenter, new Vector2(0, -12), new Vector2(270, 30), 18, color: Theme.TextDim);
        var coster = Ui.Node("Price", card, Ui.TopCenter, new Vector2(0, -50), new Vector2(270, 64));
        // Opaque, so that it hides the "owned" mark behind it while there is a price to show.
        var price = Ui.Panel("holder", coster, Ui.Center, Vector2.Zero, new Vector2(270, 64), Theme.PanelLight.WithAlpha(1), 14).SceneObject;
        Ui.Icon("gold", price, Icons.Coin, Ui.LeftCenter, new Vector2(50, 0), 46);
        Ui.Icon("diamond", price, Icons.Gem, Ui.LeftCenter, new Vector2(50, 0), 46).SceneObject.SetActive(false);
        Ui.Label("cost", price, "X20", Ui.LeftCenter, new Vector2(108, 0), new Vector2(150, 64), 40, TextAlign.MiddleLeft, Theme.Coin);
        Ui.Label("Owned", card, "✓  OWNED", Ui.TopCenter, new Vector2(0, -50), new Vector2(270, 64), 30, color: Theme.Good).Transform.SetAsFirstSibling();

        var buy = Ui.Button("BuyWheel", card, "BUY", Ui.BottomCenter, new Vector2(0, 20), new Vector2(270, 66), fontSize: 32);
        var fit = Ui.Button("FitWheel", card, "FIT WHEELS", Ui.BottomCenter, new Vector2(0, 20), new Vector2(270, 66), fontSize: 32);
        var fitted = Ui.Panel("WheelFitted", card, Ui.BottomCenter, new Vector2(0, 20), new Vector2(270, 66), Theme.PanelLight, 14).SceneObject;
        Ui.Label("Text", fitted, "ON THE TRUCK", Ui.Center, Vector2.Zero, new Vector2(260, 66), 26, color: Theme.TextDim);
        fitted.SetActive(false);

        var wheels = page.AddComponent<Wheels>(w =>
        {
            w.unlock = buy.SceneObject;
            w.select = fit.SceneObject;
            w.fitted = fitted;
            w.coster = coster;
            w.holder = holder;
        });
        for (int i = 0; i < buttons.Length; i++)
        {
            int index = i;
            buttons[i].OnClick.AddListener(() =>
            {
                list.Select(index);
                wheels.Select(index);
            });
        }

        return new WheelsPanelNodes(fade, wheels, list, header.Back, header.Gold, header.Gems);
    }

    // Each picture is drawn from its wheel's model, so they come one a frame the first time the screen opens.
    private static IEnumerator Paint(Button[] buttons)
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            if (buttons[i].TargetGraphic is Image picture)
                picture.Sprite = WheelIcons.Draw(Wheels.List[i].Id);
            yield return null;
        }
    }

    /// <summary>A wheel button: the wheel's own picture, its name below and a ring "Current" while it is the one chosen.</summary>
    private static Button WheelButton(SceneObject holder, string id)
    {
        var entry = Ui.Node("Wheel_" + id, holder, Ui.Center, Vector2.Zero, new Vector2(Cell, Cell));
        var picture = entry.AddComponent<Image>(i => i.Sprite = Blank);
        var button = entry.AddComponent<Button>(b => b.TargetGraphic = picture);
        var current = Ui.Fill("Current", entry, inset: -4, active: false);
        current.AddComponent<Image>(i =>
        {
            i.Color = Color.Clear;
            i.CornerRadius = 20;
            i.OutlineWidth = 3;
            i.OutlineColor = Theme.Accent;
            i.RaycastTarget = false;
        });
        current.AddComponent<Visibility>(v => v.aSpeed = 8f);
        Ui.Label("Text", entry, id.Replace('_', ' ').ToUpperInvariant(), Ui.BottomCenter, new Vector2(0, -30), new Vector2(Cell + 10, 26), 17, color: Theme.TextDim);
        return button;
    }
}

using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>What the garage features hand the menu and the screen controller: their pages, components, sets and the controls that open them.</summary>
/// <param name="OpenUpgrades">Closes the menu and opens the upgrade screen; its back control returns to the menu.</param>
/// <param name="OpenDyno">Closes the menu, opens the dyno screen and puts the current truck on the rollers.</param>
/// <param name="OpenCareer">Closes the menu and opens the career page; starting an event leaves it for the race screen.</param>
/// <param name="GoldTexts">Balance displays of the pages, for the screen controller's coin displays.</param>
/// <param name="DiamondTexts">Balance displays of the pages, for the screen controller's gem displays.</param>
public sealed record GarageFeatureNodes(
    UpgradesPanelNodes Upgrades,
    TunePanelNodes Tune,
    DynoSetNodes DynoSet,
    DynoPanelNodes Dyno,
    CareerPanelNodes Career,
    PullPanelNodes Pull,
    PullTrackNodes PullTrack,
    Action OpenUpgrades,
    Action OpenDyno,
    Action OpenCareer,
    DynamicIntText[] GoldTexts,
    DynamicIntText[] DiamondTexts);

/// <summary>Builds the upgrade, tune, dyno and career pages, the pull screens and the pull track with its sled, and wires the pages to the menu.</summary>
/// <remarks>The sled waits on the track until <see cref="PullTrackSet.Hitch"/> puts it behind the player's truck.</remarks>
public static class GarageFeatures
{
    /// <param name="canvas">The interface root the pages go under.</param>
    /// <param name="garage">The menu scenery; the dyno cell hides with it.</param>
    /// <param name="menu">The menu page that a feature page replaces while it is open.</param>
    public static GarageFeatureNodes Build(SceneObject canvas, SceneObject garage, Visibility menu)
    {
        PartIcons.Register();
        var upgrades = UpgradesPanel.Build(canvas);
        var tune = TunePanel.Build(canvas);
        var dynoSet = DynoSet.Build(garage);
        var dyno = DynoPanel.Build(canvas, dynoSet);
        var career = CareerPanel.Build(canvas);
        var pullTrack = PullTrackSet.Build();
        var pull = PullPanels.Build(canvas);

        void Open(Visibility page)
        {
            menu.Open(false);
            page.Open(true);
        }

        void Back(Visibility page)
        {
            page.Open(false);
            menu.Open(true);
        }

        upgrades.Back.OnClick.AddListener(() => Back(upgrades.Page));
        upgrades.Tune.OnClick.AddListener(() =>
        {
            upgrades.Page.Open(false);
            tune.Page.Open(true);
        });
        tune.Back.OnClick.AddListener(() =>
        {
            tune.Page.Open(false);
            upgrades.Page.Open(true);
        });
        career.Back.OnClick.AddListener(() => Back(career.careerPanel));
        dyno.Back.OnClick.AddListener(() =>
        {
            dyno.Dyno.CloseDyno();
            Back(dyno.Page);
            if (CameraAnimation.HasInstance)
                CameraAnimation.Instance.ChangePosition(0);
        });

        return new GarageFeatureNodes(
            upgrades,
            tune,
            dynoSet,
            dyno,
            career,
            pull,
            pullTrack,
            () => Open(upgrades.Page),
            () =>
            {
                Open(dyno.Page);
                dyno.Dyno.InitDyno();
                CameraAnimation.GlideTo(dynoSet.View, dynoSet.ViewPivot);
            },
            () => Open(career.careerPanel),
            [upgrades.GoldText, tune.GoldText, dyno.GoldText, career.GoldText],
            [upgrades.DiamondText, tune.DiamondText, dyno.DiamondText, career.DiamondText]);
    }

    /// <summary>A page's top bar: the back control, the title and the coin and gem balances.</summary>
    internal static (Button Back, DynamicIntText Gold, DynamicIntText Gems) Header(SceneObject page, string title, string backName)
    {
        var bar = Ui.Panel(title + "Bar", page, Ui.TopCenter, new Vector2(0, -12), new Vector2(1240, 84), Theme.Panel, 18).SceneObject;
        var back = Ui.Button(backName, bar, "‹  BACK", Ui.LeftCenter, new Vector2(14, 0), new Vector2(170, 60), Theme.PanelLight, 26);
        Ui.Label("Title", bar, title, Ui.Center, new Vector2(-100, 0), new Vector2(360, 64), 40, color: Theme.Accent);
        var gold = Balance(bar, "Gold", Icons.Coin, Theme.Coin, new Vector2(-234, 0));
        var gems = Balance(bar, "Diamond", Icons.Gem, Theme.Gem, new Vector2(-14, 0));
        return (back, gold, gems);
    }

    private static DynamicIntText Balance(SceneObject parent, string name, Sprite icon, Color tint, Vector2 position)
    {
        var pill = Ui.Panel(name + "Balance", parent, Ui.RightCenter, position, new Vector2(200, 56), Theme.PanelLight, 28).SceneObject;
        Ui.Icon("Icon", pill, icon, Ui.LeftCenter, new Vector2(6, 0), 46);
        var label = Ui.Label(name + "Amount", pill, "0", Ui.RightCenter, new Vector2(-18, 0), new Vector2(130, 56), 30, TextAlign.MiddleRight, tint);
        return label.SceneObject.AddComponent<DynamicIntText>(d => d._text = label);
    }
}

using Haulvex.Engine;

namespace Haulvex;

/// <summary>What the garage shop hands the menu and the screen controller: its two pages, the dealer's parts and the controls that open them.</summary>
/// <param name="OpenWheels">Closes the menu and opens the wheel screen on the truck in use; its back control puts the fitted wheel back on and returns to the menu.</param>
/// <param name="OpenDealer">Closes the menu, opens the dealer scrolled to the truck in use and sends the camera to the showroom.</param>
/// <param name="GoldTexts">Balance displays of the pages, for the screen controller's coin displays.</param>
/// <param name="DiamondTexts">Balance displays of the pages, for the screen controller's gem displays.</param>
public sealed record ShopFeatureNodes(
    WheelsPanelNodes Wheels,
    DealerPanelNodes Dealer,
    Action OpenWheels,
    Action OpenDealer,
    DynamicIntText[] GoldTexts,
    DynamicIntText[] DiamondTexts)
{
    /// <summary>Gives the screen controller the dealer's parts; call it while configuring the controller, before it wakes and wires them.</summary>
    public void Wire(ScreenManager screens)
    {
        screens.DealerHolder = Dealer.DealerHolder;
        screens.DealerScrollView = Dealer.DealerScrollView;
        screens.unlock = Dealer.Unlock;
        screens.select = Dealer.Select;
        screens.DealerCar = Dealer.DealerCar;
        screens.DealerCoster = Dealer.DealerCoster;
        screens.TruckBodiesGrid = Dealer.TruckBodiesGrid;
        screens.DealerFigures = Dealer.Figures;
        screens.GoldText = [.. screens.GoldText, .. GoldTexts];
        screens.DiamondText = [.. screens.DiamondText, .. DiamondTexts];
    }
}

/// <summary>Builds the garage shop, the wheel screen and the truck dealer with its showroom, and wires their pages to the menu.</summary>
public static class ShopFeatures
{
    /// <param name="canvas">The interface root the pages go under.</param>
    /// <param name="garage">The menu scenery; the showroom stands in it.</param>
    /// <param name="menu">The menu page that a shop page replaces while it is open.</param>
    public static ShopFeatureNodes Build(SceneObject canvas, SceneObject garage, Visibility menu)
    {
        TruckIcons.Register();
        var wheels = WheelsPanel.Build(canvas);
        var dealer = DealerPanel.Build(canvas, garage);

        wheels.Page.onOpening.AddListener(() => ShowFittedWheel(wheels));
        wheels.Back.OnClick.AddListener(() =>
        {
            wheels.Wheels._BackToWheel();
            Switch(wheels.Page, menu);
        });
        dealer.Back.OnClick.AddListener(() =>
        {
            Switch(dealer.Page, menu);
            LeaveShowroom(dealer);
            BackToMenuView();
        });

        return new ShopFeatureNodes(
            wheels,
            dealer,
            () => Switch(menu, wheels.Page),
            () =>
            {
                Switch(menu, dealer.Page);
                ScreenManager.Instance?.SnapToCurrentCar();
                CameraAnimation.GlideTo(dealer.View, dealer.ViewPivot);
            },
            [wheels.GoldText, dealer.GoldText],
            [wheels.DiamondText, dealer.DiamondText]);
    }

    private static void BackToMenuView()
    {
        if (CameraAnimation.HasInstance)
            CameraAnimation.Instance.ChangePosition(0);
    }

    private static void Switch(Visibility from, Visibility to)
    {
        from.Open(false);
        to.Open(true);
    }

    // The screen opens on the wheel the truck wears: marked in the list, with its buy or fit control.
    private static void ShowFittedWheel(WheelsPanelNodes wheels)
    {
        wheels.Wheels._Update();
        var truck = UserData.User is { CarList.Count: > 0 } user ? user.CarList[Math.Clamp(user.CurrentCar, 0, user.CarList.Count - 1)] : null;
        int fitted = truck == null ? 0 : Math.Max(0, IndexOf(truck.CurrentTire));
        wheels.List.Select(fitted);
        wheels.Wheels.Select(fitted);
    }

    private static int IndexOf(string wheelId)
    {
        for (int i = 0; i < Wheels.List.Count; i++)
        {
            if (Wheels.List[i].Id == wheelId)
                return i;
        }

        return -1;
    }

    // The showroom truck idles its engine; it goes quiet with the dealer, and the menu truck takes any new paint.
    private static void LeaveShowroom(DealerPanelNodes dealer)
    {
        dealer.DealerCar.SceneObject.SetActive(false);
        if (ScreenManager.Instance?.UserCar is { UData: { } record } menuTruck)
            menuTruck.UData = record;
    }
}

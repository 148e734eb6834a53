using Haulvex.Engine;

namespace Haulvex.Tests.Garage;

/// <summary>The garage shop in a started <see cref="TestGame"/>: the wheels, the dealer, the paint and the sponsor breaks that unlock them.</summary>
internal static class ShopSteps
{
    public static UserData User => UserData.User!;

    public static ScreenManager Controller => ScreenManager.Instance!;

    /// <summary>The profile as last saved to the preference store.</summary>
    public static UserData Saved => TestGame.Saved;

    /// <summary>The menu truck, which wears the wheel previews.</summary>
    public static GameCar MenuTruck => Controller.UserCar!;

    public static GameCar Showroom => Controller.DealerCar!;

    /// <summary>The header and text of the notification dialog when it is open, else null.</summary>
    public static string? Notice => Controller.PanelNotification is { activeSelf: true }
        ? Controller.NotificationHeaderText!.text + "|" + Controller.NotificationText!.text
        : null;

    /// <summary>The header and text of the question waiting for OK or CANCEL, else null.</summary>
    public static string? Question => Controller.IsConfirming
        ? Controller.ConfirmHeaderText!.text + "|" + Controller.ConfirmText!.text
        : null;

    /// <summary>Sets a balance to exactly <paramref name="amount"/>.</summary>
    public static void SetBalance(UserData.CurrencyTypes type, int amount) => User.AddCurrency(type, amount - User.Balance(type));

    /// <summary>The wheel in the first slot of <paramref name="truck"/>, by its model's name.</summary>
    public static string FittedWheel(GameCar truck) =>
        truck.Tires[0]!.SceneObject.Children.Single(c => c.ActiveSelf && !c.IsDestroyed).Name;

    public static Color Paint(GameCar truck) =>
        truck.Transform.Find("model/body/panels")!.SceneObject.GetComponent<MeshRenderer>()!.Material.Color;

    extension(TestGame game)
    {
        public void OpenWheels()
        {
            game.Host.Press("Wheels");
            game.Run(0.5f);
        }

        public void OpenDealer()
        {
            game.Host.Press("Dealer");
            game.Run(0.5f);
        }

        /// <summary>Presses <paramref name="control"/>, which starts a rewarded video, and watches the sponsor break to its end.</summary>
        public void WatchVideo(string control)
        {
            game.Press(control);
            Assert.True(Advertisement.Instance?.Service is SponsorBreaks { IsPlaying: true }, "no sponsor break started");
            Assert.True(game.RunUntil(() => Advertisement.Instance?.Service is SponsorBreaks { IsPlaying: false }, 10f), "the sponsor break never ended");
            game.Run(0.2f);
        }
    }
}

using Haulvex.Engine;

namespace Haulvex.Tests.Garage;

/// <summary>The garage's screens in a started <see cref="TestGame"/>: the upgrade page, the dyno and the truck in use.</summary>
internal static class GarageSteps
{
    extension(TestGame game)
    {
        public Upgrades Upgrades => game.Manager._Upgrades!;

        public Dyno Dyno => game.Find("PanelDyno").GetComponent<Dyno>()!;

        public Visibility UpgradesPage => game.Find("PanelUpgrades").GetComponent<Visibility>()!;

        public Visibility DynoPage => game.Find("PanelDyno").GetComponent<Visibility>()!;

        public UserData.Car Truck => game.User.CarList[game.User.CurrentCar];

        /// <summary>Opens the upgrade screen in place of the menu and lets it fade in.</summary>
        public void OpenUpgrades()
        {
            game.Screens.PanelMenu!.Open(false);
            game.UpgradesPage.Open(true);
            game.Run(0.5f);
        }

        /// <summary>Opens the dyno screen with the current truck on the rollers and waits until it stands ready.</summary>
        public void OpenDyno()
        {
            game.Screens.PanelMenu!.Open(false);
            game.DynoPage.Open(true);
            game.Dyno.InitDyno();
            Assert.True(game.RunUntil(() => game.Dyno.Enabled || game.Find("DynoNotice").ActiveSelf, 5f), "the dyno never stood ready");
        }

        /// <summary>Presses the part list's entry of <paramref name="part"/>.</summary>
        public void PressPart(string part)
        {
            var entry = game.Upgrades.Holder!.Transform.Find(part) ?? throw new InvalidOperationException($"No list entry {part}");
            Assert.True(entry.SceneObject.GetComponent<Button>()!.Press(), $"the {part} entry does not take input");
        }
    }
}

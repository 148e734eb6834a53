using Haulvex.Engine;
using Haulvex.Tests.Screens;

namespace Haulvex.Tests.Race;

/// <summary>Where the race screen's parts sit: clear of the player's truck and of each other, the countdown over them all.</summary>
public sealed class RaceScreenLayoutTests : IDisposable
{
    // Where the follow camera keeps the player's truck on a 1280 x 720 canvas (y up), with room around it.
    private static readonly Rect TruckArea = new(new(460, 230), new(340, 220));

    private static readonly string[] Parts = ["Back", "Keys", "Minimap", "Bezel", "ShiftLight", "Nitro", "NitroButton", "GasPedal", "BrakePedal"];

    private readonly TestGame game = TestGame.Start();

    public void Dispose() => game.Dispose();

    [Fact]
    public void TheHudLeavesTheTruckClearAndNoPartCoversAnother()
    {
        game.Host.Press("QuickGame");
        game.Host.RunFor(1f);

        var rects = Parts.ToDictionary(p => p, p => game.Find(p).GetComponent<RectTransform>()!.WorldRect);
        foreach (var (name, rect) in rects)
        {
            Assert.False(rect.Overlaps(TruckArea), $"{name} covers the truck");
            Assert.True(rect.Min.X >= 0 && rect.Min.Y >= 0 && rect.Max.X <= 1280 && rect.Max.Y <= 720, $"{name} runs off the screen");
            // The nitro button stands over its pod until it is used, and shows it then.
            foreach (var (other, second) in rects.Where(r => string.CompareOrdinal(r.Key, name) > 0 && !(name == "Nitro" && r.Key == "NitroButton")))
                Assert.False(rect.Overlaps(second), $"{name} and {other} overlap");
        }

        Assert.Equal(RaceScreen.SpeedUnit, game.Host.Label("SpeedUnit"));
        Assert.True(game.Find("NitroButton").Transform.SiblingIndex > game.Find("Nitro").Transform.SiblingIndex);
    }

    [Theory]
    [InlineData("PanelGame", true)]
    [InlineData("PullPanelGame", true)]
    [InlineData("PanelRaceFinished", true)]
    [InlineData("PullPanelEndGame", true)]
    [InlineData("PanelUpgrades", true)]
    [InlineData("PanelConfirm", false)]
    [InlineData("PanelNotification", false)]
    public void TheCountdownShowsOverEveryScreenAndUnderTheDialogs(string panel, bool under)
    {
        var counter = game.Find("GameCounter").Transform;
        var other = game.Find(panel).Transform;
        Assert.Same(counter.Parent, other.Parent);
        Assert.Equal(under, other.SiblingIndex < counter.SiblingIndex);
    }
}

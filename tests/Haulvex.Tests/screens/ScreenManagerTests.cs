/*
 * Checks the screen controller's switch between race and menu and its dialogs: confirm,
 * notification, video special and rating request. Tests call ScreenManager or press its controls
 * in the started game, then read labels, active flags and recorded answers. Levels and camera are
 * checked right after a switch, but panels only after some running time. The dialogs share one
 * rule: an answer ends them, and a stored action runs once at most.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex.Tests.Screens;

public sealed class ScreenManagerTests : IDisposable
{
    private readonly TestGame game = TestGame.Start();

    public void Dispose() => game.Dispose();

    [Fact]
    public void TheRaceScreenShowsTheSceneryOfThePlayersTruckKindAndTheMenuPutsTheCameraOnItsSpot()
    {
        var screens = game.Screens;
        var pull = new SceneObject("PullLevel");
        // The test assigns its own object as the pull's scenery, so its active flag shows just
        // what Game does to it.
        screens.PullLevel = pull;
        var player = Manager.Instance!.Cars[1]!;

        // Game picks the scenery from the player's carType at the time of the call, so the type
        // has to be set first.
        player.carType = GameCar.CarType.Pull;
        screens.Game(true);
        Assert.Equal((false, true, false, false), (screens.GameLevel!.ActiveSelf, pull.ActiveSelf, screens.MenuLevel!.ActiveSelf, screens.UserCar!.SceneObject.ActiveSelf));
        Assert.Equal(MenuCamera.RaceType, MenuCamera.Instance!.CurrentType);

        player.carType = GameCar.CarType.Race;
        // A second call without going back to the menu has to choose the scenery anew and switch
        // the pull's level off.
        screens.Game(true);
        Assert.Equal((true, false), (screens.GameLevel.ActiveSelf, pull.ActiveSelf));
        game.Host.RunFor(1f);
        Assert.True(TestGame.IsOpen(screens.PanelGame!));
        Assert.False(TestGame.IsOpen(screens.PanelMenu!));

        screens.Game(false);
        Assert.Equal((false, false, true, true), (screens.GameLevel.ActiveSelf, pull.ActiveSelf, screens.MenuLevel.ActiveSelf, screens.UserCar.SceneObject.ActiveSelf));
        // No frame has run since the call, so the camera must be placed at once and not glide to
        // its spot.
        Assert.Equal(new Vector3(0.04f, 0.44f, -10f), Camera.Main!.Transform.LocalPosition);
        Assert.Equal(0, MenuCamera.Instance.CurrentType);
        game.Host.RunFor(1f);
        Assert.True(TestGame.IsOpen(screens.PanelMenu!));
        Assert.False(screens.PanelGame!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData("ConfirmOk", "ok")]
    [InlineData("ConfirmCancel", "cancel")]
    public void AConfirmDialogRunsTheActionOfTheAnswerGivenOnceAndCloses(string control, string expected)
    {
        var answers = new List<string>();
        game.Screens.ShowConfirm("SPEND GEMS?", "Buy this colour for 5 gems?", () => answers.Add("ok"), () => answers.Add("cancel"));
        game.Host.RunFor(0.5f);
        Assert.True(TestGame.IsOpen(game.Screens.PanelConfirm!));
        Assert.Equal(("SPEND GEMS?", "Buy this colour for 5 gems?"), (game.Host.Label("ConfirmHeaderText"), game.Host.Label("ConfirmText")));

        game.Host.Press(control);
        game.Host.RunFor(0.5f);
        // The question is already answered, so this extra OK must do nothing: in the cancel row it
        // would otherwise add "ok" to the list.
        game.Screens.ConfirmOk();

        Assert.Equal([expected], answers);
        Assert.False(game.Screens.IsConfirming);
        Assert.False(TestGame.IsOpen(game.Screens.PanelConfirm!));
    }

    [Fact]
    public void EscapeAnswersAnOpenQuestionWithCancel()
    {
        var answers = new List<string>();
        game.Screens.ShowConfirm("QUIT?", "Quit now?", () => answers.Add("ok"), () => answers.Add("cancel"));
        game.Host.RunFor(0.5f);

        // One step with the key down is enough to answer; it is released before the wait so that
        // it cannot act on the menu behind the dialog.
        game.Host.Hold(Key.Escape);
        game.Host.Step();
        game.Host.Release(Key.Escape);
        game.Host.RunFor(0.5f);

        Assert.Equal(["cancel"], answers);
        Assert.False(TestGame.IsOpen(game.Screens.PanelConfirm!));
    }

    [Fact]
    public void AnOkActionBelongsToItsNotificationAlone()
    {
        var screens = game.Screens;
        int videos = 0;
        // The action is stored before the notification is shown, so showing it must keep the
        // action for the OK button.
        screens.OnNotifOk = () => videos++;
        screens.ShowNotification("VIDEO DEAL", "Oh Yeah! This video will earn you 250 Coins & 2 Gems.");
        game.Host.RunFor(0.5f);
        Assert.Equal(("VIDEO DEAL", "Oh Yeah! This video will earn you 250 Coins & 2 Gems."), (game.Host.Label("NotificationHeaderText"), game.Host.Label("NotificationText")));

        game.Host.Press("NotifOk");
        Assert.Equal(1, videos);
        game.Host.RunFor(0.5f);
        Assert.False(screens.PanelNotification!.SceneObject.ActiveSelf);

        // A later caller that stores no action, as the dyno's notice does.
        screens.ShowNotification("Not enough gems!", "You need 2 gems to use Dyno.");
        game.Host.RunFor(0.5f);
        game.Host.Press("NotifOk");
        // The first action was used up by its own OK, so this press must leave the count at 1.
        Assert.Equal(1, videos);

        screens.OnNotifOk = () => videos++;
        screens.ShowNotification("VIDEO DEAL", "again");
        game.Host.RunFor(0.5f);
        // Closing without OK has to drop the stored action too. Otherwise the OK on the unrelated
        // connection notice would run it and bring the count to 2.
        game.Host.Press("NotifClose");
        screens.ShowNotification("Connection failed.", "You may have not an internet connection or the server is on maintenance.");
        game.Host.RunFor(0.5f);
        game.Host.Press("NotifOk");
        Assert.Equal(1, videos);
    }

    [Fact]
    public void TheVideoSpecialShowsItsOfferAndItsCloseControlHidesIt()
    {
        game.Screens.PopUpNotification(ScreenManager.PopSpecials.Video);

        Assert.Equal(ScreenManager.PopSpecials.Video, game.Screens.specialSelected);
        Assert.Equal(("VIDEO SPECIAL", "Oh Yeah!  This video will earn you 250 Coins & 2 Gems."), (game.Host.Label("PopHeaderTxt"), game.Host.Label("PopMsgTxt")));
        // The labels above are read without running a frame, and the close control has to hide the
        // object just as directly.
        game.Host.Press("PopClose");
        Assert.False(game.Screens.PopNotification!.ActiveSelf);
    }

    [Theory]
    [InlineData("RateUs", true)]
    [InlineData("RateUsCancel", false)]
    public void EitherAnswerToTheRatingRequestEndsItAndOnlyRatingOpensTheStore(string control, bool opensStore)
    {
        var rating = game.Screens.RateUSObject!.GetComponent<Visibility>()!;
        rating.Open(true);
        game.Host.RunFor(0.5f);

        game.Host.Press(control);
        game.Host.RunFor(1f);

        // Refusing sets the same mark as rating, so either answer settles the request; only the
        // store address opened below tells them apart.
        Assert.Equal(1, Prefs.GetInt(ScreenManager.RateCompleteKey));
        Assert.False(rating.SceneObject.ActiveSelf);
        Assert.Equal(opensStore ? [game.Screens.StoreReviewUrl] : [], game.Host.OpenedUrls);
    }

    [Fact]
    public void TheMenusExhaustsAreHiddenOnceTheGarageHasSettled()
    {
        // Assert.All passes on an empty list, so the list must first be shown to hold something.
        Assert.NotEmpty(game.Screens.exhausts);
        Assert.All(game.Screens.exhausts, e => Assert.False(e.ActiveSelf));
    }
}

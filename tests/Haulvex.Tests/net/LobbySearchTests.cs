/*
 * Plays the lobby search through the real menus of a full game whose server is a local scripted
 * HTTP service. The constructor scripts the answers, starts the game against them and skips the
 * driver name, so each test begins at the menu. OpenLobbies then walks to the list, and
 * LobbyEntries reads the rows to press. Answers are matched on the whole request path, so a path
 * that was not scripted gets a 404.
 */
using Haulvex.Engine;
using Tarvo;

namespace Haulvex.Tests.Net;

/// <summary>The whole game's search from the lobby list against a scripted service: a lobby that is gone, and the search's clock.</summary>
public sealed class LobbySearchTests : IDisposable
{
    private const string Token = "tok-0123456789abcdef";
    /// <summary>
    /// The outer brace is left open on purpose: each answer appends its own fields and the closing
    /// brace, or the brace alone as for Logout.
    /// </summary>
    private const string Ok = "{\"error\":{\"message\":\"\"}";

    private readonly string profile = Directory.CreateTempSubdirectory("haulvex-lobbies-").FullName;
    private readonly ScriptedService service = new();
    private readonly GameHost host;

    public LobbySearchTests()
    {
        service.Answer("Question", Ok + ",\"question\":\"4815162342977\"}");
        service.Answer("Login", Ok + $",\"token\":\"{Token}\",\"expire\":60,\"username\":\"Driver\"}}");
        service.Answer("Lobby/List", Ok + ",\"lobbies\":[{\"id\":4,\"connections\":[\"anna\"]}]}");
        // The version follows the token with no separator, and the key must match the request path
        // exactly.
        service.Answer("Lobby/Create/" + Token + Network.Version, NetworkTestBed.LobbyAnswer(["Driver"]));
        service.Answer("Lobby/Update/" + Token, NetworkTestBed.LobbyAnswer(["Driver"]));
        service.Answer("Relay/Update/" + Token, Ok + ",\"messages\":[]}");
        service.Answer("Logout/" + Token, Ok + "}");
        // Anna's lobby closed between the list and the join.
        service.Answer("Lobby/JoinLobby", "{\"error\":{\"message\":\"That lobby is not open.\"}}");

        host = GameHost.Create(new GameHostOptions
        {
            ProfileDir = profile,
            ServerUrl = service.Address,
            Seed = 5,
            WallClock = new ManualWallClock(new DateTime(2026, 3, 2, 12, 0, 0)),
            BuildScene = GameScene.Build,
        });
        Assert.True(host.RunUntil(() => TestGame.MenuIsUp(host), TestGame.StartUpSeconds), "start-up did not finish: " + CarData.StartupError);
        TestGame.SkipDriverName(host);
    }

    private static ScreenManager Screens => ScreenManager.Instance!;

    /// <summary>
    /// The host goes first, so the game has stopped before its service closes and its profile
    /// directory is deleted.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        service.Dispose();
        Directory.Delete(profile, recursive: true);
    }

    [Fact]
    public void JoiningALobbyThatIsGoneEndsTheSearchWithNothingSpentAndSaysTheDriverHasLeft()
    {
        int gems = UserData.User!.Balance(UserData.CurrencyTypes.Diamond);
        OpenLobbies();
        var entry = Assert.Single(LobbyEntries());
        Assert.Equal("anna", entry.GetComponentInChildren<Text>()!.text);

        Assert.True(entry.GetComponent<Button>()!.Press());
        Assert.True(host.RunUntil(() => Screens.PanelNotification!.activeSelf, 5f), "the search never said why it ended");

        Assert.Equal(("That driver has left.", "Race another driver, or create a lobby of your own."), (Screens.NotificationHeaderText!.text, Screens.NotificationText!.text));
        Assert.False(Screens.PanelWaiting!.activeSelf);
        // Another 16 s of game time gives a late retry, second logout or race start the chance to
        // appear before the final checks.
        host.RunFor(16f);
        Assert.Single(service.RequestsTo("Logout/" + Token));
        Assert.Null(Manager.Opponent);
        Assert.Equal(Manager.GameStatus.NotPlaying, Manager.CurrentGameStatus);
        Assert.Equal(gems, UserData.User.Balance(UserData.CurrencyTypes.Diamond));
    }

    [Fact]
    public void TheSearchShowsTheSecondsItHasRun()
    {
        OpenLobbies();
        host.Press("CreateLobby");
        Assert.True(Screens.PanelWaiting!.activeSelf);
        host.RunFor(0.1f);
        Assert.Equal("0 s", host.Label("SearchTime"));

        // The clock has then run 7.6 s and must read 7, so it counts whole seconds; rounding would
        // show 8.
        host.RunFor(7.5f);

        Assert.Equal("7 s", host.Label("SearchTime"));
    }

    private void OpenLobbies()
    {
        host.Press("Online");
        host.RunFor(0.5f);
        Screens.UsernameInput!.Text = "Driver";
        host.Press("OpenLobbies");
        // An empty list ends the wait as well, so a caller that needs an entry has to check for
        // one itself.
        Assert.True(host.RunUntil(() => LobbyEntries().Count > 0 || host.Scene.Find("NoLobbies") != null, 5f), "the lobby list never came");
    }

    private List<SceneObject> LobbyEntries()
    {
        var list = host.Scene.Find("Lobbies", includeInactive: true)!;
        // The first child is not counted as an entry, and rows already marked for destruction are
        // left out although they may still be among the children.
        return [.. list.Children.Skip(1).Where(c => c.ActiveSelf && !c.IsDestroyed && !c.DestroyPending)];
    }
}

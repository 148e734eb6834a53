/*
 * Follows a driver's name from the question at first start to the places that use it: the saved
 * preference, the settings label, the online name field and a lobby on a real local service. The
 * cleaning rules are checked directly on DriverName.Clean; the other tests type or press through a
 * running TestGame. Those games start with AskDriverName set, since the question is what they
 * test. IsUp and TypeInto are the shared steps for seeing the dialog and filling its field.
 */
using System.Net;
using System.Net.Sockets;
using Haulvex.Engine;
using Haulvex.Service;
using Microsoft.Extensions.Logging;
using Tarvo;

namespace Haulvex.Tests.Screens;

/// <summary>The driver name: asked once on a new player's first start and skippable, changed in the settings, the one name online and on the boards.</summary>
public sealed class DriverNameTests
{
    /// <summary>
    /// Cleaning drops separators, control characters and the invisible joiner, trims the ends and
    /// keeps at most 16 characters. The trim must also follow the cut: "Fifteen Letters X" has 17
    /// characters, its first 16 end in a space, and 15 are kept.
    /// </summary>
    [Theory]
    [InlineData("Rosa", "Rosa")]
    [InlineData("  Rosa K  ", "Rosa K")]
    [InlineData("a/b\\c?d#e%f", "abcdef")]
    [InlineData("ABCDEFGHIJKLMNOPQRST", "ABCDEFGHIJKLMNOP")]
    [InlineData("Fifteen Letters X", "Fifteen Letters")]
    [InlineData("   ", "")]
    [InlineData("\t\u0007", "")]
    [InlineData("Ro\u200Dsa", "Rosa")]
    public void ANameIsKeptAsTheServiceTakesIt(string typed, string kept) => Assert.Equal(kept, DriverName.Clean(typed));

    [Fact]
    public void ANewPlayerIsAskedOnceAndASkipIsAnAnswer()
    {
        using var game = TestGame.Start(new() { AskDriverName = true });
        Assert.True(game.RunUntil(() => IsUp(game, "PanelDriverName"), 2f), "the first start did not ask for a name");
        Assert.Equal(DriverNameScreen.Header, game.Host.Label("DriverNameHeader"));

        game.Press("DriverNameSkip");
        game.Run(0.5f);
        Assert.False(IsUp(game, "PanelDriverName"));
        // This reads as empty whether the key is missing or blank, so only the restart below shows
        // that the skip itself was remembered.
        Assert.Equal(string.Empty, Prefs.GetString(Manager.OnlineUsernameKey, string.Empty));

        using var again = game.Restart();
        again.Run(1f);
        Assert.False(IsUp(again, "PanelDriverName"), "asked again after a skip");
    }

    [Fact]
    public void TypingAtOnceWhenTheQuestionOpensFillsTheNameAndEnterSavesIt()
    {
        using var game = TestGame.Start(new() { AskDriverName = true });
        Assert.True(game.RunUntil(() => IsUp(game, "PanelDriverName"), 2f));

        // Nothing focuses the field first, unlike TypeInto, so the letters arrive only if the
        // dialog takes the focus when it opens.
        game.Host.Type("Pat");
        game.Host.Step();
        game.Host.Tap(Key.Enter);
        game.Run(0.5f);

        Assert.False(IsUp(game, "PanelDriverName"));
        Assert.Equal("Pat", Prefs.GetString(Manager.OnlineUsernameKey, string.Empty));
    }

    [Fact]
    public void ANameTypedAtTheFirstStartIsTheOnlineNameAndTheSettingsChangeIt()
    {
        using var game = TestGame.Start(new() { AskDriverName = true });
        Assert.True(game.RunUntil(() => IsUp(game, "PanelDriverName"), 2f));

        // SAVE with nothing typed explains itself and keeps the question up.
        game.Press("DriverNameSave");
        Assert.Equal(DriverNameScreen.EmptyHint, game.Host.Label("DriverNameHint"));
        Assert.True(IsUp(game, "PanelDriverName"));

        // The slash is dropped and the spaces are trimmed, which leaves "Rosa" for the preference
        // and the online field alike.
        TypeInto(game, "DriverNameInput", " Rosa/ ");
        game.Host.Tap(Key.Enter);
        game.Run(0.5f);
        Assert.False(IsUp(game, "PanelDriverName"));
        Assert.Equal("Rosa", Prefs.GetString(Manager.OnlineUsernameKey, string.Empty));
        Assert.Equal("Rosa", game.Screens.UsernameInput!.Text);

        game.Press("SettingsButton");
        game.Run(0.5f);
        Assert.Equal("Rosa", game.Host.Label("SettingsDriverName"));
        game.Press("ChangeDriverName");
        game.Run(0.3f);
        Assert.True(IsUp(game, "PanelDriverName"));
        Assert.Equal("Rosa", game.Find("DriverNameInput").GetComponent<InputField>()!.Text);
        // The field opens with the present name in it, so it is emptied to make the new name come
        // from the typed text alone.
        game.Find("DriverNameInput").GetComponent<InputField>()!.Text = string.Empty;
        TypeInto(game, "DriverNameInput", "Big Al");
        game.Press("DriverNameSave");
        game.Run(0.5f);
        Assert.Equal("Big Al", game.Host.Label("SettingsDriverName"));

        using var again = game.Restart();
        Assert.Equal("Big Al", again.Screens.UsernameInput!.Text);
    }

    [Fact]
    public async Task TheNameGivenAtTheFirstStartIsTheOneTheOnlineSearchLogsInWith()
    {
        int port;
        // Port 0 lets the system pick a free port. The listener must be closed before the service
        // binds the same number, hence the inner block.
        using (var listener = new TcpListener(IPAddress.Loopback, 0))
        {
            listener.Start();
            port = ((IPEndPoint)listener.LocalEndpoint).Port;
        }

        string address = $"http://127.0.0.1:{port}/";
        // The service gets the address without its final slash, while the game and the request
        // below use it with the slash because paths are appended directly.
        await using var service = ServiceApp.Create(["--urls", address.TrimEnd('/')], builder => builder.Logging.ClearProviders());
        await service.StartAsync();
        using var game = TestGame.Start(new() { AskDriverName = true, ServerUrl = address });
        Assert.True(game.RunUntil(() => IsUp(game, "PanelDriverName"), 2f));
        TypeInto(game, "DriverNameInput", "Rosa");
        game.Press("DriverNameSave");
        game.Run(0.5f);

        game.Press("Online");
        game.Run(0.5f);
        Assert.Equal("Rosa", game.Screens.UsernameInput!.Text);
        game.Press("OpenLobbies");
        game.Press("CreateLobby");
        Assert.True(game.RunUntil(() => Network.IsInLobby, 10f), "no lobby was opened");

        // The lobby list is asked for by a separate client, so the name is proved to have reached
        // the service and not just the game's own screen.
        using var http = new HttpClient();
        using var body = new StringContent(JsonMapper.ToJson(new Messages.LobbyListRequest(null, Network.Version.TrimStart('/'))), System.Text.Encoding.UTF8, "application/json");
        var listed = JsonMapper.FromJson<Messages.LobbyListResponse>(await (await http.PostAsync(address + "Lobby/List", body)).Content.ReadAsStringAsync())!;
        Assert.Contains(listed.lobbies ?? [], l => l.connections?.Contains("Rosa") == true);
        await service.StopAsync();
    }

    /// <summary>
    /// The dialog counts as up when the scene finds an object of that name, so the name must match
    /// exactly.
    /// </summary>
    private static bool IsUp(TestGame game, string name) => game.Host.Scene.Find(name) != null;

    /// <summary>
    /// Focus comes first, because typed characters go to the active field, and the step lets the
    /// game take them in before the caller presses anything.
    /// </summary>
    private static void TypeInto(TestGame game, string field, string text)
    {
        game.Find(field).GetComponent<InputField>()!.ActivateInputField();
        game.Host.Type(text);
        game.Host.Step();
    }
}

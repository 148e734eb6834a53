/*
 * Builds the panel on a bare canvas and feeds it scripted Lobby/List answers. Show opens the panel
 * and takes in the first answer; RunSeconds then advances game time in fixed frames until the
 * renewal asks again, and Settle lets that answer arrive. The helpers at the end read the entries
 * back from the scene, so the checks see what a player would.
 */
using Haulvex.Engine;
using Tarvo;

namespace Haulvex.Tests.Net;

/// <summary>The lobby list panel against the scripted service: its entries, its loading indicator and its 5-second renewal.</summary>
public sealed class LobbyListRenewerTests : IDisposable
{
    private const string Token = "tok-0123456789abcdef";
    /// <summary>
    /// Ids 4 and 6 count as having one member, because the empty name beside dora is not counted.
    /// Id 5 has two members and gets no entry.
    /// </summary>
    private const string ThreeLobbies =
        "{\"error\":{\"message\":\"\"},\"lobbies\":[{\"id\":4,\"connections\":[\"anna\"]},{\"id\":5,\"connections\":[\"ben\",\"cleo\"]},{\"id\":6,\"connections\":[\"\",\"dora\"]}]}";

    /// <summary>
    /// A quarter second is exact in binary, so the frame times add up without drift: 20 frames make
    /// one 5-second period.
    /// </summary>
    private const float Dt = 0.25f;

    private readonly NetworkTestBed bed = new();
    private readonly LobbyListNodes panel;

    public LobbyListRenewerTests()
    {
        // The token is set directly, so no login exchange has to be scripted.
        Network.CurrentToken = Token;
        panel = LobbyListPanel.Build(Ui.Canvas("Canvas"));
    }

    private Visibility Loading => panel.Renewer.lobbiesLoading!;

    private Transform Entries => panel.Renewer.lobbiesPanel!;

    [Fact]
    public void OnlyLobbiesWithOneMemberGetAnEntryNamedAfterThatMember()
    {
        bed.Service.Answer("Lobby/List", ThreeLobbies);

        Show();

        Assert.Equal(["anna", "dora"], EntryNames());
        Assert.False(Loading.activeSelf);
    }

    [Fact]
    public void AnEntryChoosesTheLobbyAtItsPositionInTheListAndTheCreateControlAsksForANewOne()
    {
        bed.Service.Answer("Lobby/List", ThreeLobbies);
        Show();
        var chosen = new List<string>();
        panel.Renewer.onJoin.AddListener(position => chosen.Add("join " + position));
        panel.Renewer.onCreate.AddListener(() => chosen.Add("create"));

        foreach (var entry in EntryObjects())
            Assert.True(entry.GetComponent<Button>()!.Press());
        Assert.True(panel.Create.Press());

        // Positions count in the received list, not among the entries. The lobby of ben and cleo
        // has no entry but still takes position 1, so dora's entry joins position 2.
        Assert.Equal(["join 0", "join 2", "create"], chosen);
    }

    [Fact]
    public void ANewListReplacesTheEntriesOfThePreviousOne()
    {
        bed.Service.Answer("Lobby/List", ThreeLobbies);
        Show();
        bed.Service.Answer("Lobby/List", "{\"error\":{\"message\":\"\"},\"lobbies\":[{\"id\":9,\"connections\":[\"emil\"]}]}");

        RunSeconds(LobbyListRenewer.RenewPeriod);
        bed.Settle();
        bed.Frame(0);

        Assert.Equal(["emil"], EntryNames());
        // The child at defaultChild is not one of the entries. It must stay in place and hidden
        // when they are replaced.
        Assert.False(Entries.GetChild(panel.Renewer.defaultChild).SceneObject.ActiveSelf);
    }

    /// <summary>
    /// One answer is readable but carries an error and an empty list, the other has no body.
    /// Neither may be taken for a list without lobbies, which would clear the entries.
    /// </summary>
    [Theory]
    [InlineData("{\"error\":{\"message\":\"No login token was given.\"},\"lobbies\":[]}")]
    [InlineData("")]
    public void AFailedListKeepsTheIndicatorOpenAndTheEntriesAsTheyWere(string answer)
    {
        bed.Service.Answer("Lobby/List", ThreeLobbies);
        Show();
        bed.Service.Answer("Lobby/List", answer);

        RunSeconds(LobbyListRenewer.RenewPeriod);
        bed.Settle();

        Assert.True(Loading.activeSelf);
        Assert.Equal(["anna", "dora"], EntryNames());
    }

    /// <summary>
    /// No lobby at all and a lobby with two members both count as empty, since neither gives an
    /// entry.
    /// </summary>
    [Theory]
    [InlineData("[]", true)]
    [InlineData("[{\"id\":5,\"connections\":[\"ben\",\"cleo\"]}]", true)]
    [InlineData("[{\"id\":4,\"connections\":[\"anna\"]}]", false)]
    public void AListWithNoDriverWaitingSaysSoAndAskedAgainShowsTheDriversThatCame(string lobbies, bool empty)
    {
        var note = panel.Renewer.emptyNote!;
        bed.Service.Answer("Lobby/List", "{\"error\":{\"message\":\"\"},\"lobbies\":" + lobbies + "}");
        Assert.False(note.ActiveSelf);

        Show();

        // ActiveInHierarchy also needs the parents to be active, so this checks that the note can
        // really be seen on the open panel.
        Assert.Equal(empty, note.ActiveInHierarchy);
        Assert.Equal("No lobbies open: create one.", note.GetComponent<Text>()!.text);
        Assert.Equal(empty ? 0 : 1, EntryNames().Length);

        bed.Service.Answer("Lobby/List", ThreeLobbies);
        RunSeconds(LobbyListRenewer.RenewPeriod);
        bed.Settle();
        bed.Frame(0);
        Assert.False(note.ActiveSelf);
        Assert.Equal(["anna", "dora"], EntryNames());
    }

    [Fact]
    public void TheListIsAskedForOnShowingAndEveryFiveSecondsUntilHidden()
    {
        bed.Service.Answer("Lobby/List", "{\"error\":{\"message\":\"\"},\"lobbies\":[]}");

        Show();
        Assert.Single(bed.Service.RequestsTo("Lobby/List"));

        // Stops at 4.75 seconds, one frame before the renewal is due, so a period that is too
        // short would show as a second request.
        RunSeconds(LobbyListRenewer.RenewPeriod - Dt);
        bed.Settle();
        Assert.Single(bed.Service.RequestsTo("Lobby/List"));
        RunSeconds(Dt);
        // Read before Settle, while the second answer is still outstanding; the indicator closes
        // only once the list has come.
        Assert.True(Loading.activeSelf);
        bed.Settle();
        Assert.Equal(2, bed.Service.RequestsTo("Lobby/List").Count);
        Assert.False(Loading.activeSelf);

        // Ten more seconds hold two renewals, which brings the count from 2 to 4. After hiding, 15
        // seconds add none.
        RunSeconds(2 * LobbyListRenewer.RenewPeriod);
        bed.Settle();
        Assert.Equal(4, bed.Service.RequestsTo("Lobby/List").Count);

        panel.Panel.SceneObject.SetActive(false);
        RunSeconds(3 * LobbyListRenewer.RenewPeriod);
        bed.Settle();
        Assert.Equal(4, bed.Service.RequestsTo("Lobby/List").Count);
    }

    [Fact]
    public void ReenablingRestartsTheRenewalInsteadOfAddingASecondOne()
    {
        bed.Service.Answer("Lobby/List", "{\"error\":{\"message\":\"\"},\"lobbies\":[]}");
        Show();
        RunSeconds(2);

        // A disabled component keeps its tasks, so only the restart keeps a single renewal running.
        panel.Renewer.Enabled = false;
        panel.Renewer.Enabled = true;
        RunSeconds(LobbyListRenewer.RenewPeriod);
        bed.Settle();

        // One request on showing, one on enabling again and one 5 seconds later. Had the first
        // renewal lived on, it would have asked 3 seconds after the restart and made the count 4.
        Assert.Equal(3, bed.Service.RequestsTo("Lobby/List").Count);
    }

    public void Dispose() => bed.Dispose();

    private void Show()
    {
        panel.Panel.Open(true);
        bed.Settle();
        // A frame of zero length lets the scene take up the new entries without moving the
        // renewal's clock.
        bed.Frame(0);
    }

    private void RunSeconds(float seconds)
    {
        // The small margin stops a rounding error from adding a frame: 2 seconds give 8 frames,
        // and one Dt gives exactly one.
        for (float t = 0; t < seconds - 1e-4f; t += Dt)
            bed.Frame(Dt);
    }

    private string[] EntryNames() => [.. EntryObjects().Select(entry => entry.GetComponentInChildren<Text>()!.text)];

    private List<SceneObject> EntryObjects()
    {
        var entries = new List<SceneObject>();
        // Starts after the child at defaultChild. Inactive and destroyed children are passed over,
        // so replaced entries that are still attached are not counted.
        for (int i = panel.Renewer.defaultChild + 1; i < Entries.ChildCount; i++)
        {
            var entry = Entries.GetChild(i).SceneObject;
            if (entry.ActiveSelf && !entry.IsDestroyed)
                entries.Add(entry);
        }

        return entries;
    }
}

using System.Collections;
using Haulvex;
using Haulvex.Engine;

namespace Tarvo;

/// <summary>The lobby list panel: shows the open lobbies that wait for a second player and asks for the list again every 5 seconds while shown.</summary>
/// <remarks>
/// The last child <see cref="lobbiesPanel"/> has at creation is the entry template; entries are its clones after it.
/// The choice goes out through <see cref="onJoin"/> and <see cref="onCreate"/>, which the scene points at the race
/// controller's search (its login type, target lobby and <c>FindMatch</c>).
/// </remarks>
public sealed class LobbyListRenewer : Component
{
    /// <summary>Seconds between two lobby list requests while the panel is shown.</summary>
    public const float RenewPeriod = 5f;

    /// <summary>What the panel says when no driver waits in a lobby of their own.</summary>
    public const string EmptyText = "No lobbies open: create one.";

    /// <summary>What the search says when the lobby chosen from the list has gone by the time the join arrives.</summary>
    public const string DriverLeftHeader = "That driver has left.";

    public const string DriverLeftText = "Race another driver, or create a lobby of your own.";

    public Visibility? lobbiesLoading;
    public Transform? lobbiesPanel;

    /// <summary>Shown in place of the entries when an answer lists no lobby to join.</summary>
    public SceneObject? emptyNote;

    /// <summary>Raised with the lobby's position in the last list when its entry is pressed.</summary>
    public GameEvent<int> onJoin = new();

    /// <summary>Raised by <see cref="CreateLobby"/>.</summary>
    public GameEvent onCreate = new();

    public int defaultChild;
    public TaskHandle? renewer;

    protected internal override void Awake()
    {
        Network.OnLobbyList += LobbyList;
        defaultChild = (lobbiesPanel?.ChildCount ?? 0) - 1;
    }

    protected internal override void OnEnable()
    {
        Network.LobbyList();
        StopTask(renewer);
        renewer = StartTask(Renew());
        lobbiesLoading?.Open(true);
    }

    protected internal override void OnDestroy() => Network.OnLobbyList -= LobbyList;

    /// <summary>Replaces the entries with one per lobby that has exactly one member; an entry's button joins that lobby.</summary>
    public void LobbyList(Messages.Lobby[] lobbies)
    {
        lobbiesLoading?.Close();
        if (lobbiesPanel == null || defaultChild < 0)
            return;
        for (int i = lobbiesPanel.ChildCount - 1; i > defaultChild; i--)
            Destroy(lobbiesPanel.GetChild(i).SceneObject);

        var template = lobbiesPanel.GetChild(defaultChild).SceneObject;
        int shown = 0;
        for (int i = 0; i < lobbies.Length; i++)
        {
            if (lobbies[i] is not { } lobby || lobby.GetMemberCount() != 1)
                continue;
            shown++;
            var entry = Instantiate(template, lobbiesPanel);
            entry.SetActive(true);
            var label = entry.GetComponentInChildren<Text>();
            if (label != null)
                label.text = lobby.connections!.First(name => !string.IsNullOrEmpty(name))!;
            int position = i;
            entry.GetComponentInChildren<Button>()?.OnClick.AddListener(() => onJoin.Invoke(position));
        }

        emptyNote?.SetActive(shown == 0);
    }

    /// <summary>Bound to the panel's create control: the search opens a lobby of its own.</summary>
    public void CreateLobby() => onCreate.Invoke();

    private IEnumerator Renew()
    {
        yield return Wait.Seconds(RenewPeriod);
        Network.LobbyList();
        lobbiesLoading?.Open(true);
        renewer = StartTask(Renew());
    }
}

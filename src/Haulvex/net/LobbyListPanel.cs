using System.Numerics;
using Haulvex.Engine;
using Tarvo;

namespace Haulvex;

/// <summary>The lobby list panel's nodes that other screens drive.</summary>
public sealed record LobbyListNodes(Visibility Panel, LobbyListRenewer Renewer, Button Create, Button Close);

/// <summary>Builds the lobby list: a scrolling column of drivers waiting in a lobby, a searching indicator, and the create and close controls.</summary>
public static class LobbyListPanel
{
    private static readonly Vector2 RowSize = new(536, 64);

    public static LobbyListNodes Build(SceneObject canvas)
    {
        var shade = Ui.Fill("PanelLobbies", canvas, active: false);
        shade.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 0.55f));
        var fade = shade.AddComponent<Visibility>(v => v.aSpeed = 5f);

        var dialog = Ui.Panel("Dialog", shade, Ui.Center, Vector2.Zero, new Vector2(640, 580), Theme.Panel, 22).SceneObject;
        Ui.Label("Header", dialog, "OPEN LOBBIES", Ui.TopCenter, new Vector2(0, -22), new Vector2(580, 56), 40, color: Theme.Accent);
        Ui.Label("Hint", dialog, "Race a driver who is waiting, or open your own lobby.", Ui.TopCenter, new Vector2(0, -80), new Vector2(580, 34), 22, color: Theme.TextDim);

        var frame = Ui.Panel("ListFrame", dialog, Ui.TopCenter, new Vector2(0, -126), new Vector2(576, 296), Theme.Backdrop, 14).SceneObject;
        var entries = List(frame);
        var empty = Ui.Label("NoLobbies", frame, LobbyListRenewer.EmptyText, Ui.Center, Vector2.Zero, new Vector2(520, 60), 26, color: Theme.TextDim);
        empty.SceneObject.SetActive(false);
        var loading = Searching(dialog);

        var create = Ui.Button("CreateLobby", dialog, "CREATE LOBBY", Ui.BottomCenter, new Vector2(-134, 30), new Vector2(280, 68));
        var close = Ui.Button("CloseLobbies", dialog, "CLOSE", Ui.BottomCenter, new Vector2(164, 30), new Vector2(200, 68), Theme.PanelLight);

        // Set before the component wakes: its first activation counts the template as the list's last child.
        var renewer = shade.AddComponent<LobbyListRenewer>(r =>
        {
            r.lobbiesLoading = loading;
            r.lobbiesPanel = entries.Transform;
            r.emptyNote = empty.SceneObject;
        });
        create.OnClick.AddListener(renewer.CreateLobby);
        close.OnClick.AddListener(() => fade.Open(false));
        return new LobbyListNodes(fade, renewer, create, close);
    }

    /// <summary>The scrolling column; its only child at build time is the hidden entry template.</summary>
    private static SceneObject List(SceneObject frame)
    {
        var viewport = Ui.Fill("Viewport", frame, 12);
        viewport.AddComponent<RectMask>();
        var content = new SceneObject("Lobbies", viewport);
        var rect = content.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = new Vector2(0, 1);
            r.AnchorMax = new Vector2(1, 1);
            r.Pivot = new Vector2(0.5f, 1);
            r.SizeDelta = Vector2.Zero;
        });
        content.AddComponent<VerticalLayout>(l =>
        {
            l.Spacing = 8;
            l.ChildAlignment = TextAlign.UpperCenter;
        });
        content.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        viewport.AddComponent<ScrollView>(s =>
        {
            s.Content = rect;
            s.Horizontal = false;
            s.MovementType = ScrollMovement.Clamped;
        });
        Entry(content);
        return content;
    }

    /// <summary>The template of one entry: the waiting driver's name first (the label the list fills in), then the join cue.</summary>
    private static void Entry(SceneObject content)
    {
        var row = Ui.Node("LobbyEntry", content, Ui.TopCenter, Vector2.Zero, RowSize, active: false);
        var back = row.AddComponent<Image>(i =>
        {
            i.Color = Theme.PanelLight;
            i.CornerRadius = 14;
        });
        Ui.Label("Name", row, string.Empty, Ui.LeftCenter, new Vector2(24, 0), new Vector2(360, 64), 30, TextAlign.MiddleLeft);
        var cue = Ui.Panel("JoinCue", row, Ui.RightCenter, new Vector2(-10, 0), new Vector2(120, 46), Theme.Accent, 12);
        cue.RaycastTarget = false;
        Ui.Label("JoinText", cue.SceneObject, "RACE", Ui.Center, Vector2.Zero, new Vector2(120, 46), 24, color: Theme.Backdrop);
        row.AddComponent<Button>(b => b.TargetGraphic = back);
    }

    /// <summary>The searching indicator under the list, faded in while a request for the list is out.</summary>
    private static Visibility Searching(SceneObject dialog)
    {
        var badge = Ui.Panel("LobbiesLoading", dialog, Ui.TopCenter, new Vector2(0, -428), new Vector2(260, 36), Theme.PanelLight, 18);
        badge.RaycastTarget = false;
        var label = Ui.Label("Searching", badge.SceneObject, "Searching", Ui.Center, Vector2.Zero, new Vector2(240, 36), 22, color: Theme.TextDim);
        label.SceneObject.AddComponent<TextThreeDot>(t =>
        {
            t.text = label;
            t.Message = "Searching";
        });
        badge.SceneObject.SetActive(false);
        return badge.SceneObject.AddComponent<Visibility>(v => v.aSpeed = 6f);
    }
}

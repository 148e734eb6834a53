/*
 * Assembles the four full-canvas screens of an online race in code and hands back the nodes that
 * other code shows, hides, reads or wires. Build calls one helper per screen and packs the results
 * into the record; the static class keeps nothing, so a second call would build a second set. The
 * screens start inactive and no click handler is attached here, which leaves both to whoever holds
 * the record. Once built, two small components keep their labels current from Manager's gauge
 * rotation and opponent name.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The online screens' nodes that the screen manager and the search drive.</summary>
public sealed record OnlinePanelNodes(
    Visibility PanelOnline,
    InputField UsernameInput,
    Button FindMatch,
    Button Lobbies,
    Button CloseOnline,
    Visibility PanelWaiting,
    RectTransform[] waitingGauge,
    Button CancelSearch,
    Visibility PanelMatchFound,
    Visibility PanelLoading);

/// <summary>Builds the online screens: the name entry with the search controls, the waiting gauge, the match-found card and the loading cover.</summary>
public static class OnlinePanels
{
    public static OnlinePanelNodes Build(SceneObject canvas)
    {
        var (online, input, find, lobbies, close) = Entry(canvas);
        var (waiting, needles, cancel) = Waiting(canvas);
        var found = MatchFound(canvas);
        var loading = Loading(canvas);
        // The arguments are positional and four of them are buttons, so two swapped ones would
        // still compile and get each other's handlers.
        return new OnlinePanelNodes(online, input, find, lobbies, close, waiting, needles, cancel, found, loading);
    }

    /// <summary>The name entry: the name typed last comes back; the search starts from here or from the lobby list.</summary>
    private static (Visibility, InputField, Button, Button, Button) Entry(SceneObject canvas)
    {
        var shade = Shade("PanelOnline", canvas);
        var dialog = Ui.Panel("Dialog", shade.SceneObject, Ui.Center, Vector2.Zero, new Vector2(600, 400), Theme.Panel, 22).SceneObject;
        Ui.Label("Header", dialog, "RACE ONLINE", Ui.TopCenter, new Vector2(0, -24), new Vector2(540, 56), 40, color: Theme.Accent);
        Ui.Label("Hint", dialog, "A race costs 1 gem once a driver is found.", Ui.TopCenter, new Vector2(0, -82), new Vector2(540, 30), 22, color: Theme.TextDim);

        var field = Ui.Panel("UsernameInput", dialog, Ui.TopCenter, new Vector2(0, -130), new Vector2(480, 70), Theme.Backdrop, 14);
        field.OutlineWidth = 2;
        field.OutlineColor = Theme.Line;
        // The placeholder comes first: a search without a name writes its hint into the first label.
        var placeholder = Ui.Label("Placeholder", field.SceneObject, "Your driver name", Ui.Center, Vector2.Zero, new Vector2(440, 60), 28, TextAlign.MiddleLeft, Theme.TextDim);
        // Shares the placeholder's rectangle and alignment, so typed text appears where the hint
        // stood. The input field writes to this label and stops at 16 characters.
        var typed = Ui.Label("Text", field.SceneObject, string.Empty, Ui.Center, Vector2.Zero, new Vector2(440, 60), 28, TextAlign.MiddleLeft, Theme.TextColor);
        var input = field.SceneObject.AddComponent<InputField>(f =>
        {
            f.TextComponent = typed;
            f.Placeholder = placeholder;
            f.CharacterLimit = 16;
        });

        var find = Ui.Button("FindMatch", dialog, "FIND MATCH", Ui.BottomCenter, new Vector2(-140, 110), new Vector2(260, 70));
        var lobbies = Ui.Button("OpenLobbies", dialog, "LOBBIES", Ui.BottomCenter, new Vector2(140, 110), new Vector2(260, 70), Theme.PanelLight);
        var close = Ui.Button("CloseOnline", dialog, "CLOSE", Ui.BottomCenter, new Vector2(0, 26), new Vector2(200, 60), Theme.PanelLight, 26);
        return (shade, input, find, lobbies, close);
    }

    /// <summary>The search: a dial whose needle sweeps on while the service is asked for a driver.</summary>
    private static (Visibility, RectTransform[], Button) Waiting(SceneObject canvas)
    {
        var shade = Shade("PanelWaiting", canvas);
        var dialog = Ui.Panel("Dialog", shade.SceneObject, Ui.Center, Vector2.Zero, new Vector2(520, 500), Theme.Panel, 22).SceneObject;
        Ui.Label("Header", dialog, "LOOKING FOR A DRIVER", Ui.TopCenter, new Vector2(0, -24), new Vector2(480, 52), 34, color: Theme.Accent);

        var bezel = Ui.Panel("Bezel", dialog, Ui.Center, new Vector2(0, 6), new Vector2(260, 260), Theme.Backdrop, 130);
        bezel.OutlineWidth = 3;
        bezel.OutlineColor = Theme.Line;
        bezel.RaycastTarget = false;
        var dial = bezel.SceneObject;
        // No image is added to this node; the visible needle is the polyline below, which
        // GaugeNeedle ties to it. The same node goes back to the caller as the waiting gauge, so
        // replacing it in one place alone would part the drawn needle from the node the search is
        // given.
        var pointer = Ui.Node("GaugePointer", dial, Ui.Center, Vector2.Zero, new Vector2(10, 10)).GetComponent<RectTransform>()!;
        var line = Ui.Fill("Needle", dial).AddComponent<Polyline>(l =>
        {
            l.Color = Theme.Accent;
            l.Width = 8;
        });
        line.SceneObject.AddComponent<GaugeNeedle>(g =>
        {
            g.pointer = pointer;
            g.line = line;
        });
        var hub = Ui.Panel("Hub", dial, Ui.Center, Vector2.Zero, new Vector2(44, 44), Theme.Panel, 22);
        hub.OutlineWidth = 3;
        hub.OutlineColor = Theme.Accent;
        hub.RaycastTarget = false;

        var elapsed = Ui.Label("SearchTime", dialog, "0 s", Ui.Center, new Vector2(0, -144), new Vector2(300, 34), 26, color: Theme.TextDim);
        elapsed.SceneObject.AddComponent<SearchClock>(c => c.label = elapsed);

        var cancel = Ui.Button("CancelSearch", dialog, "CANCEL", Ui.BottomCenter, new Vector2(0, 26), new Vector2(220, 64), Theme.PanelLight, 26);
        return (shade, [pointer], cancel);
    }

    /// <summary>
    /// Returns just the fade control: the card has no button, so it stays up until the holder of
    /// that control hides it. The rival's name needs no call either, as the component on its label
    /// fetches it.
    /// </summary>
    private static Visibility MatchFound(SceneObject canvas)
    {
        var shade = Shade("PanelMatchFound", canvas);
        var dialog = Ui.Panel("Dialog", shade.SceneObject, Ui.Center, Vector2.Zero, new Vector2(560, 240), Theme.Panel, 22).SceneObject;
        Ui.Label("Header", dialog, "DRIVER FOUND", Ui.TopCenter, new Vector2(0, -30), new Vector2(500, 64), 48, color: Theme.Accent);
        var rival = Ui.Label("Rival", dialog, string.Empty, Ui.Center, new Vector2(0, -6), new Vector2(500, 44), 32, color: Theme.TextColor);
        rival.SceneObject.AddComponent<RivalName>(r => r.label = rival);
        Ui.Label("Hint", dialog, "Get ready at the line.", Ui.BottomCenter, new Vector2(0, 34), new Vector2(500, 40), 24, color: Theme.TextDim);
        return shade;
    }

    /// <summary>
    /// Does not use Shade, because it covers the screen with the theme's backdrop colour instead of
    /// translucent black; the fade speed of 5 is the same.
    /// </summary>
    private static Visibility Loading(SceneObject canvas)
    {
        var cover = Ui.Fill("PanelLoading", canvas, active: false);
        cover.AddComponent<Image>(i => i.Color = Theme.Backdrop);
        Ui.Label("Loading", cover, "LOADING...", Ui.Center, Vector2.Zero, new Vector2(600, 80), 44, color: Theme.TextColor);
        return cover.AddComponent<Visibility>(v => v.aSpeed = 5f);
    }

    /// <summary>
    /// The fade component sits on the full-canvas node itself, so a dialog parented to that node
    /// comes and goes with it. Black at 0.55 alpha leaves the screen behind dimly in view.
    /// </summary>
    private static Visibility Shade(string name, SceneObject canvas)
    {
        var shade = Ui.Fill(name, canvas, active: false);
        shade.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 0.55f));
        return shade.AddComponent<Visibility>(v => v.aSpeed = 5f);
    }

    /// <summary>The seconds the search has run, read off the search's own clock, the gauge, which turns at a fixed rate.</summary>
    private sealed class SearchClock : Component
    {
        public Text? label;

        /// <summary>
        /// Starts at −1, which no clamped reading can equal, so the first update writes even "0 s".
        /// </summary>
        private int shown = -1;

        protected internal override void Update()
        {
            if (label == null || Manager.Instance is not { } race)
                return;
            // Rotation divided by the turning rate gives seconds, and a negative quotient counts
            // as 0. The added 0.001 keeps float rounding from holding back a full second: 2.9995
            // becomes 3.0005 and shows 3, while 2.99 still shows 2.
            int seconds = (int)MathF.Floor(MathF.Max(0f, race.gaugeRot / Manager.GaugeRate) + 1e-3f);
            // The text is rewritten when the whole second changes. Testing for a difference, not
            // for an increase, lets the label fall back to 0 when a new search restarts the gauge.
            if (seconds == shown)
                return;
            shown = seconds;
            label.text = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";
        }
    }

    /// <summary>Names the driver just found, whoever found them: the search, the lobby or the stand-in.</summary>
    private sealed class RivalName : Component
    {
        public Text? label;

        protected internal override void Update()
        {
            // Read afresh on each update, so a changed opponent shows without a call to this
            // panel. A null opponent empties the label, and " Rex " shows as "vs. Rex".
            if (label != null)
                label.text = Manager.Opponent is { } name ? "vs. " + name.Trim() : string.Empty;
        }
    }
}

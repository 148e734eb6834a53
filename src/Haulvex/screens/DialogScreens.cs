/*
 * Builds each dialog as a node tree under the canvas and hands back the references that other code
 * fills and wires; no click listener is added here. Each builder takes the same path: a hidden
 * full-screen shade, a centred card on it, then labels and buttons on the card. Four of them put a
 * Visibility on the shade, so the dialog opens and closes through it, while the offer is switched
 * with SetActive. Headers and messages that vary start empty, and ScreenManager writes them when
 * it opens the dialog.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The notification dialog's nodes.</summary>
public sealed record NotificationNodes(Visibility Panel, Text Header, Text Message, Button Ok, Button Close);

/// <summary>The confirm dialog's nodes: a question answered with OK or CANCEL.</summary>
public sealed record ConfirmNodes(Visibility Panel, Text Header, Text Message, Button Ok, Button Cancel);

/// <summary>The offer pop-up's nodes.</summary>
public sealed record OfferNodes(SceneObject Panel, Text Header, Text Message, Button Accept, Button Close);

/// <summary>The rating request's nodes.</summary>
public sealed record RatingNodes(SceneObject Panel, Visibility Fade, Button Rate, Button Later);

/// <summary>The statistics panel's nodes.</summary>
public sealed record StatisticsNodes(Visibility Panel, Text RacesWon, Text CarsUnlocked, Text DaysPlayed, Text OnlineRecord, Button Close);

/// <summary>Builds the dialogs that open over any screen: the notification, the confirm dialog, the video offer, the rating request and the statistics.</summary>
/// <remarks>Each sits on a shade that covers the screen and catches the pointer, so nothing under it takes a click.</remarks>
public static class DialogScreens
{
    /// <summary>
    /// Ok and Close are returned as separate buttons because ScreenManager treats them differently:
    /// NotifOk runs the stored action after closing, NotifClose drops it.
    /// </summary>
    public static NotificationNodes Notification(SceneObject canvas)
    {
        var shade = Shade(canvas, "PanelNotification");
        // The Visibility sits on the shade rather than the card, so the backdrop and the card come
        // and go together.
        var fade = shade.AddComponent<Visibility>(v => v.aSpeed = 5f);
        var card = Card(shade, new Vector2(640, 360));
        var header = Ui.Label("NotificationHeaderText", card, string.Empty, Ui.TopCenter, new Vector2(0, -26), new Vector2(540, 56), 40, color: Theme.Accent);
        var message = Ui.Label("NotificationText", card, string.Empty, Ui.Center, new Vector2(0, 14), new Vector2(540, 130), 28);
        var ok = Ui.Button("NotifOk", card, "OK", Ui.BottomCenter, new Vector2(0, 28), new Vector2(240, 72), fontSize: 34);
        var close = CloseButton(card, "NotifClose");
        return new NotificationNodes(fade, header, message, ok, close);
    }

    /// <summary>
    /// The record takes Ok before Cancel although Cancel is created first. Both are Buttons, so a
    /// swap would still compile and CANCEL would run the question's OK action.
    /// </summary>
    public static ConfirmNodes Confirm(SceneObject canvas)
    {
        var shade = Shade(canvas, "PanelConfirm");
        var fade = shade.AddComponent<Visibility>(v => v.aSpeed = 5f);
        var card = Card(shade, new Vector2(640, 360));
        var header = Ui.Label("ConfirmHeaderText", card, string.Empty, Ui.TopCenter, new Vector2(0, -26), new Vector2(540, 56), 40, color: Theme.Accent);
        var message = Ui.Label("ConfirmText", card, string.Empty, Ui.Center, new Vector2(0, 14), new Vector2(540, 130), 28);
        // Centres at -140 and 140 with 240-wide buttons leave a gap of 40 and reach 260 from the
        // middle, inside the card's half width of 320.
        var cancel = Ui.Button("ConfirmCancel", card, "CANCEL", Ui.BottomCenter, new Vector2(-140, 28), new Vector2(240, 72), Theme.PanelLight, 32);
        var ok = Ui.Button("ConfirmOk", card, "OK", Ui.BottomCenter, new Vector2(140, 28), new Vector2(240, 72), fontSize: 34);
        return new ConfirmNodes(fade, header, message, ok, cancel);
    }

    /// <summary>
    /// Returns the shade itself as the panel, since ScreenManager shows and hides the offer with
    /// SetActive and needs no Visibility on it.
    /// </summary>
    public static OfferNodes Offer(SceneObject canvas)
    {
        var shade = Shade(canvas, "PopNotification");
        var card = Card(shade, new Vector2(640, 400));
        // The positive offset lifts the ribbon over the card's top edge; the header is its child
        // and moves with it.
        var ribbon = Ui.Panel("Ribbon", card, Ui.TopCenter, new Vector2(0, 30), new Vector2(420, 64), Theme.Accent, 20).SceneObject;
        var header = Ui.Label("PopHeaderTxt", ribbon, string.Empty, Ui.Center, Vector2.Zero, new Vector2(400, 56), 36, color: Theme.Backdrop);
        var rewards = Ui.Node("Rewards", card, Ui.Center, new Vector2(0, 70), new Vector2(300, 80));
        Ui.Icon("Coin", rewards, Icons.Coin, Ui.Center, new Vector2(-48, 0), 72);
        Ui.Icon("Gem", rewards, Icons.Gem, Ui.Center, new Vector2(48, 0), 72);
        var message = Ui.Label("PopMsgTxt", card, string.Empty, Ui.Center, new Vector2(0, -30), new Vector2(560, 90), 28);
        // The button's own caption is empty because the play icon and the text are separate
        // children, the text shifted 24 to the right to clear the icon.
        var accept = Ui.Button("PopAccept", card, string.Empty, Ui.BottomCenter, new Vector2(0, 28), new Vector2(300, 80));
        Ui.Icon("Icon", accept.SceneObject, HudIcons.Play, Ui.LeftCenter, new Vector2(26, 0), 40, Theme.Backdrop);
        Ui.Label("Caption", accept.SceneObject, "WATCH", Ui.Center, new Vector2(24, 0), new Vector2(200, 60), 34, color: Theme.Backdrop);
        var close = CloseButton(card, "PopClose");
        // The offer must stay hidden until PopUpNotification activates it. Shade already builds it
        // inactive, so this call keeps that state.
        shade.SetActive(false);
        return new OfferNodes(shade, header, message, accept, close);
    }

    /// <summary>
    /// Returns both the shade and its Visibility. ScreenManager.CloseRating looks the Visibility up
    /// on the object it holds, so the component has to stay on the shade.
    /// </summary>
    public static RatingNodes Rating(SceneObject canvas)
    {
        var shade = Shade(canvas, "RateUSObject");
        var fade = shade.AddComponent<Visibility>(v => v.aSpeed = 5f);
        var card = Card(shade, new Vector2(620, 380));
        Ui.Label("Header", card, "ENJOYING HAULVEX?", Ui.TopCenter, new Vector2(0, -26), new Vector2(560, 56), 38, color: Theme.Accent);
        var stars = Ui.Node("Stars", card, Ui.Center, new Vector2(0, 40), new Vector2(400, 70));
        // Subtracting 2 centres the five stars: x runs -152, -76, 0, 76, 152, and 62-wide icons
        // leave 14 between them. Another count needs another middle index.
        for (int i = 0; i < 5; i++)
            Ui.Icon("Star" + i, stars, HudIcons.StarGlyph, Ui.Center, new Vector2((i - 2) * 76, 0), 62, Theme.Coin);
        Ui.Label("Message", card, "A store review helps a small garage a lot.", Ui.Center, new Vector2(0, -36), new Vector2(540, 40), 24, color: Theme.TextDim);
        var later = Ui.Button("RateUsCancel", card, "NOT NOW", Ui.BottomCenter, new Vector2(-140, 28), new Vector2(240, 72), Theme.PanelLight, 30);
        var rate = Ui.Button("RateUs", card, "RATE IT", Ui.BottomCenter, new Vector2(140, 28), new Vector2(240, 72), fontSize: 32);
        return new RatingNodes(shade, fade, rate, later);
    }

    /// <summary>
    /// The value labels read 0 until ScreenManager fills them: SetResults writes the first three,
    /// UpdateOnlineRecord the last.
    /// </summary>
    public static StatisticsNodes Statistics(SceneObject canvas)
    {
        var shade = Shade(canvas, "PanelStatistics");
        var fade = shade.AddComponent<Visibility>(v => v.aSpeed = 5f);
        var card = Card(shade, new Vector2(640, 460));
        Ui.Label("Header", card, "STATISTICS", Ui.TopCenter, new Vector2(0, -26), new Vector2(540, 56), 40, color: Theme.Accent);
        var races = Row(card, "RacesWon", "Races completed", HudIcons.Flag, 0);
        var trucks = Row(card, "CarsUnlocked", "Trucks bought", HudIcons.Tag, 1);
        var days = Row(card, "DaysPlayed", "Days played", HudIcons.Calendar, 2);
        var online = Row(card, "OnlineRecord", "Online record", HudIcons.Globe, 3);
        var close = CloseButton(card, "StatisticsClose");
        return new StatisticsNodes(fade, races, trucks, days, online, close);
    }

    /// <summary>
    /// Starts inactive so that building a dialog does not cover the screen; opening the dialog has
    /// to activate it.
    /// </summary>
    private static SceneObject Shade(SceneObject canvas, string name)
    {
        var shade = Ui.Fill(name, canvas, active: false);
        shade.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 0.6f));
        return shade;
    }

    /// <summary>
    /// Returns the scene object instead of the panel image, because callers only hang children on
    /// it; the outline is therefore set here.
    /// </summary>
    private static SceneObject Card(SceneObject shade, Vector2 size)
    {
        var card = Ui.Panel("Dialog", shade, Ui.Center, Vector2.Zero, size, Theme.Panel, 24);
        card.OutlineWidth = 2;
        card.OutlineColor = Theme.Line;
        return card.SceneObject;
    }

    private static Button CloseButton(SceneObject card, string name)
    {
        var close = Ui.Button(name, card, string.Empty, Ui.TopRight, new Vector2(-14, -14), new Vector2(52, 52), Theme.PanelLight);
        // A radius of 26 is half the 52 side, which makes the button round; change both together.
        // The lookup relies on the button having its Image on its own object.
        close.GetComponent<Image>()!.CornerRadius = 26;
        Ui.Icon("Icon", close.SceneObject, HudIcons.Close, Ui.Center, Vector2.Zero, 28, Theme.TextColor);
        return close;
    }

    /// <summary>
    /// The plain name goes to the value label and the name with "Row" to its panel, so a lookup by
    /// name can tell them apart. Only the value label is returned, as the caption never changes.
    /// </summary>
    private static Text Row(SceneObject card, string name, string caption, Sprite icon, int index)
    {
        // Rows step down by 84 and are 70 high, leaving 14 between them: index 0 sits at -100 and
        // index 3 at -352. A fifth, at -436, would run past the 460-high card.
        var row = Ui.Panel(name + "Row", card, Ui.TopCenter, new Vector2(0, -100 - index * 84), new Vector2(560, 70), Theme.Backdrop.WithAlpha(0.6f), 16).SceneObject;
        Ui.Icon("Icon", row, icon, Ui.LeftCenter, new Vector2(18, 0), 40, Theme.Accent);
        Ui.Label("Caption", row, caption, Ui.LeftCenter, new Vector2(74, 0), new Vector2(280, 50), 26, TextAlign.MiddleLeft, Theme.TextDim);
        return Ui.Label(name, row, "0", Ui.RightCenter, new Vector2(-22, 0), new Vector2(220, 56), 34, TextAlign.MiddleRight);
    }
}

using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The dealer's screen parts and showroom that the screen controller holds and the dealer drives.</summary>
/// <param name="View">The camera's viewpoint on the showroom truck; <paramref name="ViewPivot"/> is the point it orbits.</param>
public sealed record DealerPanelNodes(
    Visibility Page,
    RectTransform DealerHolder,
    ScrollView DealerScrollView,
    Button Unlock,
    Button Select,
    GameCar DealerCar,
    SceneObject DealerCoster,
    SceneObject TruckBodiesGrid,
    Transform View,
    Transform ViewPivot,
    Button Back,
    DynamicIntText GoldText,
    DynamicIntText DiamondText,
    DealerFigures Figures);

/// <summary>Builds the dealer: the truck carousel along the bottom, the card with the price tag or the paint and the buy or use control, and the showroom turntable in the garage.</summary>
public static class DealerPanel
{
    /// <summary>Where the showroom turntable stands in the garage: the left bay, clear of the menu truck.</summary>
    public static readonly Vector3 ShowroomSpot = new(-8.4f, 0, 1.2f);


    private const float CarouselWidth = 1240;
    private const float EntryWidth = 200;

    /// <summary>From a carousel entry's anchor point to where the snap leaves the entry's centre.</summary>
    private const float SnapOffset = 287;

    public static DealerPanelNodes Build(SceneObject canvas, SceneObject garage)
    {
        var page = Ui.Fill("PanelDealer", canvas, active: false);
        var fade = page.AddComponent<Visibility>();
        var header = GarageFeatures.Header(page, "DEALER", "DealerBack");
        ChallengeBalance(page.Transform.Find("DEALERBar")!.SceneObject, fade);

        var (scroll, holder) = Carousel(page);

        var card = Ui.Panel("TruckCard", page, Ui.TopRight, new Vector2(-20, -112), new Vector2(400, 412), Theme.Panel, 18).SceneObject;
        var grid = Paint(card);
        var coster = PriceTag(card);
        var unlock = Ui.Button("DealerUnlock", card, "BUY", Ui.BottomCenter, new Vector2(0, 22), new Vector2(356, 70), fontSize: 32);
        var select = Ui.Button("DealerSelect", card, "DRIVE THIS TRUCK", Ui.BottomCenter, new Vector2(0, 22), new Vector2(356, 70), fontSize: 30);

        var figures = Figures(page);
        var (showroom, view, pivot) = Showroom(garage);
        return new DealerPanelNodes(fade, holder, scroll, unlock, select, showroom, coster, grid, view, pivot, header.Back, header.Gold, header.Gems, figures);
    }

    /// <summary>The figures of the truck on show, over the showroom's far wall: power, stock ET and trap speed, and an owned truck's ET now.</summary>
    private static DealerFigures Figures(SceneObject page)
    {
        var card = Ui.Panel("DealerFigures", page, Ui.TopLeft, new Vector2(20, -112), new Vector2(360, 116), Theme.Panel.WithAlpha(0.92f), 18).SceneObject;
        Text Row(SceneObject parent, string name, string caption, float y, Color color)
        {
            Ui.Label(name + "Caption", parent, caption, Ui.TopLeft, new Vector2(18, y), new Vector2(110, 30), 17, TextAlign.MiddleLeft, Theme.TextDim);
            return Ui.Label(name, parent, string.Empty, Ui.TopLeft, new Vector2(128, y), new Vector2(222, 30), 20, TextAlign.MiddleLeft, color);
        }

        var power = Row(card, "DealerPower", "POWER", -8, Theme.TextColor);
        var stock = Row(card, "DealerStockET", "STOCK 1/4", -42, Theme.TextColor);
        var yoursRow = Ui.Node("DealerYoursRow", card, Ui.TopLeft, Vector2.Zero, new Vector2(360, 116));
        var yours = Row(yoursRow, "DealerYoursET", "YOURS NOW", -76, Theme.Accent);
        return card.AddComponent<DealerFigures>(f =>
        {
            f.Power = power;
            f.Stock = stock;
            f.Yours = yours;
        });
    }

    /// <summary>The won challenges beside the coins and gems, for the trucks that unlock with them; read as the dealer opens, since only races change it.</summary>
    private static void ChallengeBalance(SceneObject bar, Visibility page)
    {
        var pill = Ui.Panel("ChallengeBalance", bar, Ui.RightCenter, new Vector2(-454, 0), new Vector2(150, 56), Theme.PanelLight, 28).SceneObject;
        Ui.Icon("Icon", pill, WeeklyChallengePanel.ChallengeIcon, Ui.LeftCenter, new Vector2(8, 0), 42);
        var amount = Ui.Label("ChallengeAmount", pill, "0", Ui.RightCenter, new Vector2(-18, 0), new Vector2(84, 56), 30, TextAlign.MiddleRight, Theme.Accent);
        page.onOpening.AddListener(() => amount.text = (UserData.User?.Balance(UserData.CurrencyTypes.Challenge) ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The scrolling strip of trucks: its content holds the entry template, copied once per catalogue truck at start-up.</summary>
    /// <remarks>
    /// The content is anchored so that the snap, which puts an entry's centre <see cref="SnapOffset"/> units right of the anchor,
    /// centres it; the padding lets the first and the last truck come to the centre too.
    /// </remarks>
    private static (ScrollView Scroll, RectTransform Holder) Carousel(SceneObject page)
    {
        // Darker than the other panels, so that the trucks not owned, drawn at half opacity, sink into it.
        var strip = Ui.Panel("DealerCarousel", page, Ui.BottomCenter, new Vector2(0, 16), new Vector2(CarouselWidth, 156), Theme.Backdrop.WithAlpha(0.95f), 18).SceneObject;
        float anchor = (CarouselWidth / 2 - SnapOffset) / CarouselWidth;
        float padding = CarouselWidth / 2 - EntryWidth / 2;
        var content = new SceneObject("DealerHolder", strip);
        var holder = content.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = r.AnchorMax = new Vector2(anchor, 0.5f);
            r.Pivot = new Vector2(0, 0.5f);
            r.SizeDelta = new Vector2(CarouselWidth, 136);
        });
        holder.AnchoredPosition = new Vector2(-anchor * CarouselWidth, 0);
        content.AddComponent<HorizontalLayout>(l =>
        {
            l.Spacing = 14;
            l.Padding = new Padding(padding, padding, 0, 0);
            l.ChildAlignment = TextAlign.MiddleLeft;
        });
        content.AddComponent<ContentSizeFitter>(f => f.HorizontalFit = FitMode.PreferredSize);
        TruckEntry(content);

        var scroll = strip.AddComponent<ScrollView>(s =>
        {
            s.Content = holder;
            s.Horizontal = true;
            s.Vertical = false;
            s.MovementType = ScrollMovement.Elastic;
            s.ScrollSensitivity = 60f;
        });
        return (scroll, holder);
    }

    /// <summary>The carousel entry template: the truck's picture as its image, its id in "Text" and a ring "Current" while it is on show.</summary>
    private static void TruckEntry(SceneObject holder)
    {
        var entry = Ui.Node("TruckTemplate", holder, Ui.Center, Vector2.Zero, new Vector2(EntryWidth, 125), active: false);
        var picture = entry.AddComponent<Image>();
        entry.AddComponent<Button>(b => b.TargetGraphic = picture);
        var current = Ui.Fill("Current", entry, inset: -3, active: false);
        current.AddComponent<Image>(i =>
        {
            i.Color = Color.Clear;
            i.CornerRadius = 16;
            i.OutlineWidth = 3;
            i.OutlineColor = Theme.Accent;
            i.RaycastTarget = false;
        });
        Ui.Label("Text", entry, string.Empty, Ui.BottomCenter, new Vector2(0, 4), new Vector2(EntryWidth - 16, 26), 18, color: Theme.TextColor).BestFit = true;
    }

    /// <summary>The paint area: a caption and the colour grid, whose first child is the colour entry template.</summary>
    private static SceneObject Paint(SceneObject card)
    {
        Ui.Label("PaintCaption", card, "PAINT", Ui.TopLeft, new Vector2(24, -14), new Vector2(200, 30), 20, TextAlign.MiddleLeft, Theme.TextDim);
        var grid = Ui.Node("TruckBodiesGrid", card, Ui.TopCenter, new Vector2(0, -54), new Vector2(356, 190));
        grid.AddComponent<GridLayout>(g =>
        {
            g.CellSize = new Vector2(80, 80);
            g.Spacing = new Vector2(12, 16);
            g.Constraint = GridConstraint.FixedColumnCount;
            g.ConstraintCount = 4;
        });

        var entry = Ui.Node("ColorTemplate", grid, Ui.Center, Vector2.Zero, new Vector2(80, 80), active: false);
        var swatch = entry.AddComponent<Image>(i =>
        {
            i.CornerRadius = 14;
            i.OutlineWidth = 2;
            i.OutlineColor = Theme.Line;
        });
        entry.AddComponent<Button>(b => b.TargetGraphic = swatch);
        var current = Ui.Fill("Current", entry, inset: -5, active: false);
        current.AddComponent<Image>(i =>
        {
            i.Color = Color.Clear;
            i.CornerRadius = 18;
            i.OutlineWidth = 3;
            i.OutlineColor = Theme.Accent;
            i.RaycastTarget = false;
        });
        var price = Ui.Node("holder", entry, Ui.BottomCenter, new Vector2(0, 4), new Vector2(72, 26));
        Mark(price, "gold", Icons.Coin);
        Mark(price, "diamond", Icons.Gem);
        Ui.Label("cost", price, string.Empty, Ui.RightCenter, new Vector2(-4, 0), new Vector2(44, 26), 17, TextAlign.MiddleRight);
        return grid;
    }

    // A price mark: a dark pill behind the icon and the price text, shown only while the colour is for sale.
    private static void Mark(SceneObject price, string name, Sprite icon)
    {
        var pill = Ui.Panel(name, price, Ui.Center, Vector2.Zero, new Vector2(72, 26), Theme.Backdrop.WithAlpha(0.82f), 13);
        pill.RaycastTarget = false;
        Ui.Icon("Icon", pill.SceneObject, icon, Ui.LeftCenter, new Vector2(3, 0), 21);
    }

    /// <summary>The price tag, laid over the paint area, which stays empty for a truck not owned.</summary>
    /// <remarks>A child "holder" with the marks "gold" and "diamond" and the text "cost"; a child "video" with the videos still needed in "cost" and the bar "fill".</remarks>
    private static SceneObject PriceTag(SceneObject card)
    {
        var tag = Ui.Panel("DealerCoster", card, Ui.TopCenter, Vector2.Zero, new Vector2(400, 270), Theme.Panel.WithAlpha(1), 18).SceneObject;
        Ui.Label("Caption", tag, "PRICE", Ui.TopLeft, new Vector2(24, -14), new Vector2(200, 30), 20, TextAlign.MiddleLeft, Theme.TextDim);

        var holder = Ui.Panel("holder", tag, Ui.TopCenter, new Vector2(0, -64), new Vector2(356, 150), Theme.PanelLight, 16).SceneObject;
        Ui.Icon("gold", holder, Icons.Coin, Ui.LeftCenter, new Vector2(18, 0), 64);
        Ui.Icon("diamond", holder, Icons.Gem, Ui.LeftCenter, new Vector2(18, 0), 64).SceneObject.SetActive(false);
        // Centred on the whole tag: a price in coins or gems clears the mark, and the thresholds have no mark.
        var cost = Ui.Label("cost", holder, string.Empty, Ui.Center, Vector2.Zero, new Vector2(300, 130), 46, color: Theme.TextColor);
        cost.BestFit = true;

        var video = Ui.Panel("video", tag, Ui.TopCenter, new Vector2(0, -64), new Vector2(356, 150), Theme.PanelLight, 16).SceneObject;
        video.SetActive(false);
        Ui.Label("Play", video, "▶", Ui.TopLeft, new Vector2(22, -14), new Vector2(60, 60), 44, color: Theme.Accent);
        Ui.Label("cost", video, "0", Ui.TopLeft, new Vector2(92, -12), new Vector2(90, 64), 52, TextAlign.MiddleLeft);
        Ui.Label("Left", video, "VIDEOS\r\nTO GO", Ui.TopLeft, new Vector2(182, -14), new Vector2(160, 60), 20, TextAlign.MiddleLeft, Theme.TextDim);
        var bar = Ui.Panel("Bar", video, Ui.BottomCenter, new Vector2(0, 22), new Vector2(316, 26), Theme.Line, 13).SceneObject;
        bar.GetComponent<Image>()!.RaycastTarget = false;
        var fill = new SceneObject("fill", video);
        fill.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = r.AnchorMax = r.Pivot = Ui.BottomCenter;
            r.SizeDelta = new Vector2(316, 26);
        }).AnchoredPosition = new Vector2(0, 22);
        fill.AddComponent<Image>(i =>
        {
            i.Color = Theme.Accent;
            i.CornerRadius = 13;
            i.Filled = true;
            i.FillAmount = 0;
            i.RaycastTarget = false;
        });
        return tag;
    }

    /// <summary>The turntable in the garage's left bay with the showroom truck on it, and the camera's view of it.</summary>
    private static (GameCar Car, Transform View, Transform Pivot) Showroom(SceneObject garage)
    {
        var showroom = new SceneObject("Showroom", garage);
        showroom.Transform.LocalPosition = ShowroomSpot;

        var stage = new MeshBuilder("showroom-turntable");
        // The accent rim sits lower than the deck, so their tops never share a plane.
        stage.Cylinder(new Vector3(0, 0.05f, 0), 3.7f, 0.1f, Color.FromBytes(0x30, 0x33, 0x39), 48, 'y', Color.FromBytes(0x3A, 0x3E, 0x45));
        stage.Cylinder(new Vector3(0, 0.03f, 0), 3.85f, 0.06f, Theme.Accent, 48, 'y', Color.FromBytes(0x24, 0x26, 0x2B));
        ModelKit.Part(showroom, "Turntable", stage.Build(), ModelKit.Material("Turntable", Color.White, 0.7f));

        var spot = new SceneObject("Showroom Light", showroom);
        spot.Transform.LocalPosition = new Vector3(1.5f, 4.6f, 2.5f);
        spot.AddComponent<Light>(l =>
        {
            l.Kind = LightKind.Point;
            l.Color = Color.FromBytes(0xFF, 0xF4, 0xE4);
            l.Intensity = 1.1f;
            l.Range = 10f;
        });

        // Turned to show its nose and its left flank to the camera.
        var truck = new SceneObject("DealerCar", showroom, active: false);
        truck.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        truck.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -28 * MathUtil.Deg2Rad);
        truck.AddComponent<AudioSource>();
        var roll = truck.AddComponent<KeepContinue>(k => k.Enabled = false);
        var car = truck.AddComponent<GameCar>(c =>
        {
            c.Tires = new Transform?[4];
            c.keepContinue = roll;
            c.Enabled = false;
        });
        roll.gameCar = car;

        // Looking past the truck's tail, so the truck stands clear of the dealer's card on the right.
        var view = new SceneObject("DealerView", showroom).Transform;
        view.LocalPosition = new Vector3(1.8f, 2.3f, 8.7f);
        view.LocalRotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(-2.1f, 0.35f, 0) - view.LocalPosition), Vector3.UnitY);
        var pivot = new SceneObject("DealerPivot", showroom).Transform;
        pivot.LocalPosition = new Vector3(0, 0.9f, 0);
        return (car, view, pivot);
    }
}

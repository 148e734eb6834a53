/*
 * Builds the sponsor break's node tree and wires the components that run it. Build makes a canvas,
 * then the card with its brand header, adverts, countdown ring, footer and close button, and only
 * then adds SponsorBreaks, which needs references to the finished nodes. Advertisement comes next
 * with that SponsorBreaks as its Service, so a rewarded video requested through Advertisement
 * arrives at this card. The pictures are computed once from formulas into static sprites, and
 * repeated builds share them.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>Builds the sponsor break: a full-screen card for a made-up parts brand with a countdown ring and a close control, and the advert front ends on it.</summary>
public static class SponsorBreakPanel
{
    /// <summary>What the rest of the scene wires: the advert front end, the video controls' component and the break itself.</summary>
    public sealed record Parts(Advertisement Advertisement, ShowRewardedVideoScript Videos, SponsorBreaks Breaks);

    /// <summary>
    /// Each entry becomes one advert node, in this order, so a new entry needs no other change
    /// here. The texts have to fit the fixed boxes laid out in Advert.
    /// </summary>
    private static readonly (string Headline, string Body, string Deal)[] Adverts =
    [
        ("FORGED AXLES THAT NEVER QUIT", "Chromoly shafts, 35 splines, built for launches that break lesser trucks.", "20% OFF  ·  CODE HAULVEX"),
        ("BILLET TURBO MANIFOLDS", "Spool faster off the line. Ceramic-coated and bolt-on for every strip truck.", "FREE SHIPPING THIS WEEK"),
        ("HEAVY-DUTY CLUTCH KITS", "Triple-disc grip for hard shifts at the red line, pass after pass.", "2-YEAR WARRANTY"),
    ];

    private static readonly Color Steel = Color.FromBytes(0x8C, 0x95, 0xA1);

    /// <summary>Its own canvas above every screen, so a break covers whatever is open.</summary>
    public static Parts Build()
    {
        var canvas = Ui.Canvas("SponsorCanvas", sortOrder: 50);
        var root = Ui.Fill("SponsorBreak", canvas);

        var overlay = Ui.Fill("SponsorOverlay", root);
        // Sits on the overlay, so one opacity governs the dark backdrop and the card together.
        var group = overlay.AddComponent<OpacityGroup>();
        // Swallows the pointer so nothing underneath is pressed during a break.
        overlay.AddComponent<Image>(i => i.Color = new Color(0.03f, 0.03f, 0.04f, 0.86f));

        var card = Ui.Panel("SponsorCard", overlay, Ui.Center, new Vector2(0, 10), new Vector2(900, 480), Theme.Panel, 22);
        card.OutlineWidth = 2;
        card.OutlineColor = Theme.AccentDark;
        var face = card.SceneObject;

        Stripes(face);
        Ui.Label("Tag", face, "SPONSOR BREAK", Ui.TopLeft, new Vector2(36, -24), new Vector2(300, 28), 18, TextAlign.MiddleLeft, Theme.TextDim);

        var logo = Ui.Icon("Logo", face, Logo, Ui.TopLeft, new Vector2(40, -66), 150).SceneObject;
        Ui.Label("LogoLetter", logo, "G", Ui.Center, new Vector2(0, 2), new Vector2(90, 90), 62, color: Theme.Accent);
        Ui.Label("Brand", face, "GRITWORKS", Ui.TopLeft, new Vector2(212, -78), new Vector2(420, 76), 66, TextAlign.MiddleLeft, Theme.Accent);
        Ui.Label("BrandLine", face, "PERFORMANCE PARTS  ·  EST. 1987", Ui.TopLeft, new Vector2(216, -156), new Vector2(420, 30), 20, TextAlign.MiddleLeft, Steel);
        Ui.Panel("Divider", face, Ui.TopLeft, new Vector2(40, -240), new Vector2(560, 3), Theme.Line, 1);

        // Same order and length as Adverts; all the nodes occupy the same place on the card, so
        // showing two at once would overprint their texts.
        var cards = new SceneObject[Adverts.Length];
        for (int i = 0; i < Adverts.Length; i++)
            cards[i] = Advert(face, i);

        var ringHolder = Ui.Node("Ring", face, Ui.RightCenter, new Vector2(-60, 20), new Vector2(220, 220));
        Ui.Icon("RingTrack", ringHolder, RingSprite, Ui.Center, Vector2.Zero, 220, Theme.Line);
        // Same sprite, size and centre as the track, so the accent colour covers it exactly as the
        // fill grows. At 0 only the track shows.
        var ring = Ui.Icon("RingFill", ringHolder, RingSprite, Ui.Center, Vector2.Zero, 220, Theme.Accent);
        ring.Filled = true;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0;
        var countdown = Ui.Label("Countdown", ringHolder, "5", Ui.Center, new Vector2(0, 8), new Vector2(160, 110), 88, color: Theme.TextColor);
        var unit = Ui.Label("RingUnit", ringHolder, "SECONDS", Ui.Center, new Vector2(0, -52), new Vector2(160, 26), 16, color: Theme.TextDim);

        var footer = Ui.Panel("Footer", face, Ui.BottomCenter, new Vector2(0, 16), new Vector2(860, 56), Theme.PanelLight, 14).SceneObject;
        var caption = Ui.Label("Caption", footer, string.Empty, Ui.Center, Vector2.Zero, new Vector2(820, 50), 19, color: Theme.TextColor);

        var skip = Ui.Label("CloseCaption", face, "SKIP", Ui.TopRight, new Vector2(-92, -34), new Vector2(90, 32), 18, TextAlign.MiddleRight, Theme.TextDim);
        var close = Ui.Button("SponsorClose", face, "✕", Ui.TopRight, new Vector2(-22, -22), new Vector2(60, 60), Theme.PanelLight, 28);
        // Half the 60-unit side, which turns the square button into a circle. The lookup relies on
        // Ui.Button putting an Image on the button's own object.
        close.SceneObject.GetComponent<Image>()!.CornerRadius = 30;

        // Added to the root, the overlay's parent, so these components stay outside the node whose
        // opacity they are given.
        var breaks = root.AddComponent<SponsorBreaks>(b =>
        {
            b.Overlay = group;
            b.Countdown = countdown;
            b.CountdownUnit = unit;
            b.Ring = ring;
            b.Caption = caption;
            b.Close = close;
            b.CloseCaption = skip;
            b.Cards = cards;
        });
        var advertisement = root.AddComponent<Advertisement>(a => a.Service = breaks);
        var videos = root.AddComponent<ShowRewardedVideoScript>();
        return new Parts(advertisement, videos, breaks);
    }

    private static SceneObject Advert(SceneObject face, int index)
    {
        var (headline, body, deal) = Adverts[index];
        // Starts inactive, so a freshly built card shows no advert until one is activated. Names
        // count from 1: index 0 gives Advert1.
        var holder = Ui.Node("Advert" + (index + 1), face, Ui.TopLeft, new Vector2(40, -252), new Vector2(560, 140), active: false);
        var title = Ui.Label("Headline", holder, headline, Ui.TopLeft, Vector2.Zero, new Vector2(560, 44), 32, TextAlign.MiddleLeft, Theme.TextColor);
        title.BestFit = true;
        Ui.Label("Body", holder, body, Ui.TopLeft, new Vector2(0, -50), new Vector2(560, 56), 21, TextAlign.UpperLeft, Theme.TextDim);
        var badge = Ui.Panel("Deal", holder, Ui.BottomLeft, new Vector2(0, 0), new Vector2(330, 40), Theme.Accent, 20).SceneObject;
        Ui.Label("DealText", badge, deal, Ui.Center, Vector2.Zero, new Vector2(320, 36), 19, color: Theme.Backdrop);
        return holder;
    }

    // Three slanted bars in the card's corner, the brand's racing mark.
    private static void Stripes(SceneObject face)
    {
        var stripes = Ui.Node("Stripes", face, Ui.BottomRight, new Vector2(-30, 90), new Vector2(300, 60));
        stripes.AddComponent<Image>(i =>
        {
            i.Sprite = StripeSprite;
            i.Color = Theme.Accent.WithAlpha(0.22f);
            // Decoration only, so it must not take presses.
            i.RaycastTarget = false;
        });
    }

    /// <summary>
    /// The edge value is positive only between radii 0.80 and 0.96 and peaks at 0.08 midway. Drawn
    /// 220 wide, that is a band from 88 to 105.6 units from the centre.
    /// </summary>
    private static readonly Sprite RingSprite = Shape("sponsor-ring", 128, 128, p =>
    {
        float d = p.Length();
        return MathF.Min(0.96f - d, d - 0.80f);
    }, Color.White);

    // A hex nut: the Gritworks badge, its letter set in the hole.
    private static readonly Sprite Logo = Sprite.Create("gritworks-logo", 128, 128, (x, y) =>
    {
        // Maps pixel centres to -1..1 with y pointing up: x = 0 gives about -0.992 and x = 127
        // about 0.992.
        var p = new Vector2((x + 0.5f) / 64f - 1, 1 - (y + 0.5f) / 64f);
        float pixel = 1f / 64f;
        float hex = Hexagon(p, 0.92f);
        if (hex < 0)
            return Color.Clear;
        float hole = p.Length() - 0.42f;
        // The outer 0.08, about 5 pixels, forms a darker rim.
        var nut = hex < 0.08f ? Theme.AccentDark : Theme.Accent;
        // The hole is painted in the backdrop colour instead of being left clear, giving the
        // letter a dark ground; the colour blends in over 1.5 pixels.
        if (hole < 0)
            return Color.Lerp(nut, Theme.Backdrop, Math.Clamp(-hole / (1.5f * pixel), 0f, 1f));

        return nut.WithAlpha(Math.Clamp(MathF.Min(hex, hole) / (1.5f * pixel), 0f, 1f));
    });

    private static readonly Sprite StripeSprite = Sprite.Create("sponsor-stripes", 200, 40, (x, y) =>
    {
        // u stays constant along a slant, so the remainder test draws bars 26 wide every 48. The
        // second test amounts to u > 44, which drops the bar starting at 0 and makes the one at 48
        // the first.
        float u = x + y * 0.9f;
        return (u % 48) < 26 && x > 8 + (40 - y) * 0.9f ? Color.White : Color.Clear;
    });

    /// <summary>
    /// Distance from p to the nearest side, positive inside. Folding p into one quadrant leaves two
    /// sides to test. Radius 0.92 puts corners at x = ±0.92 and flat sides at y = ±0.797.
    /// </summary>
    private static float Hexagon(Vector2 p, float radius)
    {
        var q = new Vector2(MathF.Abs(p.X), MathF.Abs(p.Y));
        float edge = MathF.Max(q.X * 0.866f + q.Y * 0.5f, q.Y);
        return radius * 0.866f - edge;
    }

    /// <summary>
    /// Draws the area where the edge function is not negative, in one colour. The scale for both
    /// axes comes from the width, so the size should be square for the shape to be centred.
    /// </summary>
    private static Sprite Shape(string name, int width, int height, Func<Vector2, float> edge, Color color)
    {
        float pixel = 2f / width;
        return Sprite.Create(name, width, height, (x, y) =>
        {
            var p = new Vector2((x + 0.5f) * pixel - 1, 1 - (y + 0.5f) * pixel);
            float e = edge(p);
            // Opacity ramps up over 1.5 pixels inward from the edge to smooth it: at width 128
            // that is 0.0234, so an edge value of 0.0117 gives half opacity.
            return e < 0 ? Color.Clear : color.WithAlpha(Math.Clamp(e / (1.5f * pixel), 0f, 1f));
        });
    }
}

/*
 * Builds the career page once as a tree of named nodes and returns the ones the screen controller
 * keeps. Build lays out header, band and horizontal scroll strip, then Entry puts one inactive
 * card into the strip as its first child. Career.Initialize later clones that card for each step
 * and fills the copies by looking up children by name, and Career.Update switches their
 * "unlocked", "locked" and "achieved" nodes. Node names and child order are therefore a contract
 * with Career. The card's own marks are painted by Mark from functions that give a colour for a
 * point, with x and y from -1 to 1 and y pointing up.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The interface nodes of the career page that the screen controller holds.</summary>
/// <param name="careerHolder">The strip's content; its first child is the entry template.</param>
/// <param name="carrerView">The scroll view round the strip.</param>
public sealed record CareerPanelNodes(Visibility careerPanel, RectTransform careerHolder, ScrollView carrerView, Button Back, DynamicIntText GoldText, DynamicIntText DiamondText);

/// <summary>Builds the career page: a horizontal strip of event cards, each marked unlocked, locked or achieved.</summary>
public static class CareerPanel
{
    private const int MarkSize = 96;

    private static readonly Vector2 CardSize = new(212, 300);

    // A chequered flag on its pole, for a drag race.
    private static readonly Sprite Flag = Mark("career-flag", p =>
    {
        if (MathF.Abs(p.X + 0.62f) < 0.05f && p.Y < 0.85f && p.Y > -0.85f)
            return Theme.TextDim;
        // The sine is near zero at the pole, so the cloth stays attached there and swings by up to
        // 0.06 further out. Taking it off y bends the edges and the squares together.
        float wave = 0.06f * MathF.Sin((p.X + 0.6f) * 4f);
        float y = p.Y - wave;
        if (p.X < -0.56f || p.X > 0.8f || y < 0.0f || y > 0.8f)
            return Color.Clear;
        // Squares of 0.226 by 0.2 give about six columns and four rows. At x = 0, y = 0.3 the
        // indexes are 2 and 1, an odd sum, so the square is light. The bounds test above keeps
        // both indexes from going negative.
        bool dark = ((int)MathF.Floor((p.X + 0.56f) / 0.226f) + (int)MathF.Floor(y / 0.2f)) % 2 == 0;
        return dark ? Theme.Backdrop : Theme.TextColor;
    });

    // A stack of weight plates on a skid, for a sled pull.
    private static readonly Sprite Weight = Mark("career-weight", p =>
    {
        if (MathF.Abs(p.Y + 0.72f) < 0.08f && MathF.Abs(p.X) < 0.85f)
            return Theme.TextDim;
        for (int i = 0; i < 4; i++)
        {
            // Plate centres are -0.5, -0.16, 0.18 and 0.52, each plate 0.28 thick with a gap of
            // 0.06, and each is narrower than the one below.
            float cy = -0.5f + i * 0.34f;
            if (MathF.Abs(p.Y - cy) < 0.14f && MathF.Abs(p.X) < 0.62f - i * 0.06f)
                return i % 2 == 0 ? Theme.Accent : Theme.AccentDark;
        }

        // The handle starts at 0.6, inside the top plate, which ends at 0.66; the plates are
        // tested first, so only the part above shows.
        return MathF.Abs(p.X) < 0.07f && p.Y > 0.6f && p.Y < 0.86f ? Theme.TextDim : Color.Clear;
    });

    // A white tick on a green disc.
    private static readonly Sprite Check = Mark("career-check", p =>
    {
        if (p.Length() > 0.95f)
            return Color.Clear;
        float d1 = Segment(p, new Vector2(-0.45f, 0.02f), new Vector2(-0.12f, -0.32f));
        float d2 = Segment(p, new Vector2(-0.12f, -0.32f), new Vector2(0.48f, 0.36f));
        // The two strokes share an end point, so the smaller distance joins them into one tick
        // 0.22 thick with rounded ends.
        return MathF.Min(d1, d2) < 0.11f ? Color.White : Theme.Good;
    });

    // A padlock: a shackle over a body with its keyhole.
    private static readonly Sprite Padlock = Mark("career-padlock", p =>
    {
        var body = Vector2.Abs(p - new Vector2(0, -0.3f));
        bool inBody = body.X < 0.62f && body.Y < 0.5f;
        if (inBody)
        {
            bool hole = (p - new Vector2(0, -0.22f)).Length() < 0.12f || (MathF.Abs(p.X) < 0.05f && p.Y < -0.22f && p.Y > -0.55f);
            // The keyhole is transparent, so whatever lies behind the icon shows through.
            return hole ? Color.Clear : Color.White;
        }

        float ring = MathF.Abs((p - new Vector2(0, 0.28f)).Length() - 0.38f);
        // Only the arc above y = 0.2 is kept, which is where the body's top edge lies, so shackle
        // and body meet without a gap.
        return ring < 0.09f && p.Y > 0.2f ? Color.White : Color.Clear;
    });

    public static CareerPanelNodes Build(SceneObject canvas)
    {
        var page = Ui.Fill("PanelCareer", canvas, active: false);
        var fade = page.AddComponent<Visibility>();
        var header = GarageFeatures.Header(page, "CAREER", "CareerBack");

        var band = Ui.Panel("CareerBand", page, Ui.TopCenter, new Vector2(0, -112), new Vector2(1240, 470), Theme.Panel, 18).SceneObject;
        // The event count is typed into the text, so it has to change along with Career.CarList.
        Ui.Label("Caption", band, "54 EVENTS · WIN THE CURRENT ONE TO UNLOCK THE NEXT · REPLAYS PAY AGAIN", Ui.TopLeft, new Vector2(24, -14), new Vector2(1000, 30), 18, TextAlign.MiddleLeft, Theme.TextDim);
        var view = Ui.Node("CareerView", band, Ui.TopLeft, new Vector2(10, -50), new Vector2(1220, 410));
        view.AddComponent<Image>(i => i.Color = Color.Clear);
        var content = Ui.Node("careerHolder", view, Ui.TopLeft, Vector2.Zero, new Vector2(400, 400));
        content.AddComponent<HorizontalLayout>(l =>
        {
            l.Spacing = 18;
            l.Padding = new Padding(14, 14, 0, 0);
        });
        // The strip's width follows its cards: 54 of them at 212, with 53 gaps of 18 and 28 of
        // padding, come to 12430 against a view of 1220.
        content.AddComponent<ContentSizeFitter>(f => f.HorizontalFit = FitMode.PreferredSize);
        var holder = content.GetComponent<RectTransform>()!;
        var scroll = view.AddComponent<ScrollView>(s =>
        {
            s.Content = holder;
            s.Vertical = false;
            s.MovementType = ScrollMovement.Elastic;
        });
        // The template must stay child 0, because Career reads child i + 1 as the card of step i.
        Entry(content);

        return new CareerPanelNodes(fade, holder, scroll, header.Back, header.Gold, header.Gems);
    }

    /// <summary>The card template: name, kind, goal, reward, and the three marks over it.</summary>
    private static void Entry(SceneObject holder)
    {
        var card = Ui.Node("CareerTemplate", holder, Ui.TopLeft, new Vector2(14, 0), CardSize, active: false);
        var back = card.AddComponent<Image>(i =>
        {
            i.Color = Theme.PanelLight;
            i.CornerRadius = 16;
        });
        card.AddComponent<Button>(b => b.TargetGraphic = back);
        Ui.Label("Text", card, "Race 1", Ui.TopCenter, new Vector2(0, -14), new Vector2(200, 40), 30);
        // Both marks share one place, as do the coin and the gem below; Career.Describe leaves one
        // of each pair on.
        Ui.Icon("RaceMark", card, Flag, Ui.TopCenter, new Vector2(0, -62), 70);
        Ui.Icon("PullMark", card, Weight, Ui.TopCenter, new Vector2(0, -62), 70);
        Ui.Label("Kind", card, "DRAG RACE", Ui.TopCenter, new Vector2(0, -140), new Vector2(200, 28), 20, color: Theme.Accent);
        Ui.Label("Goal", card, "BEAT THE RIVAL", Ui.TopCenter, new Vector2(0, -168), new Vector2(200, 26), 17, color: Theme.TextDim);
        var reward = Ui.Panel("RewardPill", card, Ui.TopCenter, new Vector2(0, -202), new Vector2(170, 42), Theme.Panel, 21).SceneObject;
        Ui.Icon("RewardCoin", card, Icons.Coin, Ui.TopCenter, new Vector2(-56, -206), 34);
        Ui.Icon("RewardGem", card, Icons.Gem, Ui.TopCenter, new Vector2(-56, -206), 34);
        Ui.Label("Reward", card, "0", Ui.TopCenter, new Vector2(22, -202), new Vector2(110, 42), 26, TextAlign.MiddleLeft, Theme.Coin);
        reward.GetComponent<Image>()!.RaycastTarget = false;

        // With three steps won, cards 0 to 2 have both "unlocked" and "achieved" on, card 3 only
        // "unlocked", and later ones only "locked". The replay bar has the same place and size as
        // this one and is added later, so that it covers PLAY.
        var unlocked = Ui.Panel("unlocked", card, Ui.BottomCenter, new Vector2(0, 12), new Vector2(188, 40), Theme.Accent, 12).SceneObject;
        unlocked.GetComponent<Image>()!.RaycastTarget = false;
        Ui.Label("Text", unlocked, "PLAY", Ui.Center, Vector2.Zero, new Vector2(180, 40), 24, color: Theme.Backdrop);

        var achieved = Ui.Node("achieved", card, Ui.TopLeft, Vector2.Zero, CardSize);
        var replay = Ui.Panel("Replay", achieved, Ui.BottomCenter, new Vector2(0, 12), new Vector2(188, 40), Theme.Good, 12).SceneObject;
        replay.GetComponent<Image>()!.RaycastTarget = false;
        Ui.Label("Text", replay, "WON · REPLAY", Ui.Center, Vector2.Zero, new Vector2(180, 40), 20, color: Theme.Backdrop);
        Ui.Icon("Check", achieved, Check, Ui.TopRight, new Vector2(-8, -8), 40);

        // A locked card stays readable: a light shade, the padlock in the corner and, where PLAY would be, what unlocks it.
        var locked = Ui.Fill("locked", card);
        locked.AddComponent<Image>(i =>
        {
            i.Color = Theme.Backdrop.WithAlpha(0.45f);
            i.CornerRadius = 16;
            i.RaycastTarget = false;
        });
        Ui.Icon("Padlock", locked, Padlock, Ui.TopRight, new Vector2(-8, -8), 40, Theme.TextDim);
        var band = Ui.Panel("Band", locked, Ui.BottomCenter, new Vector2(0, 12), new Vector2(188, 40), Theme.Panel, 12);
        band.RaycastTarget = false;
        Ui.Icon("Icon", band.SceneObject, Padlock, Ui.LeftCenter, new Vector2(8, 0), 24, Theme.TextDim);
        // Career finds this label by the path "locked/Band/Unlock" and writes, say, "WIN RACE 3"
        // on the fourth card. The first card keeps the text given here.
        Ui.Label("Unlock", band.SceneObject, "LOCKED", Ui.RightCenter, new Vector2(-8, 0), new Vector2(148, 40), 20, color: Theme.TextDim).BestFit = true;
    }

    /// <summary>
    /// Distance from p to the stretch between a and b, which must differ or the division has a zero
    /// divisor. Clamping t measures from the nearer end when p lies beyond it: for a = (0, 0), b =
    /// (2, 0), p = (3, 0), t falls from 1.5 to 1 and the distance is 1.
    /// </summary>
    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return (p - (a + ab * t)).Length();
    }

    // Drawn at twice the size and averaged down, for smooth edges without a distance field per shape.
    private static Sprite Mark(string name, Func<Vector2, Color> shade)
    {
        const int samples = 2;
        float pixel = 2f / MarkSize;
        return Sprite.Create(name, MarkSize, MarkSize, (x, y) =>
        {
            float r = 0, g = 0, b = 0, a = 0;
            for (int sy = 0; sy < samples; sy++)
            {
                for (int sx = 0; sx < samples; sx++)
                {
                    // Samples sit at a quarter and three quarters of each pixel. Row 0 maps to y
                    // near +1, turning the downward row count into the upward y the shapes use.
                    var p = new Vector2((x + (sx + 0.5f) / samples) * pixel - 1, 1 - (y + (sy + 0.5f) / samples) * pixel);
                    var c = shade(p);
                    r += c.R * c.A;
                    g += c.G * c.A;
                    b += c.B * c.A;
                    a += c.A;
                }
            }

            // Colours were summed weighted by alpha, so clear samples cannot tint an edge: two
            // white and two clear samples give pure white at alpha 0.5. The test for zero avoids
            // dividing by an empty sum.
            return a <= 0 ? Color.Clear : new Color(r / a, g / a, b / a, a / (samples * samples));
        });
    }
}

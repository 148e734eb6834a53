/*
 * Builds the prize wheel dialog and connects the components that run a turn. The spin button calls
 * Spin, which turns the wheel node, while PrizeWheelFace keeps the drawn slices and labels in step
 * with its angle. Once the wheel stands, RewardSystem on the pointer takes the name of the slice
 * it touches, pays that prize and raises onPaid, which puts the caption into the prize text. The
 * names in Segments tie this together: they name the slice objects and are looked up in
 * RewardSystem.Prizes, so both must change together.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The prize wheel's nodes: its dialog and the label of the spins left.</summary>
/// <param name="Spin">The spin control, greyed out while no spin is left.</param>
/// <param name="Hint">How a spin is earned.</param>
public sealed record PrizeWheelNodes(DialogNodes Frame, Text SpinCount, Button Spin, Text Hint);

/// <summary>Builds the prize wheel: twelve slices with their prizes, the rim lights, the pointer at the top and the spin control beside it.</summary>
public static class PrizeWheelPanel
{
    /// <summary>
    /// Rim, lights, slices, labels and pointer are placed from this value; at 460 the wheel's
    /// radius is 230.
    /// </summary>
    public const float Diameter = 460;

    /// <summary>The slices clockwise from the top, the first centred under the pointer; each slice's scene object is named after its prize.</summary>
    public static readonly string[] Segments =
    [
        "coins100", "intakeupgrade", "diamond10", "ignitionupgrade", "coins200", "exaustupgrade",
        "diamond20", "turboupgrade", "coins500", "tireupgrade", "diamond30", "engineupgrade",
    ];

    private static readonly Color CoinSlice = Color.FromBytes(0xE9, 0xB1, 0x2C);
    private static readonly Color GemSlice = Color.FromBytes(0x23, 0x94, 0xAA);
    private static readonly Color PartSlice = Color.FromBytes(0x33, 0x37, 0x40);

    /// <summary>
    /// Being listed here is what marks a slice as a part upgrade for Caption and SliceLabel. An
    /// upgrade left out would fall through to the currency branch and, having no currency, be shown
    /// as gems. The keys must match Segments letter for letter.
    /// </summary>
    private static readonly Dictionary<string, string> PartNames = new(StringComparer.Ordinal)
    {
        ["intakeupgrade"] = "INTAKE",
        ["ignitionupgrade"] = "IGNITION",
        ["exaustupgrade"] = "EXHAUST",
        ["turboupgrade"] = "TURBO",
        ["tireupgrade"] = "TIRES",
        ["engineupgrade"] = "ENGINE",
    };

    /// <summary>
    /// With null upgrades the wheel still works for coins and gems, but a part prize only logs an
    /// error in RewardSystem.
    /// </summary>
    public static PrizeWheelNodes Build(SceneObject canvas, Upgrades? upgrades)
    {
        var frame = DialogFrame.Build(canvas, "PrizeWheelPanel", "PRIZE WHEEL", new Vector2(1020, 672), DailyIcons.Wheel);
        var card = frame.Dialog;

        var holder = Ui.Node("WheelHolder", card, Ui.LeftCenter, new Vector2(36, -48), new Vector2(Diameter + 64, Diameter + 64));
        var rim = Ui.Panel("Rim", holder, Ui.Center, Vector2.Zero, new Vector2(Diameter + 44, Diameter + 44), Theme.Backdrop, (Diameter + 44) / 2);
        rim.OutlineWidth = 5;
        rim.OutlineColor = Theme.AccentDark;
        rim.RaycastTarget = false;
        // 24 lights stand 15 degrees apart at radius 241, midway between the wheel's edge at 230
        // and the rim's at 252. Sine gives x and cosine y because angles run clockwise from the
        // top: light 6, at 90 degrees, lands at (241, 0).
        for (int i = 0; i < 24; i++)
        {
            float a = i * 15f * MathUtil.Deg2Rad;
            var light = Ui.Panel("Light" + i, rim.SceneObject, Ui.Center, new Vector2(MathF.Sin(a), MathF.Cos(a)) * (Diameter / 2 + 11), new Vector2(9, 9), i % 2 == 0 ? Theme.Coin : Theme.TextColor, 4.5f);
            light.RaycastTarget = false;
        }

        var wheel = BuildWheel(holder);

        // The hub and the pointer are children of the holder, not of the wheel, so a turn does not
        // carry them along.
        var hub = Ui.Panel("Hub", holder, Ui.Center, Vector2.Zero, new Vector2(96, 96), Theme.Panel, 48);
        hub.OutlineWidth = 4;
        hub.OutlineColor = Theme.Accent;
        hub.RaycastTarget = false;
        Ui.Icon("Star", hub.SceneObject, Icons.Star, Ui.Center, Vector2.Zero, 56);

        var pointer = BuildPointer(holder, upgrades);

        var side = Ui.Node("Side", card, Ui.RightCenter, new Vector2(-40, -36), new Vector2(400, 500));
        var about = Ui.Label("About", side, "Spin to win coins, gems or a free part upgrade for the truck you drive.", Ui.TopCenter, Vector2.Zero, new Vector2(400, 90), 22, color: Theme.TextDim);
        about.Bold = false;

        var box = Ui.Panel("SpinsBox", side, Ui.TopCenter, new Vector2(0, -110), new Vector2(360, 130), Theme.PanelLight, 20).SceneObject;
        Ui.Label("Caption", box, "SPINS LEFT", Ui.TopCenter, new Vector2(0, -10), new Vector2(340, 30), 20, color: Theme.TextDim);
        var count = Ui.Label("SpinCount", box, "0", Ui.BottomCenter, new Vector2(0, 8), new Vector2(340, 80), 64, color: Theme.Accent);

        var hint = Ui.Label("Hint", side, SpinCounter.EarnText, Ui.TopCenter, new Vector2(0, -252), new Vector2(400, 56), 20, color: Theme.TextDim);
        hint.Bold = false;
        var prizeText = Ui.Label("PrizeText", side, string.Empty, Ui.TopCenter, new Vector2(0, -316), new Vector2(400, 70), 28, color: Theme.Good);

        var spinButton = Ui.Button("SpinButton", side, "SPIN", Ui.BottomCenter, new Vector2(0, 10), new Vector2(300, 84), fontSize: 40);

        // Spin turns the object it sits on, so it must be on the wheel. It hides the spin and
        // close controls during a turn, which keeps the player from starting a second one or
        // closing the dialog this way before the prize is paid.
        var spin = wheel.AddComponent<Spin>(s => s.MyObjects = [spinButton.SceneObject, frame.Close.SceneObject]);
        spinButton.OnClick.AddListener(() =>
        {
            prizeText.text = string.Empty;
            spin.SpinGame();
        });
        // Runs after the prize has been handed out; coins200 gives "YOU WON 200 COINS!" and
        // intakeupgrade "YOU WON A FREE INTAKE UPGRADE!".
        pointer.onPaid.AddListener(name => prizeText.text = "YOU WON " + Caption(name) + "!");
        return new PrizeWheelNodes(frame, count, spinButton, hint);
    }

    /// <summary>What a slice pays, as the player reads it.</summary>
    public static string Caption(string segment)
    {
        if (PartNames.TryGetValue(segment, out var part))
            return "A FREE " + part + " UPGRADE";
        // A name found in neither table throws here; every name in Segments is in one of them.
        var prize = RewardSystem.Prizes[segment];
        return prize.Amount + (prize.Currency == UserData.CurrencyTypes.Gold ? " COINS" : " GEMS");
    }

    private static SceneObject BuildWheel(SceneObject holder)
    {
        var wheel = Ui.Node("Wheel", holder, Ui.Center, Vector2.Zero, new Vector2(Diameter, Diameter));
        // Twelve slices give a step of 30 degrees. Starting half a step back, at -15, centres
        // slice 0 under the pointer: it covers -15 to 15, slice 1 covers 15 to 45.
        float step = 360f / Segments.Length;
        float first = -step / 2;
        float radius = Diameter / 2;
        var slices = new List<Image>();
        var starts = new List<float>();
        for (int i = 0; i < Segments.Length; i++)
        {
            var name = Segments[i];
            // The object's name is the prize key that RewardSystem reads from the touched
            // collider, so renaming it would stop the slice from paying.
            var slice = Ui.Fill(name, wheel);
            slices.Add(slice.AddComponent<Image>(im =>
            {
                im.Color = SliceColor(name);
                im.Filled = true;
                im.FillMethod = FillMethod.Radial360;
                im.FillAmount = 1f / Segments.Length;
                im.FillOrigin = first + i * step;
                im.CornerRadius = radius;
                im.RaycastTarget = false;
            }));
            // Keeps the start for an unturned wheel, since PrizeWheelFace overwrites FillOrigin
            // every frame with this value less the current turn.
            starts.Add(first + i * step);
            // The shape uses the same start and sweep as the picture, so the slice seen under the
            // pointer is the one that pays.
            slice.AddComponent<Collider2D>(c => c.Shape = Wedge(first + i * step, step, radius));
        }

        // Each divider is centred on a slice's edge: divider 1 runs from 14.2 to 15.8 degrees
        // around the edge at 15. Dividers join the slices' lists so that they turn too, but get no
        // collider and so cannot be paid.
        const float dividerDegrees = 1.6f;
        for (int i = 0; i < Segments.Length; i++)
        {
            slices.Add(Ui.Fill("Divider" + i, wheel).AddComponent<Image>(im =>
            {
                im.Color = Theme.Backdrop;
                im.Filled = true;
                im.FillMethod = FillMethod.Radial360;
                im.FillAmount = dividerDegrees / 360f;
                im.FillOrigin = first + i * step - dividerDegrees / 2;
                im.CornerRadius = radius;
                im.RaycastTarget = false;
            }));
            starts.Add(first + i * step - dividerDegrees / 2);
        }

        // Labels sit at about 152 of the 230 radius. Label 3, at 90 degrees, starts at (151.8, 0);
        // PrizeWheelFace moves it from there.
        float labelRadius = radius * 0.66f;
        var labels = new List<RectTransform>();
        var angles = new List<float>();
        for (int i = 0; i < Segments.Length; i++)
        {
            float middle = i * step;
            float a = middle * MathUtil.Deg2Rad;
            var label = SliceLabel(wheel, Segments[i], new Vector2(MathF.Sin(a), MathF.Cos(a)) * labelRadius);
            labels.Add(label.GetComponent<RectTransform>()!);
            angles.Add(middle);
        }

        // Sits on the wheel because it reads its own object's angle. Starts and angles are looked
        // up by the index of the slice or label, so each pair of lists must keep the same order
        // and length.
        wheel.AddComponent<PrizeWheelFace>(f =>
        {
            f.Slices = [.. slices];
            f.SliceStarts = [.. starts];
            f.Labels = [.. labels];
            f.LabelAngles = [.. angles];
            f.LabelRadius = labelRadius;
        });
        return wheel;
    }

    private static SceneObject SliceLabel(SceneObject wheel, string segment, Vector2 position)
    {
        var label = Ui.Node("Label" + segment, wheel, Ui.Center, position, new Vector2(96, 76));
        if (PartNames.TryGetValue(segment, out var part))
        {
            Ui.Label("Plus", label, "+1", Ui.TopCenter, new Vector2(0, -2), new Vector2(96, 34), 28, color: Theme.Accent);
            Ui.Label("Part", label, part, Ui.BottomCenter, new Vector2(0, 6), new Vector2(96, 28), 17, color: Theme.TextColor);
            return label;
        }

        var prize = RewardSystem.Prizes[segment];
        bool coins = prize.Currency == UserData.CurrencyTypes.Gold;
        Ui.Icon("Icon", label, coins ? Icons.Coin : Icons.Gem, Ui.TopCenter, new Vector2(0, 0), 36);
        Ui.Label("Amount", label, prize.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture), Ui.BottomCenter, new Vector2(0, 2), new Vector2(96, 36), 28, color: coins ? Theme.Backdrop : Theme.TextColor);
        return label;
    }

    /// <summary>The pointer stands over the top of the wheel; its shape is a thin wedge from the tip up to the rim.</summary>
    private static RewardSystem BuildPointer(SceneObject holder, Upgrades? upgrades)
    {
        var pointer = new SceneObject("Pointer", holder);
        pointer.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = r.AnchorMax = Ui.Center;
            // With the pivot at the bottom centre, the position below is that of the tip: 230 - 22
            // = 208 above the centre, so the tip reaches 22 into the wheel.
            r.Pivot = new Vector2(0.5f, 0);
            r.SizeDelta = new Vector2(54, 72);
        }).AnchoredPosition = new Vector2(0, Diameter / 2 - 22);
        pointer.AddComponent<Image>(i =>
        {
            i.Sprite = DailyIcons.Pointer;
            i.RaycastTarget = false;
        });
        // Reaches from the tip to the wheel's edge and is at most 10 wide, about 2.5 degrees
        // there. The narrow shape seldom touches two slices at once, which matters because
        // RewardSystem pays the first contact reported.
        pointer.AddComponent<Collider2D>(c => c.Shape = new Shape2D.Polygon([new Vector2(0, 0), new Vector2(-5, 22), new Vector2(5, 22)]));
        return pointer.AddComponent<RewardSystem>(r => r.UpgradesObj = upgrades);
    }

    /// <summary>A slice from the centre, starting <paramref name="start"/> degrees clockwise from the top.</summary>
    private static Shape2D Wedge(float start, float sweep, float radius)
    {
        const int arcSteps = 6;
        var points = new Vector2[arcSteps + 2];
        points[0] = Vector2.Zero;
        // Both ends of the arc are included, so six steps give seven points plus the centre. For a
        // 30 degree slice they lie 5 degrees apart, and the straight edges stay within about 0.2
        // of the true arc.
        for (int k = 0; k <= arcSteps; k++)
        {
            float a = (start + sweep * k / arcSteps) * MathUtil.Deg2Rad;
            points[k + 1] = new Vector2(MathF.Sin(a), MathF.Cos(a)) * radius;
        }

        return new Shape2D.Polygon(points);
    }

    /// <summary>
    /// Goes by the name's prefix alone, so a new coin or gem prize must start with "coins" or
    /// "diamond", or it gets the part colour.
    /// </summary>
    private static Color SliceColor(string segment) =>
        segment.StartsWith("coins", StringComparison.Ordinal) ? CoinSlice
        : segment.StartsWith("diamond", StringComparison.Ordinal) ? GemSlice
        : PartSlice;
}

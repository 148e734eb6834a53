using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The menu's controls: quick race, the statistics and the social-media reward, and one button per feature by name.</summary>
public sealed record MenuButtonNodes(Button QuickGame, Button Statistics, Button InstagramInteraction, IReadOnlyDictionary<string, Button> Features);

/// <summary>Builds the menu's controls around the garage truck: the garage column on the left, the race column and the quick race on the right, the shortcuts along the bottom.</summary>
/// <remarks>
/// A feature's button is named after the feature, or after it with "Button" where the feature has an object of its own by
/// that name. A feature given no action is shown greyed out with a "SOON" tag and takes no input until its screen exists.
/// </remarks>
public static class MenuButtons
{
    public static readonly string[] GarageFeatures = ["Upgrades", "Dyno", "Wheels", "Dealer"];
    public static readonly string[] RaceFeatures = ["Career", "Pull", "Online", "Bracket"];
    public static readonly string[] Shortcuts = ["Daily", "Achievements", "Leaderboards", "TimeSlips"];

    private static readonly Dictionary<string, (string Object, string Caption, Sprite Icon)> Looks = new()
    {
        ["Upgrades"] = ("Upgrades", "UPGRADES", HudIcons.Wrench),
        ["Dyno"] = ("Dyno", "DYNO", HudIcons.Gauge),
        ["Wheels"] = ("Wheels", "WHEELS", HudIcons.Wheel),
        ["Dealer"] = ("Dealer", "DEALER", HudIcons.Tag),
        ["Career"] = ("Career", "CAREER", HudIcons.Flag),
        ["Pull"] = ("Pull", "SLED PULL", HudIcons.Hitch),
        ["Online"] = ("Online", "ONLINE", HudIcons.Globe),
        ["Bracket"] = ("Bracket", "BRACKET", HudIcons.Stopwatch),
        ["Daily"] = ("DailyButton", "DAILY", HudIcons.Calendar),
        ["Achievements"] = ("Achievements", "AWARDS", HudIcons.Trophy),
        ["Leaderboards"] = ("Leaderboards", "RANKS", HudIcons.Podium),
        ["TimeSlips"] = ("TimeSlipsButton", "TIME SLIPS", HudIcons.Stopwatch),
    };

    /// <summary>The scene object name of <paramref name="feature"/>'s button.</summary>
    public static string ButtonName(string feature) => Looks[feature].Object;

    /// <param name="menu">The menu panel the controls go on.</param>
    /// <param name="open">What each feature's button opens; a feature missing here is not built yet.</param>
    public static MenuButtonNodes Build(SceneObject menu, IReadOnlyDictionary<string, Action> open)
    {
        var features = new Dictionary<string, Button>();

        var garage = Ui.Node("GarageColumn", menu, Ui.TopLeft, new Vector2(24, -122), new Vector2(290, 420));
        Caption(garage, "GARAGE");
        for (int i = 0; i < GarageFeatures.Length; i++)
            features[GarageFeatures[i]] = Wide(garage, GarageFeatures[i], new Vector2(0, -44 - i * 86), open);

        var race = Ui.Node("RaceColumn", menu, Ui.TopRight, new Vector2(-24, -122), new Vector2(290, 420));
        Caption(race, "RACE", TextAlign.MiddleRight);
        for (int i = 0; i < RaceFeatures.Length; i++)
            features[RaceFeatures[i]] = Wide(race, RaceFeatures[i], new Vector2(0, -44 - i * 86), open);

        var quick = Ui.Button("QuickGame", menu, string.Empty, Ui.BottomRight, new Vector2(-24, 24), new Vector2(340, 112));
        Ui.Icon("Icon", quick.SceneObject, HudIcons.Flag, Ui.LeftCenter, new Vector2(22, 0), 64, Theme.Backdrop);
        Ui.Label("Caption", quick.SceneObject, "QUICK RACE", Ui.LeftCenter, new Vector2(100, 12), new Vector2(230, 50), 38, TextAlign.MiddleLeft, Theme.Backdrop);
        Ui.Label("Hint", quick.SceneObject, "vs. the computer", Ui.LeftCenter, new Vector2(102, -26), new Vector2(230, 30), 20, TextAlign.MiddleLeft, Theme.Backdrop.WithAlpha(0.75f));

        var bar = Ui.Node("Shortcuts", menu, Ui.BottomLeft, new Vector2(24, 20), new Vector2(6 * 104, 108));
        for (int i = 0; i < Shortcuts.Length; i++)
        {
            var (objectName, caption, icon) = Looks[Shortcuts[i]];
            var shortcut = Round(bar, objectName, caption, icon, i);
            Wire(shortcut, open.GetValueOrDefault(Shortcuts[i]), new Vector2(8, 8));
            features[Shortcuts[i]] = shortcut;
        }

        // Their clicks are wired by the screens they open.
        var statistics = Round(bar, "Statistics", "STATS", HudIcons.Chart, Shortcuts.Length);
        var social = Round(bar, "InstagramInteraction", "+3 GEMS", HudIcons.Camera, Shortcuts.Length + 1);
        Ui.Icon("Badge", social.SceneObject, Icons.Gem, Ui.TopRight, new Vector2(8, 8), 30);

        return new MenuButtonNodes(quick, statistics, social, features);
    }

    private static void Caption(SceneObject column, string text, TextAlign align = TextAlign.MiddleLeft) =>
        Ui.Label("Caption", column, text, align == TextAlign.MiddleLeft ? Ui.TopLeft : Ui.TopRight, new Vector2(align == TextAlign.MiddleLeft ? 8 : -8, 0), new Vector2(270, 34), 22, align, Theme.TextDim);

    /// <summary>A wide button with its icon in the accent and its caption, anchored at the column's top corner.</summary>
    private static Button Wide(SceneObject column, string name, Vector2 position, IReadOnlyDictionary<string, Action> open)
    {
        var (objectName, caption, icon) = Looks[name];
        bool right = column.GetComponent<RectTransform>()!.AnchorMin.X > 0.5f;
        var anchor = right ? Ui.TopRight : Ui.TopLeft;
        var button = Ui.Button(objectName, column, string.Empty, anchor, position, new Vector2(290, 74), Theme.Panel);
        var content = Ui.Fill("Content", button.SceneObject);
        Ui.Panel("Stripe", content, Ui.LeftCenter, new Vector2(0, 0), new Vector2(6, 50), Theme.Accent, 3).RaycastTarget = false;
        Ui.Icon("Icon", content, icon, Ui.LeftCenter, new Vector2(24, 0), 46, Theme.Accent);
        Ui.Label("Caption", content, caption, Ui.LeftCenter, new Vector2(86, 0), new Vector2(190, 60), 28, TextAlign.MiddleLeft);
        Wire(button, open.GetValueOrDefault(name), new Vector2(-10, -8));
        return button;
    }

    /// <summary>A round shortcut with its caption underneath, in slot <paramref name="slot"/> of the bottom row.</summary>
    private static Button Round(SceneObject bar, string name, string caption, Sprite icon, int slot)
    {
        var button = Ui.Button(name, bar, string.Empty, Ui.TopLeft, new Vector2(slot * 104 + 12, 0), new Vector2(80, 80), Theme.Panel);
        button.GetComponent<Image>()!.CornerRadius = 40;
        var content = Ui.Fill("Content", button.SceneObject);
        Ui.Icon("Icon", content, icon, Ui.Center, Vector2.Zero, 44, Theme.TextColor);
        Ui.Label("Caption", content, caption, Ui.BottomCenter, new Vector2(0, -30), new Vector2(104, 26), 17, color: Theme.TextDim);
        return button;
    }

    private static void Wire(Button button, Action? open, Vector2 tagAt)
    {
        if (open != null)
        {
            button.OnClick.AddListener(open);
            return;
        }

        button.Interactable = false;
        button.Transform.Find("Content")!.SceneObject.AddComponent<OpacityGroup>(g => g.Alpha = 0.4f);
        var tag = Ui.Panel("Soon", button.SceneObject, Ui.TopRight, tagAt, new Vector2(64, 26), Theme.AccentDark, 13);
        tag.RaycastTarget = false;
        Ui.Label("Text", tag.SceneObject, "SOON", Ui.Center, Vector2.Zero, new Vector2(64, 26), 16, color: Theme.TextColor);
    }
}

/*
 * Walks the game through its screens, the demo and a race against a recorded run, and at each stop
 * compares where the labels' glyphs stand. Look takes the visible labels, Lines turns each into
 * one box per text line, and boxes are cut to their masks and dropped when a picture covers them.
 * Pairs that still overlap go into one list, which each test asserts to be empty at its end.
 * GlyphAdvances supplies the widths from the font files, so no window is needed. A screen is
 * checked only if a test calls Look while it is open.
 */
using System.Numerics;
using Haulvex.Desktop;
using Haulvex.Engine;
using Raylib_cs;

namespace Haulvex.Tests.Screens;

/// <summary>No label's text runs into another's on any screen: every label laid out as the window lays it out, with the shipped fonts' own glyph widths.</summary>
public sealed class LabelLayoutTests : IDisposable
{
    /// <summary>
    /// Each font is read on first use and then shared by the tests, since the advances don't change
    /// once loaded.
    /// </summary>
    private static readonly Lazy<GlyphAdvances> Regular = new(() => new GlyphAdvances("DejaVuSans.ttf"));
    private static readonly Lazy<GlyphAdvances> Bold = new(() => new GlyphAdvances("DejaVuSans-Bold.ttf"));

    /// <summary>
    /// Clashes are gathered here and asserted once at the end, so a single run reports them for
    /// every stop it reached.
    /// </summary>
    private readonly List<string> overlaps = [];
    /// <summary>
    /// Null until a test starts the game with the options it needs, so Look and BackToMenu must
    /// come after that.
    /// </summary>
    private TestGame? game;

    public void Dispose() => game?.Dispose();

    [Fact]
    public void NoLabelRunsIntoAnotherOnAnyScreenOrDialog()
    {
        game = TestGame.Start(new() { AskDriverName = true });
        var host = game.Host;
        var screens = game.Screens;
        Look("the driver-name question");
        TestGame.SkipDriverName(host);
        Look("the menu");

        // Order matters: an entry may sit on the screen the one before it opened, as OpenLobbies
        // does on Online. DailyButton comes again before each hub entry because the menu is
        // restored in between.
        foreach (var (opener, name) in new[]
        {
            ("Upgrades", "upgrades"), ("Dyno", "dyno"), ("Wheels", "wheels"), ("Dealer", "dealer"), ("Career", "career"),
            ("TimeSlipsButton", "time slips"), ("Online", "online"), ("OpenLobbies", "lobbies"), ("DailyButton", "daily"), ("HubBonus", "daily bonus"),
            ("DailyButton", "daily"), ("HubGoals", "daily goals"), ("DailyButton", "daily"), ("HubWheel", "prize wheel"),
            ("DailyButton", "daily"), ("HubChallenge", "daily challenge"), ("Achievements", "achievements"), ("Leaderboards", "leaderboards"),
            ("BoardGroupPulls", "pull boards"), ("BoardGroupChallenges", "challenge boards"), ("SettingsButton", "settings"), ("ChangeDriverName", "driver name from the settings"),
            ("Statistics", "statistics"),
        })
        {
            host.Press(opener);
            // A second lets the opening movement end, so labels are compared where they come to
            // rest.
            host.RunFor(1f);
            Look(name);
            // These screens stay open because the next button in the list is on them. After the
            // others the menu is brought back.
            if (opener is "SettingsButton" or "Online" or "DailyButton" or "Leaderboards" or "BoardGroupPulls")
                continue;
            BackToMenu();
        }

        screens.ShowNotice(UserData.LevelUpHeader, UserData.LevelUpText);
        host.RunFor(0.5f);
        Look("the level-up notice");
        screens.NotifOk();
        host.RunFor(0.5f);
        QuitGame.Ask();
        host.RunFor(0.5f);
        Look("the quit question");
        screens.ConfirmCancel();
        screens.AskForRating();
        host.RunFor(0.5f);
        Look("the rating request");
        screens.RateUsCancel();
        host.RunFor(0.5f);
        screens.PopUpNotification(ScreenManager.PopSpecials.Video);
        host.RunFor(0.5f);
        Look("the video special");
        screens.CloseNotif();
        SocialInterface.IncreaseMultipleAchievement(["Win", "st", "Race"], "Online", 0);
        host.RunFor(0.5f);
        Look("an achievement toast");
        // Waits out the toast and a second more, so that it doesn't stand over the next stop.
        host.RunFor(AchievementToast.ShowSeconds + 1f);
        host.Press("FreeCoins");
        host.RunFor(1f);
        Look("a sponsor break");
        host.RunFor(8f);

        host.Press("QuickGame");
        host.RunFor(1.5f);
        Look("the countdown");
        host.Hold(Key.Up);
        host.RunFor(4f);
        Look("a race");
        // Puts the opponent far behind, so the player wins and the result looked at is the
        // winner's.
        game.Opponent.SetProperPosition(-600f);
        // The payout's figures change while it counts, so the look waits for the final texts.
        Assert.True(host.RunUntil(() => TestGame.IsOpen(screens.PanelRaceFinished!) && !screens.Payout!.counting, 120f), "no result");
        host.Release(Key.Up);
        host.RunFor(4f);
        Look("a won race's result");
        host.Press("TimeSlipTab");
        host.RunFor(0.5f);
        Look("the time slip");
        host.Press("ResultTab");
        host.RunFor(0.5f);
        host.Press("Collect");
        host.RunFor(6f);
        BackToMenu();

        host.Press("Pull");
        host.RunFor(2f);
        Look("a sled pull");
        host.Hold(Key.Up);
        Assert.True(host.RunUntil(() => TestGame.IsOpen(screens.PullPanelEndGame!), 120f), "no pull result");
        host.Release(Key.Up);
        host.RunFor(3f);
        Look("a pull's result");

        // Two labels of several lines can clash on more than one line and give the same message
        // each time, so repeats are removed.
        Assert.True(overlaps.Count == 0, "labels run into each other:\n" + string.Join("\n", overlaps.Distinct()));
    }

    [Fact]
    public void NoLabelRunsIntoAnotherInTheDemo()
    {
        game = TestGame.Start(new() { Demo = true });
        Look("the demo's menu");
        Assert.True(game.Host.RunUntil(() => Manager.CurrentGameStatus == Manager.GameStatus.Started, 20f));
        game.Host.RunFor(3f);
        Look("the demo's race");
        // No key is held here as in the other races, because the demo drives itself to the finish.
        Assert.True(game.Host.RunUntil(() => TestGame.IsOpen(game.Screens.PanelRaceFinished!) && !game.Screens.Payout!.counting, 60f));
        Look("the demo's result");
        Assert.True(overlaps.Count == 0, "labels run into each other:\n" + string.Join("\n", overlaps.Distinct()));
    }

    [Fact]
    public async Task NoLabelRunsIntoAnotherOnTheGlobalDailyBoardOrAgainstARecordedRun()
    {
        await using var service = await Race.TwoPlayers.LocalService.StartAsync();
        var tuesday = PlayServices.DayOf(DayOfWeek.Tuesday);
        // The widest name a driver can take, so the rows, the plate, the lane and the result must make room for it.
        var longest = new string('W', DriverName.MaxLength);
        var run = new Pass { TruckId = tuesday.TruckId, Wheels = "Default", Seed = 9, Events = [new(60, PassInput.Gas), new(60, PassInput.Launch)] };
        // The run is posted under the widest name, which must be in the preferences before the
        // post. This game is closed before Bob's starts, since both reach Prefs and Services
        // statically.
        using (var poster = TestGame.Start(new() { ServerUrl = service.Address, Seed = 3 }))
        {
            Prefs.SetString(Manager.OnlineUsernameKey, longest);
            Services.BoardPasses.Post(poster.Host, tuesday.LeaderboardId, run, service.Clock.Advance);
        }

        game = TestGame.Start(new() { ServerUrl = service.Address });
        var host = game.Host;
        Prefs.SetString(Manager.OnlineUsernameKey, "Bob");
        host.Press("Leaderboards");
        host.RunFor(1f);
        host.Press("BoardGroupChallenges");
        host.Press("Board" + tuesday.LeaderboardId);
        // The row's race control appears only once the service has answered, so the wait is for it
        // and not just for the board to open.
        Assert.True(host.RunUntil(() => host.Scene.Find("RaceEntry0") != null, 10f), "no race control beside the global board's row");
        host.RunFor(1f);
        Look("the global daily board");
        BackToMenu();

        game.Screens.UsernameInput!.Text = "Bob";
        Manager.Instance!.FindMatch();
        Assert.True(host.RunUntil(() => Manager.CurrentGameStatus == Manager.GameStatus.Started, Manager.FakeMatchSeconds + 10f), "the stand-in match did not start");
        // Makes sure the match fell to the recorded run; against another kind of opponent the wide
        // name would not be tested.
        Assert.Equal(GameCar.CarType.Replay, game.Opponent.carType);
        host.Hold(Key.Up);
        host.RunFor(3f);
        Look("a race against a recorded run");
        Assert.True(host.RunUntil(() => TestGame.IsOpen(game.Screens.PanelRaceFinished!) && !game.Screens.Payout!.counting, 60f), "no result");
        host.Release(Key.Up);
        host.RunFor(2f);
        Look("a recorded run's result");
        Assert.True(overlaps.Count == 0, "labels run into each other:\n" + string.Join("\n", overlaps.Distinct()));
    }

    /// <summary>
    /// Escape closes one layer at a time, so up to four are sent until the menu is open with
    /// nothing over it. One too many on the bare menu asks to quit, and that question is cancelled
    /// at the end.
    /// </summary>
    private void BackToMenu()
    {
        var host = game!.Host;
        for (int i = 0; i < 4 && !(TestGame.IsOpen(game.Screens.PanelMenu!) && Overlaid() == 0); i++)
        {
            host.Tap(Key.Escape);
            host.RunFor(0.6f);
        }

        if (game.Screens.IsConfirming)
            game.Screens.ConfirmCancel();
        host.RunFor(0.5f);
    }

    // Dialogs open over the menu, counted by their shades.
    private int Overlaid() => game!.Host.Scene.FindAll<Visibility>().Count(v => v.activeSelf && v != game.Screens.PanelMenu && v.SceneObject.Parent?.Name == "UI");

    /// <summary>Records every pair of labels on the screen now whose text runs into each other, within each panel of each canvas.</summary>
    private void Look(string where)
    {
        var boxes = new List<(string Group, string Name, string Text, Rect Box)>();
        foreach (var label in game!.Host.Scene.FindAll<Text>())
        {
            // Blank labels, those under 5% opacity and those without a rectangle show nothing that
            // could clash.
            if (label.text.Trim().Length == 0 || label.EffectiveAlpha < 0.05f || label.Transform.Rect is not { } rect)
                continue;
            var clip = Clip(label.SceneObject);
            foreach (var line in Lines(label, rect.WorldRect))
            {
                // A line wholly outside its mask gives no box, and one partly inside is compared
                // by the part that shows.
                var box = clip is { } c ? Intersect(line, c) : line;
                if (box is { } shown && !IsCovered(label, shown))
                    boxes.Add((Group(label.SceneObject), Path(label.SceneObject), label.text, shown));
            }
        }

        // The inner loop starts after the outer index, so each pair is compared once: three boxes
        // give three comparisons.
        for (int i = 0; i < boxes.Count; i++)
        {
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i], boxes[j]);
                // The demo's badge stands over every screen, so it must clear every screen's labels.
                bool together = a.Group == b.Group || a.Group.StartsWith("DemoCanvas", StringComparison.Ordinal) != b.Group.StartsWith("DemoCanvas", StringComparison.Ordinal);
                // Boxes with the same path are passed over, which keeps a label's own lines from
                // being set against each other. The overlap must exceed 1.5 units both ways, so
                // one 20 wide and 1 high is let through.
                if (together && a.Name != b.Name && Intersect(a.Box, b.Box) is { } both && both.Width > 1.5f && both.Height > 1.5f)
                    overlaps.Add($"{where}: \"{a.Text}\" ({a.Name}) and \"{b.Text}\" ({b.Name})");
            }
        }
    }

    /// <summary>Where each line's glyphs stand, as the window places them: aligned in the label's rectangle, at the size best fit chose.</summary>
    private static IEnumerable<Rect> Lines(Text label, Rect rect)
    {
        var layout = new TextLayout();
        layout.Update(label.Bold ? Bold.Value : Regular.Value, label.text, Math.Max(1f, label.FontSize), label.Wrap, label.BestFit, rect.Size);
        // An empty layout still counts as one line high, which keeps the vertical placing defined.
        float blockHeight = Math.Max(1, layout.Lines.Count) * layout.LineHeight;
        // Y grows upward, so the block hangs down from this top. In a rectangle from 0 to 100 with
        // a block 40 high, upper alignment gives 100, lower 40 and middle 70.
        float top = label.Alignment switch
        {
            TextAlign.UpperLeft or TextAlign.UpperCenter or TextAlign.UpperRight => rect.Max.Y,
            TextAlign.LowerLeft or TextAlign.LowerCenter or TextAlign.LowerRight => rect.Min.Y + blockHeight,
            _ => rect.Max.Y - (rect.Height - blockHeight) / 2,
        };
        // The share of the spare width left of the line: an 80 wide line in a 200 wide rectangle
        // starts 0, 60 or 120 in.
        float across = label.Alignment switch
        {
            TextAlign.UpperLeft or TextAlign.MiddleLeft or TextAlign.LowerLeft => 0f,
            TextAlign.UpperRight or TextAlign.MiddleRight or TextAlign.LowerRight => 1f,
            _ => 0.5f,
        };
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            // A line without width has no box but still takes its height, because later lines are
            // placed by their index.
            float width = layout.Widths[i];
            if (width <= 0)
                continue;
            float x = rect.Min.X + (rect.Width - width) * across;
            // The ink of a line: from a little under its cap height down to its baseline.
            float lineTop = top - (layout.LineHeight - layout.Size) / 2 - i * layout.LineHeight - 0.2f * layout.Size;
            // At size 20 and line height 24 the first line's box runs from 6 to 20.4 below the
            // block's top: 2 of spacing and 4 above the ink, then 14.4 of ink.
            yield return new Rect(new Vector2(x, lineTop - 0.72f * layout.Size), new Vector2(width, 0.72f * layout.Size));
        }
    }

    /// <summary>Whether an opaque picture drawn after the label hides it where it stands, as a button stands over the note it gives way to.</summary>
    private bool IsCovered(Text label, Rect box)
    {
        // Only the middle of the box is tested, so a picture counts as covering the line when it
        // covers that point.
        foreach (var hit in game!.Host.Scene.EventSystem.RaycastAll(box.Center))
        {
            // The picture must be at least 90% opaque, must not be the label's own background
            // among its parents, and must draw later. The full type name is needed because
            // Raylib_cs has an Image too.
            if (hit is Haulvex.Engine.Image { EffectiveAlpha: >= 0.9f } && !Within(label.SceneObject, hit.SceneObject) && DrawnAfter(hit.SceneObject, label.SceneObject))
                return true;
        }

        return false;
    }

    /// <summary>
    /// The walk starts at the object itself, so an object counts as within itself.
    /// </summary>
    private static bool Within(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (p == root)
                return true;
        }

        return false;
    }

    // Parents draw before their children, and siblings in their order, within a canvas; canvases by their sort order.
    private static bool DrawnAfter(SceneObject a, SceneObject b)
    {
        // The first differing sibling index decides: 1, 4 draws after 1, 2, 7 because 4 is greater
        // than 2. Under different roots the sort orders are compared instead, a root without a
        // canvas counting as 0, and equal orders count as not after.
        var (pa, pb) = (Indices(a), Indices(b));
        if (pa.Root != pb.Root)
            return (pa.Root.GetComponent<Canvas>()?.SortOrder ?? 0) > (pb.Root.GetComponent<Canvas>()?.SortOrder ?? 0);
        for (int i = 0; i < Math.Min(pa.Path.Count, pb.Path.Count); i++)
        {
            if (pa.Path[i] != pb.Path[i])
                return pa.Path[i] > pb.Path[i];
        }

        // Here one path begins with the other, so the longer one is the descendant and draws
        // later.
        return pa.Path.Count > pb.Path.Count;
    }

    /// <summary>
    /// Climbs to the object without a parent and returns it as the root. Indices are gathered from
    /// the bottom up, so they are reversed to compare from the root down; the root's own index is
    /// left out.
    /// </summary>
    private static (SceneObject Root, List<int> Path) Indices(SceneObject o)
    {
        var path = new List<int>();
        for (; o.Parent != null; o = o.Parent)
            path.Add(o.Transform.SiblingIndex);
        path.Reverse();
        return (o, path);
    }

    /// <summary>
    /// Narrows the visible area by each enabled mask above the object. The climb starts at the
    /// parent, so a mask on the label itself is not used, and null tells Look that there is nothing
    /// to cut by.
    /// </summary>
    private static Rect? Clip(SceneObject o)
    {
        Rect? clip = null;
        for (var p = o.Parent; p != null; p = p.Parent)
        {
            if (p.GetComponent<RectMask>() is { Enabled: true } && p.Transform.Rect is { } r)
                clip = clip is { } c ? Intersect(c, r.WorldRect) : r.WorldRect;
        }

        return clip;
    }

    /// <summary>
    /// Spans 0 to 10 and 8 to 20 share 8 to 10. Areas that only touch, such as 0 to 10 and 10 to
    /// 20, give null.
    /// </summary>
    private static Rect? Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Min(a.Max, b.Max);
        return max.X > min.X && max.Y > min.Y ? new Rect(min, max - min) : null;
    }

    // Labels are compared within one panel of one canvas: a dialog's over a screen's is one thing on another, not a clash.
    private static string Group(SceneObject o)
    {
        var path = new List<string>();
        for (var p = o; p != null; p = p.Parent)
            path.Add(p.Name);
        path.Reverse();
        // Keeps the root and its direct child, so UI/A/B/C and UI/A/D both belong to UI/A. A label
        // directly under the root forms a group by its own name.
        return string.Join("/", path.Take(2));
    }

    /// <summary>
    /// The full path serves both as the label's identity when pairs are compared and as its address
    /// in the failure message.
    /// </summary>
    private static string Path(SceneObject o)
    {
        var path = new List<string>();
        for (var p = o; p != null; p = p.Parent)
            path.Add(p.Name);
        path.Reverse();
        return string.Join("/", path);
    }

    /// <summary>A shipped font's glyph advances, read without a window as the window's font reads them.</summary>
    internal sealed unsafe class GlyphAdvances : ITextMeasure
    {
        private const int BaseSize = FontFace.BaseSize;
        /// <summary>
        /// Keyed by code point and held at BaseSize; Measure scales to the size asked for.
        /// </summary>
        private readonly Dictionary<int, float> advances = [];

        public GlyphAdvances(string file)
        {
            var bytes = File.ReadAllBytes(System.IO.Path.Combine(AppContext.BaseDirectory, "Fonts", file));
            // Covers 32 to 126 and 160 to 255, plus single signs beyond them. A character missing
            // here is measured by the fallback width, so new signs in the game's texts belong in
            // this list.
            int[] codepoints = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96), '…', '·', '✕', '✓', '—', '–', '’', '“', '”', '€'];
            // Both arrays are pinned while the native loader reads them. Its glyph array is native
            // memory, so the advances are copied out before it is released.
            fixed (byte* data = bytes)
            fixed (int* points = codepoints)
            {
                var glyphs = Raylib.LoadFontData(data, bytes.Length, BaseSize, points, codepoints.Length, FontType.Default);
                for (int i = 0; i < codepoints.Length; i++)
                    advances[glyphs[i].Value] = glyphs[i].AdvanceX;
                Raylib.UnloadFontData(glyphs, codepoints.Length);
            }
        }

        /// <summary>
        /// Goes by runes, so a surrogate pair counts as one glyph. An unknown or zero advance
        /// becomes 0.6 of the base size, which makes a missing glyph 12 wide at size 20, and empty
        /// text measures 0.
        /// </summary>
        public float Measure(ReadOnlySpan<char> text, float size)
        {
            float width = 0;
            foreach (var rune in text.EnumerateRunes())
                width += advances.TryGetValue(rune.Value, out var a) && a > 0 ? a : BaseSize * 0.6f;
            return width * size / BaseSize;
        }
    }
}

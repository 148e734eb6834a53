/*
 * Shows the titles of unlocked achievements one at a time in a single reused notice. An unlock
 * puts its title in a queue and opens the notice only if it is not already showing. Otherwise the
 * title waits until the notice closes, when the closed listener takes the next one. The queue,
 * title label and Visibility are shared by these handlers through capture.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>Builds the short notice that slides in at the top when an achievement unlocks; several unlocks show one after another.</summary>
public static class AchievementToast
{
    public const float ShowSeconds = 3f;

    public static Visibility Build(SceneObject canvas, LocalGameServices services)
    {
        var toast = Ui.Panel("AchievementToast", canvas, Ui.TopCenter, new Vector2(0, -16), new Vector2(560, 96), Theme.Panel, 22, active: false);
        toast.OutlineWidth = 2;
        toast.OutlineColor = Theme.Accent;
        toast.RaycastTarget = false;
        var node = toast.SceneObject;
        var fade = node.AddComponent<Visibility>(v =>
        {
            v.aSpeed = 4f;
            v.hideIn = ShowSeconds;
        });
        var badge = Ui.Panel("Badge", node, Ui.LeftCenter, new Vector2(14, 0), new Vector2(72, 72), Theme.Backdrop, 36);
        badge.RaycastTarget = false;
        Ui.Icon("Trophy", badge.SceneObject, DailyIcons.Trophy, Ui.Center, Vector2.Zero, 54, Theme.Coin);
        Ui.Label("Caption", node, "ACHIEVEMENT UNLOCKED", Ui.TopLeft, new Vector2(102, -12), new Vector2(440, 30), 20, TextAlign.MiddleLeft, Theme.Accent);
        var title = Ui.Label("ToastTitle", node, string.Empty, Ui.BottomLeft, new Vector2(102, 12), new Vector2(440, 42), 30, TextAlign.MiddleLeft);

        var waiting = new Queue<string>();
        // Needs a waiting title, as Dequeue throws on an empty queue; one caller has just added
        // one and the other checks the count.
        void ShowNext()
        {
            title.text = waiting.Dequeue();
            fade.Open(true);
        }

        services.AchievementUnlocked += info =>
        {
            waiting.Enqueue(info.Title);
            // With three unlocks in a row, the first opens the notice and the other two stay
            // queued.
            if (!fade.activeSelf)
                ShowNext();
        };
        fade.onClosed.AddListener(() =>
        {
            if (waiting.Count > 0)
                ShowNext();
        });
        return fade;
    }
}

using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>Builds the short notice that slides in at the top when an achievement unlocks; each waits its turn with the other pop-ups.</summary>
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

        // Without a screen controller (a scene of the game services alone) the toasts still take turns among themselves.
        var own = new ScreenQueue();
        fade.onClosed.AddListener(own.Pump);
        services.AchievementUnlocked += info => (ScreenManager.Instance?.Queue ?? own).Enqueue(new ScreenQueue.Entry("Achievement " + info.Title, () =>
        {
            title.text = info.Title;
            fade.Open(true);
        }, () => node.ActiveSelf));
        return fade;
    }
}

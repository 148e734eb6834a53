/*
 * Keeps one current instance, set on Awake, through which UINavigator can close the listed panels
 * before it opens the chosen tab's page.
 */
using Haulvex.Engine;

namespace Haulvex;

/// <summary>Closes a fixed set of panels at once.</summary>
public sealed class UICleaner : Component
{
    public static UICleaner? Instance
    {
        get => SingleInstance<UICleaner>.Current;
        set => SingleInstance<UICleaner>.Current = value;
    }

    public Visibility?[] Panels = [];

    protected internal override void Awake() => Instance = this;

    protected internal override void OnDestroy()
    {
        // A later instance may have taken the slot and must keep it.
        if (Instance == this)
            Instance = null;
    }

    public void Clean()
    {
        foreach (var panel in Panels)
            panel?.Open(false);
    }
}

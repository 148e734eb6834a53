using Haulvex.Engine;

namespace Haulvex;

/// <summary>Presses controls by name once the menu is up, one a second, as a player would: the way to bring a window run to a given screen.</summary>
/// <remarks>
/// A name with no control that takes input yet is tried again each frame of its second, then given up with a log line; a name
/// written with a leading "+" waits for its control however long it takes (a rematch button after a whole race, say).
/// </remarks>
public sealed class PressScript : Component
{
    /// <summary>Seconds between two presses, so each screen can fade in and settle.</summary>
    public const float Pause = 1f;

    public IReadOnlyList<string> Names = [];

    private int next;
    private float waited;

    /// <summary>Adds the script to the scene being built when there is anything to press.</summary>
    public static void Add(IReadOnlyList<string> names)
    {
        if (names.Count > 0)
            new SceneObject("PressScript").AddComponent<PressScript>(p => p.Names = names);
    }

    protected internal override void Update()
    {
        if (next >= Names.Count)
        {
            Enabled = false;
            return;
        }

        // The first press waits for the menu; the later ones follow the screens the earlier ones opened.
        if (next == 0 && (!UserData.IsLoaded || ScreenManager.Instance?.PanelMenu is not { activeSelf: true }))
        {
            waited = 0f;
            return;
        }

        waited += GameClock.DeltaTime;
        if (waited < Pause)
            return;
        bool patient = Names[next].StartsWith('+');
        string name = patient ? Names[next][1..] : Names[next];
        var target = SceneObject.Scene.Find(name);
        bool pressed = target?.GetComponent<Button>()?.Press() ?? target?.GetComponent<Toggle>()?.Press() ?? false;
        if (!pressed && (patient || waited < 2 * Pause))
            return;
        if (!pressed)
            Log.Warning("Press script: nothing to press named " + name);
        next++;
        waited = 0f;
    }
}

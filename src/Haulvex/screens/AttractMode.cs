using Haulvex.Engine;

namespace Haulvex;

/// <summary>The game playing itself for anyone watching: from the menu it starts a quick race, the computer drives the player's truck, and after a while on the result screen it collects and goes round again.</summary>
/// <remarks>
/// Any dialog that opens on the way is closed as the back control would close it. Escape or a gamepad's B ends the demo
/// and closes the window at once, from any screen: the player's back steps are taken over by the demo itself.
/// </remarks>
public sealed class AttractMode : Component
{
    public const string QuitAction = "QUIT";

    public RaceControls? Controls;
    public Button? QuickGame;
    public Button? Collect;
    public Visibility? Menu;
    public Visibility? Result;

    /// <summary>Seconds on the menu before the next race.</summary>
    public float MenuWait = 1.5f;

    /// <summary>Seconds the result stays up before it is collected: long enough to read the times and the payout.</summary>
    public float ResultWait = 8f;

    /// <summary>The race screen's key legend entry for Escape, which reads what Escape does in the demo.</summary>
    public Text? EscapeAction;

    private float waited;
    private List<RaceControls.BackStep> dialogs = [];

    protected internal override void Start()
    {
        if (Controls != null)
        {
            Controls.Autopilot = true;
            dialogs = Controls.BackSteps;
            Controls.BackSteps = [];
            Controls.Otherwise = new(() => true, QuitGame.Quit);
        }

        if (EscapeAction != null)
            EscapeAction.text = QuitAction;
    }

    protected internal override void Update()
    {
        if (!UserData.IsLoaded)
            return;
        waited += GameClock.DeltaTime;
        if (Result is { SceneObject.ActiveSelf: true, activeSelf: true })
        {
            if (waited >= ResultWait && Collect != null && Collect.IsInteractable())
            {
                Collect.Press();
                waited = 0f;
            }

            return;
        }

        if (Manager.CurrentGameStatus != Manager.GameStatus.NotPlaying || Menu is not { SceneObject.ActiveSelf: true, activeSelf: true })
        {
            waited = 0f;
            return;
        }

        if (waited < MenuWait)
            return;
        waited = 0f;
        if (!CloseDialog() && QuickGame != null && QuickGame.IsInteractable())
            QuickGame.Press();
    }

    private bool CloseDialog()
    {
        foreach (var step in dialogs)
        {
            if (step.IsOpen())
            {
                step.Close();
                return true;
            }
        }

        return false;
    }
}

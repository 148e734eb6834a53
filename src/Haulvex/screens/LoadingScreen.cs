using Haulvex.Engine;

namespace Haulvex;

/// <summary>Covers the garage while start-up runs: the bar creeps towards full, and once the game is ready it shows full and the menu fades in at once.</summary>
/// <remarks>A closing slide of the bar would only keep a ready game waiting.</remarks>
public sealed class LoadingScreen : Component
{
    /// <summary>How much of the bar start-up may fill before it is done.</summary>
    private const float PendingShare = 0.9f;

    public Visibility? Panel;
    public Filler? Bar;
    public Text? Status;
    public TextThreeDot? Dots;
    public Visibility? Menu;

    /// <summary>True once start-up has finished.</summary>
    public Func<bool> IsReady = () => true;

    /// <summary>A start-up problem to show instead of the menu, or null.</summary>
    public Func<string?> Problem = () => null;

    private bool done;
    private float shown;

    protected internal override void Update()
    {
        if (done)
            return;
        var problem = Problem();
        if (problem != null)
        {
            done = true;
            if (Dots != null)
            {
                Dots.StopAllTasks();
                Dots.Enabled = false;
            }

            if (Status != null)
            {
                Status.text = problem;
                Status.Color = Theme.Bad;
            }

            return;
        }

        if (IsReady())
        {
            done = true;
            Bar?.SetFill(1f);
            Finish();
            return;
        }

        shown += (PendingShare - shown) * Math.Min(1f, GameClock.DeltaTime * 2.5f);
        if (Bar?.image != null)
            Bar.image.FillAmount = shown;
    }

    private void Finish()
    {
        Panel?.Open(false);
        Menu?.Open(true);
    }
}

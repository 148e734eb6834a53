using Haulvex.Engine;

namespace Haulvex;

/// <summary>Asks a new player for a driver name once the profile has loaded, in its turn with the other pop-ups; asks no more once answered.</summary>
public sealed class DriverNamePrompt : Component
{
    public DriverNameNodes? Dialog;

    protected internal override void Update()
    {
        if (!UserData.IsLoaded || Dialog == null)
            return;
        Enabled = false;
        if (DriverName.NeedsAsking)
            DriverNameScreen.Open(Dialog);
    }
}

using Haulvex.Engine;

namespace Haulvex;

/// <summary>Leaving the game: the player is asked first, then the profile is saved and the host closes the window.</summary>
public static class QuitGame
{
    public const string Header = "Quit Haulvex?";
    public const string Message = "Your garage, coins and progress are saved.";

    /// <summary>Asks "Quit Haulvex?"; OK quits, CANCEL leaves everything as it was.</summary>
    public static void Ask() => ScreenManager.Instance?.ShowConfirm(Header, Message, Quit);

    /// <summary>Saves the profile and asks the host to close.</summary>
    /// <remarks>Every preference is written the moment it changes; the profile is saved once more so that nothing in memory is left behind.</remarks>
    public static void Quit()
    {
        UserData.Save();
        GameHost.Current?.RequestQuit();
    }
}

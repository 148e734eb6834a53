using Haulvex.Engine;

namespace Haulvex;

/// <summary>The game's process-wide state, put back as a fresh launch has it before a scene is built.</summary>
/// <remarks>A desktop run builds its scene once; the headless host builds many in one process and must not carry a profile or a race over.</remarks>
public static class RunState
{
    public static void Reset()
    {
        UserData.User = null;
        UserData.IsLoaded = false;
        UserData.IsTutorial = false;
        UserData.firstStart = false;
        UserData.CurrentRaces = 0;
        Wheels.OldTire = null;
        Dealer.Car = null;
        Dealer.LastInteractedItem = null;
        UserData.Blocker = [0, 0];
        Manager.CurrentGameStatus = Manager.GameStatus.NotPlaying;
        Manager.CurrentGameType = Manager.GameType.AI;
        Manager.Opponent = null;
        Tarvo.Network.Reset();
        Career.Active = false;
        Career.CurrentLevel = 0;
        Career.PullDistance = 0;
        Career.anchoredPos = default;
        Graph.Instance = null;
        Manager.Instance = null;
        Advertisement.Instance = null;
        CoinsAnim.Instance = null;
        Advertisement.OnVideoWatched = null;
        SoundManager.CurrentSoundVolume = 1f;
        SoundManager.CurrentMusicVolume = 1f;
        ScreenManager.Instance = null;
        MenuCamera.Instance = null;
        Visibility.List.Clear();
        SpinCounter.Instance = null;
        RewardSystem.RS = null;
        SocialInterface.userAchievements = null;
        GameServices.Platform = new LocalGameServices(null, GameServicesCatalogue.Empty);
        AnalyticEvents.Service = new InMemoryAnalyticsService();
        SingleInstances.ClearAll();
        Assets.Clear();
    }
}

using Haulvex.Engine;

namespace Haulvex.Tests.Daily;

/// <summary>A scene of the daily features and the game services alone, over a profile folder that outlives one host so a test can start the game again.</summary>
internal sealed class DailyScene : IDisposable
{
    /// <summary>A Tuesday noon, far from any change of daylight-saving time.</summary>
    public static readonly DateTime Start = new(2026, 12, 1, 12, 0, 0, DateTimeKind.Local);

    private TestGame? game;

    public string Profile { get; } = Directory.CreateTempSubdirectory("haulvex-daily-").FullName;

    public GameHost? Host => game?.Host;

    public DailyFeatureNodes Nodes { get; private set; } = null!;

    public DailyBonus Bonus => Host!.Scene.FindAll<DailyBonus>().Single();

    public DailyGoalsMission Goals => DailyGoalsMission.Instance;

    public ManualWallClock Clock => Host!.Clock!;

    public static int Gold => UserData.User!.Balance(UserData.CurrencyTypes.Gold);

    public static int Gems => UserData.User!.Balance(UserData.CurrencyTypes.Diamond);

    /// <summary>Starts the game at <paramref name="now"/>; <paramref name="before"/> runs on the opened preference store first.</summary>
    public GameHost Launch(DateTime now, Action? before = null, bool profileLoaded = true)
    {
        game?.Dispose();
        game = TestGame.Start(new TestGameOptions { ProfileDir = Profile, Now = now, Ready = _ => true, BuildScene = host =>
        {
            before?.Invoke();
            var systems = new SceneObject("Systems");
            systems.AddComponent<AnalyticEvents>();
            if (profileLoaded)
                LoadProfile();
            Nodes = DailyFeatures.Build(Ui.Canvas("UI"), systems, host.Options.ProfileDir, systems.AddComponent<Upgrades>());
        },
        });
        return game.Host;
    }

    /// <summary>A profile as the start-up leaves it, read from the store when one was saved.</summary>
    public static void LoadProfile()
    {
        UserData.User = Tarvo.JsonMapper.FromJson<UserData>(Prefs.GetString(UserData.ProfileKey, "{}")) ?? new UserData();
        UserData.IsLoaded = true;
    }

    /// <summary>One second of frames; the daily ticks run once in it, at its end.</summary>
    public void Second() => Host!.Step(1f);

    public void Seconds(int count)
    {
        for (int i = 0; i < count; i++)
            Second();
    }

    public void Dispose()
    {
        game?.Dispose();
        Directory.Delete(Profile, recursive: true);
    }
}

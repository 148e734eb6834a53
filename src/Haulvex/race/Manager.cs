using Haulvex.Engine;
using Tarvo;

namespace Haulvex;

/// <summary>The race controller: owns the two racing trucks, the kind and state of the race, and the profile object the start-up loads.</summary>
public sealed class Manager : Component
{
    public enum GameStatus
    {
        NotPlaying = 0,
        Counting = 1,
        Started = 2,
    }

    public enum GameType
    {
        AI = 0,
        FakeOnline = 1,
        Online = 2,
        Pull = 3,
    }

    public static Manager? Instance;

    public static GameType CurrentGameType = GameType.AI;

    /// <summary>Wall-clock time of the start signal; finish times are measured from it.</summary>
    public static DateTime RaceStartTime;

    private static GameStatus _CurrentGameStatus = GameStatus.NotPlaying;

    /// <summary>The upgrade screen's component; the start-up builds its list and other parts refresh it through here.</summary>
    public Upgrades? _Upgrades;

    public CarData? _CarData;

    /// <summary>The profile object the start-up loads through and the other parts save through.</summary>
    public UserData _UserData = null!;

    /// <summary>Element 0 is the opponent truck, element 1 the player truck.</summary>
    public GameCar?[] Cars = new GameCar?[2];

    public static GameStatus CurrentGameStatus
    {
        get => _CurrentGameStatus;
        set
        {
            _CurrentGameStatus = value;
            if (value == GameStatus.NotPlaying)
                SoundManager.Instance?.PlayMusic(true);
            else if (value == GameStatus.Counting)
                SoundManager.Instance?.PlayMusic(false);
        }
    }

    protected internal override void Awake()
    {
        _UserData = new UserData();
        Instance = this;
        if (Cars[1] is { } player)
            player.IsPlayer = true;
        Network.Handler = this;
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }
}

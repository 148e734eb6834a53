using System.Globalization;
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The one controller of the game's screens; holds the interface references that the other parts drive.</summary>
public sealed class ScreenManager : Component
{
    /// <summary>The kinds of offer the pop-up can show.</summary>
    public enum PopSpecials
    {
        Video = 0,
    }

    public static ScreenManager? Instance;

    // Menu, profile and statistics.
    public DynamicIntText[] GoldText = [];
    public DynamicIntText[] DiamondText = [];
    public Text? XPText;
    public Filler? XPFiller;
    public Visibility? PanelMenu;
    public Button? QuickGame;
    public Button? InstagramInteraction;

    /// <summary>The player's current truck standing in the menu.</summary>
    public GameCar? UserCar;

    /// <summary>The menu and garage scenery.</summary>
    public SceneObject? MenuLevel;

    public SceneObject[] exhausts = [];
    public Text? OnlineRecord;
    public Text? RacesWon;
    public Text? CarsUnlocked;
    public Text? DaysPlayed;
    public SceneObject? NoAdCoins;
    public SceneObject? RateUSObject;

    // Dealer and garage.
    public RectTransform? DealerHolder;
    public ScrollView? DealerScrollView;
    public Vector2 anchoredPos;
    public Button? unlock;
    public Button? select;
    public GameCar? DealerCar;
    public SceneObject? DealerCoster;
    public SceneObject? TruckBodiesGrid;
    public RectTransform? careerHolder;
    public ScrollView? carrerView;
    public Visibility? careerPanel;

    // Race and pull screens.
    public Visibility? PanelGame;
    public Visibility? PanelLoading;
    public SceneObject? GameLevel;
    public SceneObject? PullLevel;
    public SceneObject[] disableWhilePlaying = [];
    public SceneObject? PanelRPM;
    public RectTransform? RPMPointer;
    public Text? CurrentGear;
    public SceneObject? NitroButton;
    public SceneObject? Minimap;
    public Counter? GameCounter;
    public SceneObject? PullPanelGame;
    public Text[] PullPanelRequiredDistance = [];
    public Text[] PullPanelCurrentDistance = [];
    public Visibility? PullPanelEndGame;
    public SceneObject? PullEndSuccess;
    public SceneObject? PullEndFailed;
    public SceneObject? PullEndCoin;
    public SceneObject? PullEndDiamond;
    public DynamicIntText? PullReward;

    // Online match and results.
    public Visibility? PanelWaiting;
    public RectTransform[] waitingGauge = [];
    public Visibility? PanelMatchFound;
    public InputField? UsernameInput;
    public Text? Username;
    public SceneObject? OnlineUsername;
    public SceneObject? OpponentName;
    public Visibility? PanelRaceFinished;
    public Text? FinishTimeUser;
    public Text? FinishTimeOpponent;
    public SceneObject? MatchResultWin;
    public SceneObject? MatchResultLose;
    public DynamicIntText? Payout;
    public SceneObject? PayoutCoin;
    public SceneObject? PayoutDiamond;
    public SceneObject? PayoutButton;
    public SceneObject? Gesture_Coins;
    public SceneObject? Gesture_Gems;
    public Visibility? FireworkColorful;
    public SceneObject? LeaderButton;
    public SceneObject? ObjectRaceAgainOnline;
    public Button? UserRematch;
    public Text? OpponentRematch;
    public Text? OpponentWaiting;

    // Dialogs.
    public Visibility? PanelNotification;
    public Text? NotificationHeaderText;
    public Text? NotificationText;

    /// <summary>What the notification's OK control runs; belongs to the notification being shown.</summary>
    public Action? OnNotifOk;

    public SceneObject? PopNotification;
    public Text? PopHeaderTxt;
    public Text? PopMsgTxt;
    public PopSpecials specialSelected;

    protected internal override void Awake() => Instance = this;

    protected internal override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>Mirrors a balance change on its displays.</summary>
    public void OnCurrencyUpdate(UserData.CurrencyTypes type, int amount)
    {
        switch (type)
        {
            case UserData.CurrencyTypes.Gold:
                foreach (var display in GoldText)
                    display.text = amount;
                break;
            case UserData.CurrencyTypes.Diamond:
                foreach (var display in DiamondText)
                    display.text = amount;
                break;
            case UserData.CurrencyTypes.Level:
                if (XPText != null)
                    XPText.text = amount.ToString(CultureInfo.InvariantCulture);
                break;
            case UserData.CurrencyTypes.XP:
                if (XPFiller != null && UserData.User is { } user)
                    XPFiller.fillAmount = amount / user.NextLevel;
                break;
        }
    }

    /// <summary>Opens the notification dialog with a title and a message.</summary>
    public void ShowNotification(string header, string text)
    {
        PanelNotification?.Open(true);
        if (NotificationHeaderText != null)
            NotificationHeaderText.text = header;
        if (NotificationText != null)
            NotificationText.text = text;
    }

    /// <summary>The dialog's OK control: closes it, then runs the notification's action if it has one.</summary>
    public void NotifOk()
    {
        PanelNotification?.Open(false);
        OnNotifOk?.Invoke();
    }

    /// <summary>The dialog's close control: closes it and runs nothing.</summary>
    public void NotifClose() => PanelNotification?.Open(false);
}

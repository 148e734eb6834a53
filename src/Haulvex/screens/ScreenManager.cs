using System.Collections;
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

    /// <summary>Where the camera waits on its garage pivot when the menu comes back; the glide to the menu viewpoint starts there.</summary>
    public static readonly Vector3 MenuCameraSpot = new(0.04f, 0.44f, -10f);

    /// <summary>Added to a carousel snap's target so the truck lands inside the viewport rather than on its edge.</summary>
    public const float CarouselOffset = 287f;

    public const float SnapStop = 200f;
    public const float MiniGameSnapStop = 300f;
    public const string RateCompleteKey = "rateComplete";
    public const string RatingRequest = "Rating request";
    public const string VideoSpecialHeader = "VIDEO SPECIAL";
    public const string VideoSpecialText = "Oh Yeah!  This video will earn you 250 Coins & 2 Gems.";
    public const string SocialRewardHeader = "THANKS FOR FOLLOWING";
    public const string SocialRewardText = "3 gems and 150 coins are yours for visiting our page.";

    public static ScreenManager? Instance
    {
        get => SingleInstance<ScreenManager>.Current;
        set => SingleInstance<ScreenManager>.Current = value;
    }

    /// <summary>The game's page in the store, at its reviews; configuration.</summary>
    public string StoreReviewUrl = "https://haulvex.example/store/reviews";

    /// <summary>The game's social-media page; configuration.</summary>
    public string SocialPageUrl = "https://haulvex.example/social";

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

    /// <summary>The dealer's figures of the truck on show.</summary>
    public DealerFigures? DealerFigures;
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
    public Text? PullRewardFor;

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
    public Text? PayoutFor;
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

    public Visibility? PanelConfirm;
    public Text? ConfirmHeaderText;
    public Text? ConfirmText;

    private Action? onConfirmOk;
    private Action? onConfirmCancel;

    public SceneObject? PopNotification;
    public Text? PopHeaderTxt;
    public Text? PopMsgTxt;
    public PopSpecials specialSelected;

    private bool profileShown;

    // The OK action of the notification on the screen, kept apart from one a caller stores for a notification that waits its turn.
    private Action? shownNotifOk;

    /// <summary>What shows over the screens, one thing at a time.</summary>
    public ScreenQueue Queue { get; } = new();

    protected internal override void Awake()
    {
        Instance = this;
        Queue.IsHeld = QueueHeld;
        Queue.IsResultOpen = () => IsUp(PanelRaceFinished) || IsUp(PullPanelEndGame);
        // The loading cover opens the menu once the start-up is done; a start-up that fails keeps it shut.
        Show(false, openMenu: false);
        QuickGame?.OnClick.AddListener(() => Manager.Instance?.StartGame(true, null));
        InstagramInteraction?.OnClick.AddListener(VisitSocialPage);
        InitDealer();
    }

    // Shows what depends on the loaded profile once, as the start-up finishes: the one-time social reward and the online record.
    protected internal override void Update()
    {
        Queue.Pump();
        if (profileShown || !UserData.IsLoaded || UserData.User is not { } user)
            return;
        profileShown = true;
        InstagramInteraction?.SceneObject.SetActive(!user.InstagramInteracted);
        UpdateOnlineRecord();
    }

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

    /// <summary>Shows <paramref name="entry"/> in its turn; without a screen controller, at once.</summary>
    public static void ShowInTurn(ScreenQueue.Entry entry)
    {
        if (Instance is { } screens)
            screens.Queue.Enqueue(entry);
        else
            entry.Show();
    }

    /// <summary>Opens the notification dialog with a title and a message, in its turn; OK runs the <see cref="OnNotifOk"/> stored just before.</summary>
    public void ShowNotification(string header, string text)
    {
        var ok = OnNotifOk;
        bool noticeUp = PanelNotification is { SceneObject.ActiveSelf: true };
        // A notification still on the screen keeps its own action until its turn is over.
        if (noticeUp)
            OnNotifOk = shownNotifOk;
        Queue.Enqueue(new ScreenQueue.Entry("Notification " + header, () =>
        {
            OnNotifOk = shownNotifOk = ok;
            PanelNotification?.Open(true);
            if (NotificationHeaderText != null)
                NotificationHeaderText.text = header;
            if (NotificationText != null)
                NotificationText.text = text;
        }, () => PanelNotification is { SceneObject.ActiveSelf: true }));
    }

    /// <summary>A notification with no OK action of its own: whatever an earlier one stored is dropped first.</summary>
    public void ShowNotice(string header, string text)
    {
        OnNotifOk = null;
        ShowNotification(header, text);
    }

    /// <summary>The dialog's OK control: closes it, then runs the notification's action if it has one.</summary>
    /// <remarks>The action is used up either way, so a later notification whose caller stored none never runs it.</remarks>
    public void NotifOk()
    {
        var action = OnNotifOk;
        OnNotifOk = shownNotifOk = null;
        PanelNotification?.Open(false);
        action?.Invoke();
    }

    /// <summary>The dialog's close control: closes it and runs nothing.</summary>
    public void NotifClose()
    {
        OnNotifOk = shownNotifOk = null;
        PanelNotification?.Open(false);
    }

    /// <summary>Asks the player a question; OK runs <paramref name="onOk"/>, CANCEL (or Escape) runs <paramref name="onCancel"/>.</summary>
    /// <remarks>A question asked while another is open replaces it; the earlier one's actions are dropped unanswered.</remarks>
    public void ShowConfirm(string header, string text, Action onOk, Action? onCancel = null)
    {
        onConfirmOk = onOk;
        onConfirmCancel = onCancel;
        PanelConfirm?.Open(true);
        if (ConfirmHeaderText != null)
            ConfirmHeaderText.text = header;
        if (ConfirmText != null)
            ConfirmText.text = text;
    }

    /// <summary>Whether a question is waiting for its answer.</summary>
    public bool IsConfirming => onConfirmOk != null;

    /// <summary>The confirm dialog's OK control: closes it, then runs the question's OK action.</summary>
    public void ConfirmOk() => CloseConfirm(onConfirmOk);

    /// <summary>The confirm dialog's CANCEL control: closes it, then runs the question's cancel action if it has one.</summary>
    public void ConfirmCancel() => CloseConfirm(onConfirmCancel);

    private void CloseConfirm(Action? action)
    {
        onConfirmOk = null;
        onConfirmCancel = null;
        PanelConfirm?.Open(false);
        action?.Invoke();
    }

    /// <summary>Shows the race screen (<paramref name="Value"/> true) or the menu, with the scenery that belongs to it.</summary>
    public void Game(bool Value) => Show(Value, openMenu: true);

    /// <summary>Wires the dealer's buy and select controls to the truck the showroom shows.</summary>
    public void InitDealer()
    {
        unlock?.OnClick.AddListener(() =>
        {
            if (Dealer.Car is { } truck)
                UnlockTruck(truck);
        });
        select?.OnClick.AddListener(() =>
        {
            if (Dealer.Car is { } truck)
                SelectTruck(truck.Id);
        });
    }

    /// <summary>Buys or unlocks <paramref name="truck"/> when the player can pay its price; a threshold price is reached, not spent.</summary>
    /// <remarks>A truck priced in videos starts a rewarded video instead, which the dealer counts when it has been watched.</remarks>
    public void UnlockTruck(CarData.Car truck)
    {
        if (UserData.User is not { } user)
            return;
        var price = truck.ToUnlock;
        if (price.Type == UserData.CurrencyTypes.Videos)
        {
            Dealer.LastInteractedItem = truck.Id;
            Advertisement.OnVideoWatched = Dealer.VideoWatched;
            Advertisement.Instance?.ShowRewardedAd();
            return;
        }

        // Owned already, by a second press before the dealer swapped its controls: nothing is paid or listed again.
        if (Dealer.Owns(user, truck.Id))
            return;
        if (user.Balance(price.Type) < price.Amount)
        {
            Dealer.ExplainPrice(user, truck);
            return;
        }

        Purchase.Spend(price.Type, price.Amount, truck.Id, () => HandOver(user, truck));
    }

    // Pays for the truck and lists it; after a question, only if it is still unowned and can still be paid.
    private void HandOver(UserData user, CarData.Car truck)
    {
        var price = truck.ToUnlock;
        if (Dealer.Owns(user, truck.Id) || user.Balance(price.Type) < price.Amount)
            return;
        if (price.Type is UserData.CurrencyTypes.Gold or UserData.CurrencyTypes.Diamond)
            user.AddCurrency(price.Type, -price.Amount);

        Dealer.AddTruck(user, truck.Id);
        Dealer.Update();
        UserData.Save();
        CarouselEntry(truck.Id)?.GetComponent<Button>()?.Press();
        Dealer.CountTruckUnlock();
    }

    /// <summary>Makes the owned truck <paramref name="carId"/> the current one and shows it in the garage.</summary>
    public void SelectTruck(string carId)
    {
        if (UserData.User is not { } user)
            return;
        int index = user.CarList.FindIndex(c => c.CarId == carId);
        if (index < 0)
            return;
        user.CurrentCar = index;
        UserData.UpdateUserCar();
        Manager.Instance?._Upgrades?.UpdateProgress();
        UserData.Save();
    }

    /// <summary>Opens the offer pop-up for <paramref name="_special"/> in its turn, once no result is on the screen.</summary>
    public void PopUpNotification(PopSpecials _special) =>
        Queue.Enqueue(new ScreenQueue.Entry("Offer " + _special, () =>
        {
            PopNotification?.SetActive(true);
            specialSelected = _special;
            if (_special != PopSpecials.Video)
                return;
            if (PopHeaderTxt != null)
                PopHeaderTxt.text = VideoSpecialHeader;
            if (PopMsgTxt != null)
                PopMsgTxt.text = VideoSpecialText;
        }, () => PopNotification is { ActiveSelf: true }, AfterResult: true));

    /// <summary>Opens the rating request in its turn, once the result has been collected, unless it has been answered by then.</summary>
    public void AskForRating()
    {
        var rating = RateUSObject?.GetComponent<Visibility>();
        if (Queue.Waiting.Any(e => e.Name == RatingRequest))
            return;
        Queue.Enqueue(new ScreenQueue.Entry(RatingRequest, () =>
        {
            if (!Prefs.HasKey(RateCompleteKey))
                rating?.Open(true);
        }, () => RateUSObject is { ActiveSelf: true }, AfterResult: true));
    }

    /// <summary>The offer pop-up's accept control: starts what the offer shown last promises.</summary>
    public void AcceptPopUp()
    {
        if (specialSelected == PopSpecials.Video)
            Advertisement.Instance?.ShowVideoForReward();
    }

    /// <summary>The offer pop-up's close control.</summary>
    public void CloseNotif() => PopNotification?.SetActive(false);

    /// <summary>The rating request's accept control: opens the store's review page and never asks again.</summary>
    public void RateUs()
    {
        Platform.Browser.OpenUrl(StoreReviewUrl);
        CloseRating();
    }

    /// <summary>The rating request's decline control: never asks again.</summary>
    public void RateUsCancel() => CloseRating();

    /// <summary>Shows the online win and loss record, such as 3 (W) - 1 (L).</summary>
    public void UpdateOnlineRecord()
    {
        if (OnlineRecord == null || UserData.User is not { } user)
            return;
        var records = user._Records;
        OnlineRecord.text = records.WonOnline.ToString(CultureInfo.InvariantCulture) + " (W) - "
            + records.LoseOnline.ToString(CultureInfo.InvariantCulture) + " (L)";
    }

    /// <summary>Fills the statistics panel: races completed, trucks bought beyond the first, days played.</summary>
    public void SetResults()
    {
        if (UserData.User is not { } user)
            return;
        if (RacesWon != null)
            RacesWon.text = user._Records.CompletedAll.ToString(CultureInfo.InvariantCulture);
        if (CarsUnlocked != null)
            CarsUnlocked.text = (user.CarList.Count - 1).ToString(CultureInfo.InvariantCulture);
        if (DaysPlayed != null)
            DaysPlayed.text = user.Balance(UserData.CurrencyTypes.DaysAfter).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Hides the exhaust objects of the menu.</summary>
    public void RemoveExhaust()
    {
        foreach (var exhaust in exhausts)
            exhaust?.SetActive(false);
    }

    /// <summary>Scrolls the truck carousel to the player's current truck and shows it in the dealer.</summary>
    public void SnapToCurrentCar()
    {
        if (AimCarousel())
            StartTask(SmoothSnap());
    }

    /// <summary>As <see cref="SnapToCurrentCar"/>, stopping further out, for the carousel of the mini-game screens.</summary>
    public void SnapToMiniGame()
    {
        if (AimCarousel())
            StartTask(SmoothSnapToMiniGame());
    }

    public IEnumerator SmoothSnap() => SnapTowardsTarget(SnapStop);

    public IEnumerator SmoothSnapToMiniGame() => SnapTowardsTarget(MiniGameSnapStop);

    private void Show(bool Value, bool openMenu)
    {
        PanelGame?.Open(Value);
        if (Value || openMenu)
            PanelMenu?.Open(!Value);
        PanelRaceFinished?.Open(false);
        UserCar?.SceneObject.SetActive(!Value);

        var player = Manager.Instance?.Cars[1];
        GameLevel?.SetActive(Value && player?.carType == GameCar.CarType.Race);
        MenuLevel?.SetActive(!Value);
        PullLevel?.SetActive(Value && player?.carType == GameCar.CarType.Pull);
        if (MenuCamera.Instance is { } follow)
            follow.CurrentType = Value ? MenuCamera.RaceType : 0;
        PanelLoading?.Open(false);
        if (!Value && Camera.Main is { } camera)
            camera.Transform.LocalPosition = MenuCameraSpot;
    }

    private static bool IsUp(Visibility? panel) => panel is { activeSelf: true, SceneObject.ActiveSelf: true };

    // A race on the screen, a payout still counting up, a question waiting for its answer or a sponsor break hold everything back.
    private bool QueueHeld() =>
        IsUp(PanelGame)
        || IsUp(PanelRaceFinished) && Payout is { counting: true }
        || IsUp(PullPanelEndGame) && PullReward is { counting: true }
        || IsConfirming
        || Advertisement.Instance?.Service is SponsorBreaks { IsOnScreen: true };

    private void VisitSocialPage()
    {
        Platform.Browser.OpenUrl(SocialPageUrl);
        // The reward is one-time: a second press (the button shown again from an old layout) only opens the page.
        if (UserData.User is { InstagramInteracted: false } user)
        {
            user.InstagramInteracted = true;
            user.AddCurrency(UserData.CurrencyTypes.Diamond, 3);
            user.AddCurrency(UserData.CurrencyTypes.Gold, 150);
            ShowNotice(SocialRewardHeader, SocialRewardText);
        }

        InstagramInteraction?.SceneObject.SetActive(false);
    }

    private void CloseRating()
    {
        RateUSObject?.GetComponent<Visibility>()?.Open(false);
        Prefs.SetInt(RateCompleteKey, 1);
    }

    private SceneObject? CarouselEntry(string carId) =>
        DealerHolder?.Transform.Find(carId.Replace("/", string.Empty, StringComparison.Ordinal))?.SceneObject;

    /// <summary>Shows the current truck in the dealer and stores where the carousel must scroll to; false when there is no carousel entry for it.</summary>
    private bool AimCarousel()
    {
        if (UserData.User is not { } user || DealerHolder == null || user.CarList.Count == 0)
            return false;
        var entry = CarouselEntry(user.CarList[Math.Clamp(user.CurrentCar, 0, user.CarList.Count - 1)].CarId);
        if (entry == null)
            return false;
        entry.GetComponent<Button>()?.Press();
        LayoutGroup.RefreshAll(DealerHolder.SceneObject);

        // Interface space has no turn or scale below the canvas, so the scroll view's space differs from it by a shift only.
        var holder = DealerHolder.WorldPivot;
        var child = entry.GetComponent<RectTransform>()?.WorldPivot ?? holder;
        var target = holder - child;
        target.Y = DealerHolder.AnchoredPosition.Y;
        target.X += CarouselOffset;
        anchoredPos = target;
        return true;
    }

    private IEnumerator SnapTowardsTarget(float stopDistance)
    {
        float budget = 1f;
        yield return Wait.FixedStep;
        while (DealerHolder != null)
        {
            float step = GameClock.FixedDeltaTime;
            budget -= step;
            if (Vector2.Distance(DealerHolder.AnchoredPosition, anchoredPos) <= stopDistance)
            {
                DealerHolder.AnchoredPosition = anchoredPos;
                yield break;
            }

            DealerHolder.AnchoredPosition = Vector2.Lerp(DealerHolder.AnchoredPosition, anchoredPos, MathUtil.Clamp01(step * 10f));
            if (budget <= 0f)
                yield break;
            yield return Wait.FixedStep;
        }
    }
}

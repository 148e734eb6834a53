/*
 * Builds every object by plain code, in one pass of Build, with results handed on through local
 * variables, so a step can use only what stands above it. The sets and the canvas screens come
 * first, then the trucks and cameras, then the components on the Systems object that take
 * references to them. Only after that are clicks and Escape steps attached, because they call into
 * those components. The small helpers below Build either attach listeners or assemble one object
 * and return the part Build needs. The pass ends by activating the car catalogue, which has to
 * find everything else in place.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>Builds the whole scene in code at start-up, the way a designer lays it out, and wires the references between its parts.</summary>
public static class GameScene
{
    /// <summary>
    /// Without the demo the driver-name prompt is added, and neither the demo badge nor AttractMode
    /// is.
    /// </summary>
    public static void Build(GameHost host) => Build(host, demo: false);

    /// <summary>Builds the game's scene into <paramref name="host"/>; <paramref name="demo"/> has the game play itself.</summary>
    public static void Build(GameHost host, bool demo)
    {
        TruckModels.Register();
        WheelModels.Register();
        EngineSounds.Register();
        // With no profile directory the events go to the in-memory service, otherwise to the local
        // one given that directory. It is set before the AnalyticEvents component is added. The
        // time slips and the daily features get the same directory further down, null included.
        AnalyticEvents.Service = host.Options.ProfileDir == null ? new InMemoryAnalyticsService() : new LocalAnalyticsService(host.Options.ProfileDir);

        // The garage and the strip come before any screen, because the garage and shop builders
        // take the garage and the trucks and fireworks are placed with the strip.
        var garage = GarageSet.Build();
        var menuTruck = BuildMenuTruck(garage);
        var strip = DragStripSet.Build();

        var systems = new SceneObject("Systems");
        systems.AddComponent<AnalyticEvents>();
        // The list needs at least one entry, since the first is taken as the opening clip.
        // SoundManager later gets this same list together with the source made here.
        var musics = Sounds.MusicsInBackground(host.Scene);
        var music = new SceneObject("Music", systems).AddComponent<AudioSource>(a =>
        {
            a.Clip = musics[0];
            a.PlayOnAwake = true;
        });

        // The order of the Build calls on this canvas also decides what covers what, as a screen
        // built later lies over the earlier ones. Moving a call can therefore hide a dialog behind
        // a page, even if it still compiles.
        var canvas = Ui.Canvas("UI");
        var menu = MenuScreen.Build(canvas);
        systems.AddComponent<CoinsAnim>(c => c.Parts = [menu.CoinPop, menu.GemPop]);
        var race = RaceScreen.Build(canvas);
        var features = GarageFeatures.Build(canvas, garage, menu.PanelMenu);
        var shop = ShopFeatures.Build(canvas, garage, menu.PanelMenu);
        var result = ResultScreen.Build(canvas);
        var slips = TimeSlipFeatures.Build(canvas, systems, result.TimeSlipTabPage, host.Options.ProfileDir, menu.PanelMenu);
        // The daily features take the upgrades component, so they have to follow GarageFeatures.
        var daily = DailyFeatures.Build(canvas, systems, host.Options.ProfileDir, features.Upgrades.Upgrades);
        // The badge is built under the object that holds the leader button, so the result screen
        // has to exist and that button has to have a parent.
        PlayServices.Instance.ChallengePayout = WeeklyChallengePanel.PayoutBadge(result.LeaderButton.Transform.Parent!.SceneObject, result.PanelRaceFinished);
        // The countdown shows over every screen built so far, the pull's among them; the dialogs built after it cover it.
        race.GameCounter.Transform.SetAsLastSibling();
        var bracket = BracketSetup.Build(canvas, slips.History);
        var practice = PracticeTree.Build(canvas);
        // The button is found by its object's name among the history page's children, inactive
        // ones included. First throws when no name matches, so renaming the button stops start-up
        // here rather than leaving a dead button.
        slips.HistoryScreen.Page.GetComponentsInChildren<Button>(includeInactive: true).First(b => b.SceneObject.Name == "PracticeTree").OnClick.AddListener(practice.Open);
        var statistics = DialogScreens.Statistics(canvas);
        var settings = SettingsScreen.Build(canvas, menu.SettingsButton);
        var online = OnlinePanels.Build(canvas);
        // The bracket screen is built before the online panels, so it gets this action afterwards.
        // Unlike the menu's Online entry it leaves OnlineDialIn alone, which lets a dial-in chosen
        // in the bracket setup reach the match.
        bracket.OpenOnline = () => online.PanelOnline.Open(true);
        var lobbies = LobbyListPanel.Build(canvas);
        var offer = DialogScreens.Offer(canvas);
        var rating = DialogScreens.Rating(canvas);
        var notification = DialogScreens.Notification(canvas);
        var confirm = DialogScreens.Confirm(canvas);
        var driverName = DriverNameScreen.Build(canvas);
        WireDriverName(driverName, settings, systems, askOnFirstStart: !demo);
        // Both values are passed as functions and read when called, since they can change after
        // this point: the catalogue does not wake until the end of Build.
        LoadingScreenBuilder.Build(canvas, menu.PanelMenu, isReady: () => UserData.IsLoaded, problem: () => CarData.StartupError);
        // Each key names a menu button and its action. The entries for the features, shop, daily,
        // slips and bracket bind to objects that exist already, while Pull and Online look up
        // Manager.Instance at the click, because the Manager component is added further down. With
        // no instance Pull does nothing, and Online still opens its panel.
        var buttons = MenuButtons.Build(menu.PanelMenu.SceneObject, new Dictionary<string, Action>
        {
            ["Upgrades"] = features.OpenUpgrades,
            ["Dyno"] = features.OpenDyno,
            ["Wheels"] = shop.OpenWheels,
            ["Dealer"] = shop.OpenDealer,
            ["Career"] = features.OpenCareer,
            ["Pull"] = () => Manager.Instance?.StartPull(),
            ["Daily"] = daily.OpenDaily,
            ["Achievements"] = daily.OpenAchievements,
            ["Leaderboards"] = daily.OpenLeaderboards,
            ["TimeSlips"] = slips.OpenHistory,
            ["Online"] = () =>
            {
                // From the menu a match is a plain race; the bracket setup's ONLINE sends a dial-in.
                if (Manager.Instance is { } controller)
                    controller.OnlineDialIn = -1;
                online.PanelOnline.Open(true);
            },
            ["Bracket"] = bracket.Open,
        });

        var trucks = RaceTrucks.Build(strip, race);
        PullTrackSet.Hitch(features.PullTrack, trucks.Player);
        var cameras = CameraRig.Build(trucks.Player, trucks.Opponent, features.PullTrack.View);
        var fireworks = Fireworks(strip.FireworkSky);
        // The strip was built before the race screen, so its tree gets the countdown text and the
        // screen's own tree here instead of in its builder.
        strip.Tree.Count = race.GameCounter.counterText;
        strip.Tree.Lanes = race.Tree;
        var adverts = SponsorBreakPanel.Build();
        FocusRing.Build();
        // The race and the pull are driven by their own keys and buttons; arrows there are the gas and the brake, not a focus.
        foreach (var control in race.PanelGame.SceneObject.GetComponentsInChildren<Selectable>(includeInactive: true)
            .Concat(features.Pull.PullPanelGame.GetComponentsInChildren<Selectable>(includeInactive: true)))
            control.Navigable = false;
        // Read anew at each call, so it follows the loaded user; before there is a user the count
        // is 0.
        adverts.Breaks.RacesCompleted = () => UserData.User?._Records.CompletedAll ?? 0;

        var screens = systems.AddComponent<ScreenManager>(s =>
        {
            // Coin labels from three places end up in one list, and the gems below work the same
            // way. A new coin or gem label has to join its list, or this manager has no reference
            // to it.
            s.GoldText = [menu.GoldText, result.GoldText, .. features.GoldTexts];
            s.DiamondText = [menu.DiamondText, result.DiamondText, .. features.DiamondTexts];
            shop.Wire(s);
            s.careerHolder = features.Career.careerHolder;
            s.carrerView = features.Career.carrerView;
            s.careerPanel = features.Career.careerPanel;
            s.XPText = menu.XPText;
            s.XPFiller = menu.XPFiller;
            s.PanelMenu = menu.PanelMenu;
            s.QuickGame = buttons.QuickGame;
            s.InstagramInteraction = buttons.InstagramInteraction;
            s.UserCar = menuTruck;
            s.MenuLevel = garage;
            // BuildMenuTruck sets Exhaust before it returns, which is what makes the
            // null-forgiving mark hold here.
            s.exhausts = [menuTruck.Exhaust!.SceneObject];
            s.OnlineRecord = statistics.OnlineRecord;
            s.RacesWon = statistics.RacesWon;
            s.CarsUnlocked = statistics.CarsUnlocked;
            s.DaysPlayed = statistics.DaysPlayed;
            s.RateUSObject = rating.Panel;

            s.PanelGame = race.PanelGame;
            s.GameLevel = strip.GameLevel;
            s.PanelRPM = race.PanelRPM;
            s.RPMPointer = race.RPMPointer;
            s.CurrentGear = race.CurrentGear;
            s.NitroButton = race.NitroButton.SceneObject;
            s.Minimap = race.Minimap;
            s.GameCounter = race.GameCounter;
            s.Username = race.Username;
            s.OnlineUsername = race.OnlineUsername;

            s.PullLevel = features.PullTrack.PullLevel;
            s.PullPanelGame = features.Pull.PullPanelGame;
            s.PullPanelRequiredDistance = features.Pull.PullPanelRequiredDistance;
            s.PullPanelCurrentDistance = features.Pull.PullPanelCurrentDistance;
            s.PullPanelEndGame = features.Pull.PullPanelEndGame;
            s.PullEndSuccess = features.Pull.PullEndSuccess;
            s.PullEndFailed = features.Pull.PullEndFailed;
            s.PullEndCoin = features.Pull.PullEndCoin;
            s.PullEndDiamond = features.Pull.PullEndDiamond;
            s.PullReward = features.Pull.PullReward;
            s.PullRewardFor = features.Pull.PullRewardFor;

            s.PanelRaceFinished = result.PanelRaceFinished;
            s.FinishTimeUser = result.FinishTimeUser;
            s.FinishTimeOpponent = result.FinishTimeOpponent;
            s.OpponentName = result.OpponentName;
            s.MatchResultWin = result.MatchResultWin;
            s.MatchResultLose = result.MatchResultLose;
            s.Payout = result.Payout;
            s.PayoutFor = result.PayoutFor;
            s.PayoutCoin = result.PayoutCoin;
            s.PayoutDiamond = result.PayoutDiamond;
            s.PayoutButton = result.PayoutButton;
            s.Gesture_Coins = result.Gesture_Coins;
            s.Gesture_Gems = result.Gesture_Gems;
            s.FireworkColorful = fireworks;
            s.LeaderButton = result.LeaderButton;
            s.ObjectRaceAgainOnline = result.ObjectRaceAgainOnline;
            s.UserRematch = result.UserRematch;
            s.OpponentRematch = result.OpponentRematch;
            s.OpponentWaiting = result.OpponentWaiting;

            s.PanelWaiting = online.PanelWaiting;
            s.waitingGauge = online.waitingGauge;
            s.PanelMatchFound = online.PanelMatchFound;
            s.UsernameInput = online.UsernameInput;
            s.PanelLoading = online.PanelLoading;

            s.PanelNotification = notification.Panel;
            s.NotificationHeaderText = notification.Header;
            s.NotificationText = notification.Message;
            s.PanelConfirm = confirm.Panel;
            s.ConfirmHeaderText = confirm.Header;
            s.ConfirmText = confirm.Message;
            // This is a plain scene object and not a Visibility like the notification and confirm
            // panels. That is why its Escape step below reads ActiveSelf directly and does not go
            // through Open.
            s.PopNotification = offer.Panel;
            s.PopHeaderTxt = offer.Header;
            s.PopMsgTxt = offer.Message;
        });
        // Manager needs a reference to the catalogue, while the catalogue's start-up needs
        // Manager. Creating the object inactive breaks the circle: the reference exists now, and
        // the component wakes only when the object is activated at the end of Build.
        var catalogue = new SceneObject("CarData", systems, active: false).AddComponent<CarData>();
        var manager = systems.AddComponent<Manager>(m =>
        {
            m._CarData = catalogue;
            m._Upgrades = features.Upgrades.Upgrades;
            // Index 0 is the opponent and index 1 the player, the reverse of the argument order in
            // CameraRig.Build above. Swapping them would hand each truck the other's role.
            m.Cars = [trucks.Opponent, trucks.Player];
            m.Rotator = cameras.Rotator;
            m.CameraScripts = cameras.CameraScripts;
            m.raceStartPoint = strip.RaceStartPoint;
            m.pullStartPoint = features.PullTrack.StartPoint;
            m.Tree = race.Tree;
        });
        systems.AddComponent<MenuCamera>(c =>
        {
            c.camTransform = cameras.Camera.Transform;
            c._TempCamPoints = cameras.RaceViews;
            c._animator = cameras.Camera.SceneObject.GetComponent<Animator>();
            // Takes the first camera position of the race camera's animation, so that component
            // has to be there with at least one position, or start-up fails here.
            c.CameraParts = [new MenuCamera.CamPart { point = cameras.CameraScripts.GetComponent<CameraAnimation>()!.CameraPositions[0] }];
            c.Enabled = false;
        });

        // Stands after the trucks, the garage truck and the fireworks because its source list is a
        // single sweep of the scene. Inactive objects have to be included, since the fireworks are
        // still inactive now. An AudioSource created after this point is not in the list unless it
        // is added by hand.
        systems.AddComponent<SoundManager>(s =>
        {
            s.MusicPlayer = music;
            s.Musics = musics;
            s.OpeningSound = Sounds.Fanfare;
            s.ClickSound = Sounds.Click;
            s.InstallPart = Sounds.InstallPart;
            s.SoundSlider = settings.Sound;
            s.MusicSlider = settings.Music;
            // Every sound but the music follows the sound switch: the trucks' gear changes as much as the horn.
            s.Sources.AddRange(host.Scene.FindAll<AudioSource>(includeInactive: true).Where(a => a != music));
        });
        // A plain assignment to a static member, so it replaces an earlier handler and running
        // Build again does not stack click sounds.
        Selectable.Pressed = SoundManager.PlayClick;

        race.ShiftHud.car = trucks.Player;
        slips.Ghost.ResultPanel = result.PanelRaceFinished;
        slips.Ghost.Result = result.Ghost;
        slips.Ghost.Offers.Add(result.RaceYourBest);

        var controls = systems.AddComponent<RaceControls>(c =>
        {
            c.GasPedal = race.GasPedal;
            c.BrakePedal = race.BrakePedal;
            c.RacePanel = race.PanelGame;
            // A condition with its action, in the same shape as the Escape steps below: with the
            // menu open, the game asks about quitting.
            c.Otherwise = new(() => Open(menu.PanelMenu), QuitGame.Ask);
        });
        WireControls(screens, manager, race, result, statistics, adverts, buttons, controls);
        // Set here and not in Manager's own set-up, because controls is created after Manager. The
        // readout and the alert are searched for with inactive objects included, and both have to
        // exist under the race panel.
        manager.RaceViews =
        [
            race.ShiftHud,
            race.PanelGame.GetComponentInChildren<SpeedReadout>(includeInactive: true)!,
            race.PanelGame.GetComponentInChildren<RPMAlert>(includeInactive: true)!,
            controls,
        ];
        result.RaceYourBest.Button.OnClick.AddListener(() =>
        {
            // Leaving the result screen pays the race just run, this way too.
            manager.Collect();
            slips.Ghost.Race();
        });
        menu.FreeCoins.OnClick.AddListener(adverts.Advertisement.ShowIronVideo);
        menu.FreeGems.OnClick.AddListener(adverts.Videos.ShowRewardedGemVideo);
        WireOnline(online, lobbies, manager);
        confirm.Ok.OnClick.AddListener(screens.ConfirmOk);
        confirm.Cancel.OnClick.AddListener(screens.ConfirmCancel);

        // What Escape closes, from the top of the screen down: dialogs first, then pages, then the race, which it asks about.
        controls.BackSteps =
        [
            new(() => Open(confirm.Panel), screens.ConfirmCancel),
            new(() => Open(driverName.Panel), () => DriverNameScreen.Close(driverName)),
            new(() => Open(screens.PanelNotification!), screens.NotifClose),
            new(() => screens.PopNotification!.ActiveSelf, screens.CloseNotif),
            new(() => Open(rating.Fade), screens.RateUsCancel),
            .. daily.Dialogs.Select(d => new RaceControls.BackStep(() => Open(d.Fade), () => d.Close.Press())),
            new(() => Open(statistics.Panel), statistics.Panel.Close),
            new(() => Open(settings.Panel), settings.Panel.Close),
            new(() => Open(online.PanelWaiting), manager.BackToMenu),
            new(() => Open(lobbies.Panel), lobbies.Panel.Close),
            new(() => Open(online.PanelOnline), online.PanelOnline.Close),
            Page(shop.Wheels.Page, shop.Wheels.Back),
            Page(shop.Dealer.Page, shop.Dealer.Back),
            Page(features.Tune.Page, features.Tune.Back),
            Page(features.Upgrades.Page, features.Upgrades.Back),
            Page(features.Dyno.Page, features.Dyno.Back),
            Page(features.Career.careerPanel, features.Career.Back),
            Page(slips.HistoryScreen.Page, slips.HistoryScreen.Back),
            Page(features.Pull.PullPanelEndGame, features.Pull.Collect),
            Page(result.PanelRaceFinished, result.Collect),
            new(() => Open(race.PanelGame), controls.AskToLeave),
        ];
        // The demo plays through the same QuickGame and Collect buttons a player uses, so a change
        // to what those do changes the demo too.
        if (demo)
        {
            DemoBadge.Build();
            systems.AddComponent<AttractMode>(a =>
            {
                // FirstOrDefault gives null when no text is named Action3, so a missing label does
                // not stop start-up here, unlike the lookups that use First.
                a.EscapeAction = race.PanelGame.SceneObject.GetComponentsInChildren<Text>(includeInactive: true).FirstOrDefault(t => t.SceneObject.Name == "Action3");
                a.Controls = controls;
                a.QuickGame = buttons.QuickGame;
                a.Collect = result.Collect;
                a.Menu = menu.PanelMenu;
                a.Result = result.PanelRaceFinished;
            });
        }

        // The catalogue's start-up reads the profile through the race controller, so it wakes last.
        catalogue.SceneObject.SetActive(true);
    }

    /// <summary>The driver-name dialog: asked on a new player's first start, opened from the settings, whose row shows the name.</summary>
    private static void WireDriverName(DriverNameNodes dialog, SettingsNodes settings, SceneObject systems, bool askOnFirstStart)
    {
        // Writes the default name when the stored one is empty, so the settings row is not blank.
        // It runs when the settings open and again when the dialog closes, because the dialog can
        // be opened from settings that stay open behind it. The dialog must have stored a new name
        // before onClosing fires, or the row keeps the old one until the settings open again.
        void ShowName()
        {
            var name = DriverName.Current;
            settings.DriverName.text = name.Length > 0 ? name : GlobalLeaderboards.DefaultName;
        }

        settings.Panel.onOpening.AddListener(ShowName);
        dialog.Panel.onClosing.AddListener(ShowName);
        settings.ChangeName.OnClick.AddListener(() => DriverNameScreen.Open(dialog));
        if (askOnFirstStart)
            systems.AddComponent<DriverNamePrompt>(p => p.Dialog = dialog);
    }

    /// <summary>The clicks of the dialogs, the race screen and the result screen.</summary>
    private static void WireControls(
        ScreenManager screens,
        Manager manager,
        RaceNodes race,
        ResultNodes result,
        StatisticsNodes statistics,
        SponsorBreakPanel.Parts adverts,
        MenuButtonNodes buttons,
        RaceControls controls)
    {
        // The buttons are found by path below the panel, so the names Dialog, NotifOk and
        // NotifClose are part of the contract with the dialog's builder. A renamed object fails
        // here at start-up with a null reference. The two lookups are written out because this
        // panel is a Visibility, while Click takes a scene object.
        var notifOk = screens.PanelNotification!.SceneObject.Transform.Find("Dialog/NotifOk")!.SceneObject.GetComponent<Button>()!;
        notifOk.OnClick.AddListener(screens.NotifOk);
        screens.PanelNotification.SceneObject.Transform.Find("Dialog/NotifClose")!.SceneObject.GetComponent<Button>()!.OnClick.AddListener(screens.NotifClose);
        Click(screens.PopNotification!, "Dialog/PopAccept", screens.AcceptPopUp);
        Click(screens.PopNotification!, "Dialog/PopClose", screens.CloseNotif);
        Click(screens.RateUSObject!, "Dialog/RateUs", screens.RateUs);
        Click(screens.RateUSObject!, "Dialog/RateUsCancel", screens.RateUsCancel);
        // SetResults runs before the panel opens, so the player does not see the figures of an
        // earlier opening.
        buttons.Statistics.OnClick.AddListener(() =>
        {
            screens.SetResults();
            statistics.Panel.Open(true);
        });
        statistics.Close.OnClick.AddListener(statistics.Panel.Close);

        // The same call ends the Escape list, so the button and the key leave a race by the same
        // question.
        race.Back.OnClick.AddListener(controls.AskToLeave);
        race.NitroButton.OnClick.AddListener(controls.Nitro);
        race.ShiftButton.OnClick.AddListener(controls.Shift);
        result.Collect.OnClick.AddListener(manager.Collect);
        result.BoostPayout.OnClick.AddListener(adverts.Videos.ShowBoostPayOutVideo);
        // The click does nothing while there is no PlayServices instance. LeaderButton is a scene
        // object, so its Button has to be fetched first.
        result.LeaderButton.GetComponent<Button>()!.OnClick.AddListener(() =>
        {
            if (PlayServices.HasInstance)
                PlayServices.Instance.ShowScore();
        });
    }

    /// <summary>The online entry and the lobby list start the search; the entry and the list step aside once it runs.</summary>
    /// <remarks>Find match lets the service seat the player with whoever waits; the list joins a chosen lobby or opens one.</remarks>
    private static void WireOnline(OnlinePanelNodes online, LobbyListNodes lobbies, Manager manager)
    {
        // FindMatch takes no arguments, so the login type and the lobby have to be set on Manager
        // before it is called. The lobby is written on each search: joining position 3 stores 3,
        // and a later random search puts it back to 0, so an old choice does not linger.
        void Search(Manager.LoginType type, int lobby = 0)
        {
            manager.SetLoginType((int)type);
            manager.TargetLobby = lobby;
            manager.FindMatch();
            // Reads the outcome of FindMatch from the screen, so FindMatch has to show the waiting
            // panel before it returns. If the panel is up, both the entry and the list close. If
            // not and the name is empty, only the list closes. With a name but no waiting panel,
            // both stay open and the player can try again.
            if (online.PanelWaiting.activeSelf)
            {
                online.PanelOnline.Close();
                lobbies.Panel.Close();
            }
            else if (online.UsernameInput.Text.Length == 0)
            {
                // The hint is written into the name field, which the list covers.
                lobbies.Panel.Close();
            }
        }

        online.FindMatch.OnClick.AddListener(() => Search(Manager.LoginType.RandomPlay));
        online.Lobbies.OnClick.AddListener(() => lobbies.Panel.Open(true));
        online.CloseOnline.OnClick.AddListener(online.PanelOnline.Close);
        // Cancelling calls the same method as Escape on the waiting panel; keep the two alike.
        online.CancelSearch.OnClick.AddListener(manager.BackToMenu);
        lobbies.Renewer.onJoin.AddListener(position => Search(Manager.LoginType.Join, position));
        lobbies.Renewer.onCreate.AddListener(() => Search(Manager.LoginType.Create));
    }

    /// <summary>
    /// Both flags have to be on: the scene object's and the Visibility's own. A panel whose object
    /// is inactive counts as closed even if its own flag is set, so Escape passes over it to the
    /// next step.
    /// </summary>
    private static bool Open(Visibility v) => v.SceneObject.ActiveSelf && v.activeSelf;

    /// <summary>A page or panel that Escape leaves through its own back or collect control.</summary>
    private static RaceControls.BackStep Page(Visibility page, Button back) => new(() => Open(page), () => back.Press());

    /// <summary>
    /// The path is relative to root and has to lead to an object with a Button, otherwise this
    /// throws during Build. The action is added to the button's listeners and replaces none.
    /// </summary>
    private static void Click(SceneObject root, string path, Action action) =>
        root.Transform.Find(path)!.SceneObject.GetComponent<Button>()!.OnClick.AddListener(action);

    /// <summary>The fireworks over the finish: a fading panel with the show's emitter and its bangs.</summary>
    private static Visibility Fireworks(SceneObject sky)
    {
        // Starts inactive, so no burst goes off until the returned Visibility is shown;
        // ScreenManager receives it as FireworkColorful.
        var show = new SceneObject("FireworkColorful", sky, active: false);
        // FireworkShow plays its bang only while this source is enabled, and it starts disabled.
        // The sweep in Build puts it into SoundManager's sources with the rest.
        var sound = show.AddComponent<AudioSource>(a => a.Enabled = false);
        // The emitter gets a child object of its own because each burst moves it to a new spot; on
        // the show's object, that would move the whole show.
        var sparks = new SceneObject("Sparks", show).AddComponent<ParticleEmitter>(p =>
        {
            // With a rate of 0 the sparks come from FireworkShow's Emit calls: 28 directions of 4
            // make 112 a burst. Bursts are at least 0.55 × 0.6 = 0.33 seconds apart and a spark
            // lives 1.6, so about 5 bursts, or 560 sparks, are alive at once, well below the limit
            // of 1200. Recheck that limit when raising the lifetime or shortening the interval. No
            // colours are set here, since each burst writes its own.
            p.Rate = 0f;
            p.Lifetime = 1.6f;
            p.StartSize = 0.7f;
            p.EndSize = 0.2f;
            p.Gravity = new Vector3(0, -6f, 0);
            p.Spread = 1.2f;
            p.MaxParticles = 1200;
            p.Additive = true;
        });
        show.AddComponent<FireworkShow>(f =>
        {
            f.emitter = sparks;
            f.sound = sound;
        });
        return show.AddComponent<Visibility>(v => v.aSpeed = 2f);
    }

    /// <summary>The display truck in the garage: a truck component that never races, shown with the player's current truck.</summary>
    /// <remarks>Its exhaust puffs while the garage settles at start-up, until the menu hides the menu's exhausts.</remarks>
    private static GameCar BuildMenuTruck(SceneObject garage)
    {
        var truck = new SceneObject("UserCar", garage);
        truck.Transform.LocalPosition = GarageSet.TruckSpot;
        // This source is found by the sweep in Build as well, so it is among SoundManager's
        // sources like those of the racing trucks.
        truck.AddComponent<AudioSource>();
        var exhaust = new SceneObject("ExhaustSmoke", truck);
        exhaust.Transform.LocalPosition = new Vector3(-2.9f, 0.35f, -0.55f);
        exhaust.AddComponent<ParticleEmitter>(p =>
        {
            // At 14 puffs a second that live 1.6 seconds, about 22 are in the air at once. They
            // grow from 0.2 to 1.1 while their alpha falls from 0.3 to 0, so they thin out and do
            // not vanish abruptly.
            p.Rate = 14f;
            p.Lifetime = 1.6f;
            p.StartSize = 0.2f;
            p.EndSize = 1.1f;
            p.StartColor = new Color(0.6f, 0.6f, 0.65f, 0.3f);
            p.EndColor = new Color(0.6f, 0.6f, 0.65f, 0f);
            p.Velocity = new Vector3(-0.8f, 0.5f, 0f);
            p.Spread = 0.3f;
        });
        // The two components refer to each other, so this one is made first, handed to the car,
        // and given the car afterwards. Both stay disabled, which keeps the truck standing on its
        // spot.
        var roll = truck.AddComponent<KeepContinue>(k => k.Enabled = false);
        var car = truck.AddComponent<GameCar>(c =>
        {
            // Four slots that all hold null: the array has its full length, but code reading a
            // tire of this truck has to accept null until something fills the slot.
            c.Tires = new Transform?[4];
            c.keepContinue = roll;
            c.Exhaust = exhaust.Transform;
            c.Enabled = false;
        });
        roll.gameCar = car;
        return car;
    }
}

using System.Collections;
using System.Globalization;
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The career ladder: 54 fixed events, drag races and sled pulls, unlocked one at a time by winning the current one.</summary>
/// <remarks>Progress is the profile's <see cref="UserData.Records.Career"/>: the number of achieved steps, which is also the current step.</remarks>
public static class Career
{
    /// <summary>Where the strip's current entry comes to rest, from the view's top-left corner.</summary>
    private static readonly Vector2 SnapOffset = new(80, -70);

    private const float SnapDistance = 200f;

    /// <summary>The ladder, in step order.</summary>
    public static readonly Step[] CarList =
    [
        Race(Gems, 5), Pull(155, Coins, 410), Race(Coins, 425), Race(Coins, 450), Pull(175, Coins, 475),
        Race(Coins, 500), Race(Coins, 505), Pull(190, Gems, 8), Race(Coins, 520), Race(Coins, 525),
        Race(Coins, 530), Pull(200, Coins, 540), Race(Coins, 545), Race(Coins, 555), Race(Coins, 565),
        Pull(210, Gems, 10), Pull(250, Coins, 585), Race(Coins, 590), Race(Coins, 600), Race(Coins, 605),
        Race(Coins, 610), Pull(300, Coins, 620), Race(Gems, 12), Race(Coins, 635), Race(Coins, 640),
        Pull(310, Coins, 645), Race(Coins, 650), Race(Coins, 665), Pull(315, Coins, 670), Race(Coins, 675),
        Pull(325, Gems, 15), Race(Coins, 695), Race(Coins, 700), Race(Coins, 705), Race(Coins, 715),
        Race(Coins, 725), Pull(340, Coins, 735), Race(Gems, 20), Race(Coins, 750), Race(Coins, 755),
        Pull(350, Coins, 760), Race(Coins, 765), Race(Coins, 775), Race(Coins, 780), Pull(375, Coins, 785),
        Race(Coins, 800), Race(Gems, 25), Race(Coins, 810), Pull(385, Coins, 815), Race(Coins, 825),
        Race(Coins, 830), Race(Coins, 835), Pull(400, Gems, 30), Race(Coins, 850),
    ];

    /// <summary>The strip's scroll target, worked out by <see cref="SnapToCurrent"/>.</summary>
    public static Vector2 anchoredPos
    {
        get => PerHost.Value.anchoredPos;
        set => PerHost.Value.anchoredPos = value;
    }

    /// <summary>A career event is being played; the race and pull ends read it and clear it.</summary>
    public static bool Active
    {
        get => PerHost.Value.Active;
        set => PerHost.Value.Active = value;
    }

    /// <summary>The step being played.</summary>
    public static int CurrentLevel
    {
        get => PerHost.Value.CurrentLevel;
        set => PerHost.Value.CurrentLevel = value;
    }

    /// <summary>The pull result the pull being played must reach.</summary>
    public static int PullDistance
    {
        get => PerHost.Value.PullDistance;
        set => PerHost.Value.PullDistance = value;
    }

    private const RaceCosts.Cost.CostType Gems = RaceCosts.Cost.CostType.Diamond;
    private const RaceCosts.Cost.CostType Coins = RaceCosts.Cost.CostType.Gold;

    /// <summary>One event: the currency and amount of its reward, whether it is a race or a pull, and for a pull the result it needs.</summary>
    public readonly record struct Step(RaceCosts.Cost.CostType Type, int Reward, Manager.GameType GameType, int DistanceRequired);

    private static int Progress => UserData.User?._Records.Career ?? 0;

    /// <summary>Builds the strip: one entry per step after the template, each starting its step when pressed.</summary>
    public static void Initialize()
    {
        var screens = ScreenManager.Instance;
        var holder = screens?.careerHolder;
        if (holder == null || holder.Transform.ChildCount == 0)
            return;
        var template = holder.Transform.GetChild(0).SceneObject;
        for (int i = 0; i < CarList.Length; i++)
        {
            int step = i;
            var entry = Component.Instantiate(template, holder.Transform);
            entry.Name = "Career" + (step + 1).ToString(CultureInfo.InvariantCulture);
            SetLabel(entry, "Text", Label(step));
            Describe(entry, CarList[step]);
            if (step > 0 && entry.Transform.Find("locked/Band/Unlock")?.SceneObject.GetComponent<Text>() is { } unlock)
                unlock.text = "WIN " + Label(step - 1).ToUpperInvariant();
            entry.SetActive(true);
            entry.GetComponent<Button>()?.OnClick.AddListener(() => StartCareerRace(CarList[step], step));
        }

        screens!.careerPanel?.onOpening.AddListener(Update);
    }

    /// <summary>Marks every entry unlocked, locked or achieved and scrolls to the current one.</summary>
    public static void Update()
    {
        var holder = ScreenManager.Instance?.careerHolder;
        if (holder == null)
            return;
        int c = Progress;
        for (int i = 0; i < CarList.Length && i + 1 < holder.Transform.ChildCount; i++)
        {
            var entry = holder.Transform.GetChild(i + 1);
            entry.Find("unlocked")?.SceneObject.SetActive(i <= c);
            entry.Find("locked")?.SceneObject.SetActive(i > c);
            entry.Find("achieved")?.SceneObject.SetActive(i < c);
        }

        SnapToCurrent();
    }

    /// <summary>Works out the scroll target that brings the last achieved entry to the strip's start, and scrolls there.</summary>
    /// <remarks>Child 0 is the template, so child C is the entry of step C − 1: with nothing achieved the target is the template's place.</remarks>
    public static void SnapToCurrent()
    {
        int c = Progress;
        Log.Info("Career Snap: " + c);
        var screens = ScreenManager.Instance;
        var holder = screens?.careerHolder;
        var view = screens?.carrerView;
        var host = Manager.Instance;
        if (holder == null || view == null || host == null || c >= holder.Transform.ChildCount)
            return;
        var child = holder.Transform.GetChild(c);
        LayoutGroup.RefreshAll(view.SceneObject);
        var holderPoint = new Vector2(holder.Transform.Position.X, holder.Transform.Position.Y);
        var childPoint = new Vector2(child.Position.X, child.Position.Y);
        anchoredPos = holderPoint - childPoint + SnapOffset;
        host.StartTask(SmoothSnap());
    }

    /// <summary>Glides the strip towards <see cref="anchoredPos"/> for at most two seconds of physics steps, landing on it once within 200.</summary>
    public static IEnumerator SmoothSnap()
    {
        float counter = 1f;
        while (true)
        {
            yield return Wait.FixedStep;
            counter -= 0.5f * GameClock.FixedDeltaTime;
            if (ScreenManager.Instance?.careerHolder is not { } holder)
                yield break;
            if (Vector2.Distance(holder.AnchoredPosition, anchoredPos) <= SnapDistance)
            {
                holder.AnchoredPosition = anchoredPos;
                yield break;
            }

            holder.AnchoredPosition = Vector2.Lerp(holder.AnchoredPosition, anchoredPos, 10f * GameClock.FixedDeltaTime);
            if (counter <= 0f)
                yield break;
        }
    }

    /// <summary>The current step is won: the next one unlocks.</summary>
    public static void AchieveCareer()
    {
        if (UserData.User is { } user)
            user._Records.Career++;
        Update();
        UserData.Save();
        if (Manager.Instance != null)
            Manager.Instance.UserWin = null;
    }

    /// <summary>The reward of the step being played, and its currency.</summary>
    public static int GetReward(out RaceCosts.Cost.CostType Type)
    {
        Type = CarList[CurrentLevel].Type;
        return CarList[CurrentLevel].Reward;
    }

    /// <summary>Starts the event of step <paramref name="Level"/>, a pull or a race against a random truck; a locked step does nothing.</summary>
    public static void StartCareerRace(Step _Step, int Level)
    {
        var manager = Manager.Instance;
        if (Level > Progress)
        {
            ScreenManager.Instance?.ShowNotice(LockedHeader, LockedText(Level, Progress));
            return;
        }

        if (manager == null)
            return;
        ScreenManager.Instance?.careerPanel?.Open(false);
        Active = true;
        CurrentLevel = Level;
        if (_Step.GameType != Manager.GameType.AI)
        {
            PullDistance = _Step.DistanceRequired;
            manager.StartPull();
        }
        else if (manager._CarData is { } catalogue)
        {
            manager.StartGame(true, catalogue.RandomCar());
        }

        if (Level == Progress)
            manager.UserWin = AchieveCareer;
    }

    /// <summary>The career event in play has ended, won, lost or left: nothing of it may carry over to the next race.</summary>
    /// <remarks>Without this a lost event would leave its win action set, and the next quick-race win would achieve the step.</remarks>
    public static void EventOver()
    {
        Active = false;
        if (Manager.Instance != null)
            Manager.Instance.UserWin = null;
    }

    public const string LockedHeader = "Locked";

    /// <summary>What unlocks step <paramref name="step"/> while step <paramref name="progress"/> is the current one: "Win Race 3 to unlock Race 4."</summary>
    public static string LockedText(int step, int progress) => step == progress + 1
        ? "Win " + Label(progress) + " to unlock " + Label(step) + "."
        : Label(step) + " unlocks once " + Label(step - 1) + " is won. " + Label(progress) + " is next.";

    /// <summary>The label of step <paramref name="step"/>: "Race " and its number counted from 1.</summary>
    public static string Label(int step) => "Race " + (step + 1).ToString(CultureInfo.InvariantCulture);

    private static Step Race(RaceCosts.Cost.CostType type, int reward) => new(type, reward, Manager.GameType.AI, 0);

    private static Step Pull(int distance, RaceCosts.Cost.CostType type, int reward) => new(type, reward, Manager.GameType.Pull, distance);

    // What the entry says besides its name: the kind of event, what a pull must reach, and the reward with its currency mark.
    private static void Describe(SceneObject entry, Step step)
    {
        bool pull = step.GameType != Manager.GameType.AI;
        SetLabel(entry, "Kind", pull ? "SLED PULL" : "DRAG RACE");
        SetLabel(entry, "Goal", pull ? "REACH " + step.DistanceRequired.ToString(CultureInfo.InvariantCulture) : "BEAT THE RIVAL");
        SetLabel(entry, "Reward", step.Reward.ToString(CultureInfo.InvariantCulture));
        entry.Transform.Find("RewardCoin")?.SceneObject.SetActive(step.Type == RaceCosts.Cost.CostType.Gold);
        entry.Transform.Find("RewardGem")?.SceneObject.SetActive(step.Type == RaceCosts.Cost.CostType.Diamond);
        entry.Transform.Find("PullMark")?.SceneObject.SetActive(pull);
        entry.Transform.Find("RaceMark")?.SceneObject.SetActive(!pull);
    }

    private static void SetLabel(SceneObject entry, string name, string text)
    {
        if (entry.Transform.Find(name)?.SceneObject.GetComponent<Text>() is { } label)
            label.text = text;
    }

    private static readonly HostState<HostData> PerHost = new();

    /// <summary>One host's copy of this state.</summary>
    private sealed class HostData
    {
        public Vector2 anchoredPos;
        public bool Active;
        public int CurrentLevel;
        public int PullDistance;
    }
}

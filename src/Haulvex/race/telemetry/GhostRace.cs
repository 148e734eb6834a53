using System.Globalization;
using System.Numerics;
using Haulvex.Engine;
using Tarvo;

namespace Haulvex;

/// <summary>The result screen's parts that a race against the best pass shows differently.</summary>
public sealed record GhostResultNodes(Text WinText, Text LoseText, Text LoseHint, Text OpponentWho, SceneObject PayoutRow, Text CollectCaption, SceneObject MarginRow, Text Margin);

/// <summary>Racing the player's best pass with the current truck: offered on the time slips screen and on the result screen, the pass played back in the other lane.</summary>
/// <remarks>
/// The other lane's truck stands aside from the simulation and is placed every frame from the recorded samples at the race
/// time, linear between them, as the slip reads them; so it crosses the line when the recorded pass did, to within the frame
/// that sees it. Nothing is paid or booked; the pass is recorded like any race, and a quicker one becomes the truck's best.
/// The same playback drives the stand-in of an online search that found nobody when another player's recorded run stands
/// in (<see cref="StandIn"/>): there the truck is solid and the match is the stand-in match in all else.
/// </remarks>
public sealed class GhostRace : Component
{
    public const string Caption = "GHOST";
    public const string ButtonCaption = "RACE YOUR BEST";
    public const string NewBestHeader = "NEW BEST!";
    public const string BestStandsHeader = "BEST STANDS";
    public const string NoPassNote = "NO BEST PASS WITH THIS TRUCK YET";
    public const string OtherUpgradesNote = "SET WITH OTHER UPGRADES";

    public TimeSlipHistory? History;
    public RaceRecorder? Recorder;

    /// <summary>The offers: on the time slips screen and on the result screen.</summary>
    public List<GhostOffer> Offers = [];

    /// <summary>The time slips screen, closed when the race starts from it; its opening refreshes the offers.</summary>
    public Visibility? SlipsPage;

    public Visibility? ResultPanel;
    public GhostResultNodes? Result;

    private GhostPass? pass;
    private RivalGhost? rival;
    private bool playing;
    private bool standIn;
    private int cursor;
    private int gradeIndex;
    private float start;
    private float finish;
    private float scale;
    private double bestQuarter = -1;
    private double lastQuarter = -1;

    /// <summary>The pass being raced, or the last one.</summary>
    public GhostPass? Pass => pass;

    /// <summary>The board entry being raced, or null when it is the player's own best.</summary>
    public RivalGhost? Rival => rival;

    /// <summary>This host's ghost race, once the scene has built it.</summary>
    public static GhostRace? Current => SingleInstance<GhostRace>.Current;

    /// <summary>True while another player's recorded run drives the opponent of a stand-in match.</summary>
    public bool StandingIn => playing && standIn && rival != null && Manager.CurrentGameType == Manager.GameType.FakeOnline;

    /// <summary>
    /// The lane's name over the map: in a race against a board entry its rank, name and truck; against a recorded run standing in,
    /// its driver, "RECORDED RUN" and its truck; empty against the player's own best and in any other race.
    /// </summary>
    public string LaneText => StandingIn ? rival!.RecordedLane
        : playing && rival != null && Manager.CurrentGameType == Manager.GameType.Ghost ? rival.Label
        : string.Empty;

    /// <summary>The rows of the rival's board the result ranks the player's time among, best first.</summary>
    public IReadOnlyList<LeaderboardScore> RivalBoard { get; set; } = [];

    /// <summary>The player's 1,320 ft time in the last race against the best, from its slip; −1 before one.</summary>
    public double LastQuarter => lastQuarter;

    protected internal override void Awake() => SingleInstance<GhostRace>.Register(this);

    protected internal override void Start()
    {
        Recorder?.OnRaceRecorded.AddListener(OnRecorded);
        SlipsPage?.onOpening.AddListener(RefreshOffers);
        ResultPanel?.onOpening.AddListener(OnResult);
        RefreshOffers();
    }

    protected internal override void Update()
    {
        if (!playing || Manager.Instance is not { Cars: [{ } ghost, { } player] })
            return;
        if (Manager.CurrentGameType != (standIn ? Manager.GameType.FakeOnline : Manager.GameType.Ghost) || !ghost.SceneObject.ActiveInHierarchy || ghost.carType != GameCar.CarType.Replay)
        {
            playing = false;
            return;
        }

        // Through the countdown the ghost's chip stands with it at the line, not where the last race left it.
        if (Manager.CurrentGameStatus == Manager.GameStatus.Counting && ghost.MinimapTarget != null && ghost.FinishLine != null)
        {
            float line = ghost.FinishLine.LocalPosition.X;
            ghost.MinimapTarget.Value = MathUtil.Clamp01(1f - (line - ghost.GetProperPosition()) / line);
        }

        if (Manager.CurrentGameStatus != Manager.GameStatus.Started || ghost._Finish >= 0 || ghost.CData == null || ghost.FinishLine == null)
            return;
        if (scale <= 0)
        {
            // The first frame of the race: the ghost stands where the player does, as the countdown lined them up.
            start = ghost.GetProperPosition();
            Manager.Session?.ReportReaction(0, pass!.Reaction);
            finish = ghost.FinishLine.LocalPosition.X;
            scale = (finish - start) / pass!.Length;
            if (!standIn)
                MakeGlass(ghost);
        }

        Play(ghost, player, Manager.RaceTime);
    }

    /// <summary>The pass the current truck can race, or null; <paramref name="note"/> says which pass, or why there is none.</summary>
    public GhostPass? Offer(out string note)
    {
        if (UserData.User is not { CarList.Count: > 0 } user || History == null)
        {
            note = NoPassNote;
            return null;
        }

        var record = user.CarList[Math.Clamp(user.CurrentCar, 0, user.CarList.Count - 1)];
        var best = History.GhostFor(record.CarId);
        if (best == null)
        {
            note = NoPassNote;
            return null;
        }

        note = "BEST " + TimeSlip.FormatTime(best.Quarter) + " S" + (best.Upgrades != record.TotalUpgrade() ? "  \u00B7  " + OtherUpgradesNote : string.Empty);
        return best;
    }

    /// <summary>Starts a race against the current truck's best pass; nothing when there is none or a race runs.</summary>
    public void Race()
    {
        if (Offer(out _) is { } best)
            Race(best, null);
    }

    protected internal override void OnDestroy() => SingleInstance<GhostRace>.Unregister(this);

    /// <summary>Starts a race against a board entry's pass, stepped again into <paramref name="replayed"/>; nothing when a race runs.</summary>
    public void Race(RivalGhost entry, GhostPass replayed) => Race(replayed, entry);

    /// <summary>
    /// Lets another player's recorded run, stepped again into <paramref name="replayed"/>, drive the opponent of the stand-in match
    /// whose countdown has just begun with its truck; it races with that pass's wheels and parts and the paint the match gave it.
    /// </summary>
    public void StandIn(RivalGhost entry, GhostPass replayed)
    {
        if (Manager.Instance is not { Cars: [{ } opponent, _] } || Manager.CurrentGameType != Manager.GameType.FakeOnline
            || Manager.CurrentGameStatus != Manager.GameStatus.Counting || opponent.CData?.Id != entry.TruckId)
        {
            Log.Info("Stand-in: the recorded run of " + entry.Name + " came too late for the match; the computer drives");
            return;
        }

        var record = opponent.UData ?? new UserData.Car(entry.TruckId);
        if (entry.Pass.Wheels.Length > 0)
            record.CurrentTire = entry.Pass.Wheels;
        foreach (var item in record.Items)
        {
            int part = (int)item.Type;
            if (part >= 0 && part < entry.Pass.PartLevels.Length)
                item.Level = entry.Pass.PartLevels[part];
        }

        opponent.UData = record;
        Follow(opponent, replayed, entry, standingIn: true);
        Log.Info("Stand-in: " + entry.Name + "'s recorded run in " + entry.TruckId + " from " + entry.Board);
    }

    private void Race(GhostPass best, RivalGhost? entry)
    {
        if (Manager.Instance is not { _CarData: { } catalogue, Cars: [{ } ghost, { } player] } manager
            || Manager.CurrentGameStatus != Manager.GameStatus.NotPlaying)
            return;
        if (SlipsPage is { activeSelf: true })
            SlipsPage.Open(false);

        Manager.CurrentGameType = Manager.GameType.Ghost;
        manager.StartGame(false, null);
        if (player.UData is not { } record)
            return;
        catalogue.LoadCar(ghost, best.TruckId, false, false, false);
        // A rival's truck wears its own stock look; the player's own best the player's.
        ghost.UData = entry != null ? new UserData.Car(best.TruckId) : JsonMapper.FromJson<UserData.Car>(JsonMapper.ToJson(record)) ?? new UserData.Car(best.TruckId);
        Follow(ghost, best, entry, standingIn: false);
        Log.Info(entry != null
            ? "Ghost race: " + record.CarId + " against " + entry.Name + "'s " + best.TruckId + " at rank " + entry.Rank + " on " + entry.Board
            : "Ghost race: " + best.TruckId + " against its best of " + TimeSlip.FormatTime(best.Quarter) + " s");
        // The paint and the wheels go on in the frames to come; the glass goes over them once they are in.
        Invoke(() => MakeGlass(ghost), 0.5f);
    }

    // The opponent's lane leaves the simulation and plays the pass back from the next frame on.
    private void Follow(GameCar ghost, GhostPass best, RivalGhost? entry, bool standingIn)
    {
        ghost.carType = GameCar.CarType.Replay;
        foreach (var smoke in ghost.PullParticles)
        {
            if (smoke != null)
                smoke.Rate = 0f;
        }

        pass = best;
        rival = entry;
        standIn = standingIn;
        // A rival's time is the board's, which its replay crosses the line on.
        bestQuarter = entry != null ? entry.Score / 10000.0 : best.Quarter;
        lastQuarter = -1;
        playing = true;
        cursor = 0;
        gradeIndex = 0;
        scale = 0;
    }

    /// <summary>Shows on each offer whether the current truck has a pass to race.</summary>
    public void RefreshOffers()
    {
        var best = Offer(out string note);
        foreach (var offer in Offers)
        {
            offer.Button.Interactable = best != null;
            offer.Note.text = note;
            if (offer.Button.GetComponentInChildren<Text>() is { } caption)
                caption.Color = best != null ? Theme.TextColor : Theme.TextDim;
        }
    }

    private void OnRecorded(RaceRecording run)
    {
        if (run.GameType == Manager.GameType.Ghost)
            lastQuarter = TimeSlip.Lane.From(run.Player).Quarter;
    }

    // The result screen opens: a race against the best shows the margin to it instead of a payout; any other race the usual card.
    private void OnResult()
    {
        RefreshOffers();
        if (Result is not { } nodes)
            return;
        bool ghost = Manager.CurrentGameType == Manager.GameType.Ghost && pass != null;
        nodes.PayoutRow.SetActive(!ghost);
        nodes.MarginRow.SetActive(ghost);
        nodes.CollectCaption.text = ghost ? "DONE" : "COLLECT";
        if (nodes.MarginRow.Transform.Find("Caption")?.SceneObject.GetComponent<Text>() is { } caption)
            caption.text = rival != null ? "TO THE RIVAL" : "TO YOUR BEST";
        nodes.OpponentWho.text = ghost ? rival?.Label ?? "YOUR BEST" : StandingIn ? rival!.RecordedLabel : "OPPONENT";
        nodes.WinText.text = ghost && rival == null ? NewBestHeader : "YOU WIN!";
        nodes.LoseText.text = ghost && rival == null ? BestStandsHeader : "YOU LOSE";
        nodes.LoseHint.text = ghost ? "time the launch and the shifts and try again" : LossAdvice.For(Manager.Session);
        if (!ghost)
            return;

        // The slip's quarter decides, as it does which pass is the best.
        double mine = lastQuarter >= 0 ? lastQuarter : Manager.Instance?.Cars[1]?._Finish ?? -1;
        bool quicker = mine >= 0 && mine < bestQuarter;
        double margin = mine - bestQuarter;
        nodes.Margin.text = (margin < 0 ? "\u2212" : "+") + Math.Abs(margin).ToString("0.000", CultureInfo.InvariantCulture) + " S";
        nodes.Margin.Color = quicker ? Theme.Good : Theme.Bad;
        if (ScreenManager.Instance is { } screens)
        {
            screens.MatchResultWin?.SetActive(quicker);
            screens.MatchResultLose?.SetActive(!quicker);
            if (screens.FinishTimeUser != null)
                screens.FinishTimeUser.Color = quicker ? Manager.WinTimeColor : Theme.Bad;
            if (screens.PayoutFor != null)
                screens.PayoutFor.text = rival != null ? rival.ResultLine(mine, RivalBoard) : ResultLine(quicker);
        }
    }

    private string ResultLine(bool quicker)
    {
        string truck = pass!.TruckId;
        string line = quicker
            ? "A new best pass with " + truck + ": the ghost is yours to beat now"
            : "Your best of " + TimeSlip.FormatTime(bestQuarter) + " s with " + truck + " stands";
        int now = UserData.User is { CarList.Count: > 0 } user ? user.CarList[Math.Clamp(user.CurrentCar, 0, user.CarList.Count - 1)].TotalUpgrade() : pass.Upgrades;
        return pass.Upgrades != now ? line + " (it was set with other upgrades)" : line;
    }

    private void Play(GameCar ghost, GameCar player, double t)
    {
        var samples = pass!.Samples;
        while (cursor + 1 < samples.Count && samples[cursor + 1].Time <= t)
            cursor++;
        var a = samples[cursor];
        float distance, speed, rpm;
        if (cursor + 1 < samples.Count)
        {
            var b = samples[cursor + 1];
            float k = (float)((t - a.Time) / (b.Time - a.Time));
            distance = a.Distance + (b.Distance - a.Distance) * k;
            speed = a.Speed + (b.Speed - a.Speed) * k;
            rpm = a.Rpm + (b.Rpm - a.Rpm) * k;
        }
        else
        {
            // Past the last sample the pass rolls on at its last speed.
            distance = a.Distance + a.Speed / 5f * (float)(t - a.Time);
            speed = a.Speed;
            rpm = a.Rpm;
        }

        float position = start + distance * scale;
        ghost.SetProperPosition(position);
        ghost.speed = speed * scale;
        ghost.rpm = rpm;
        ghost.GasType = a.Gas;
        ghost.IsNitroActive = a.Nitro;
        if (a.Nitro && !ghost.NitroUsed)
        {
            ghost.NitroUsed = true;
            if (ghost.NitroFuel != null)
                ghost.NitroFuel.Size = 1f;
        }

        while (ghost.CurrentGear != a.Gear)
        {
            bool up = a.Gear > ghost.CurrentGear;
            ghost.CurrentGear += up ? 1 : -1;
            var grade = gradeIndex < pass.Grades.Count ? pass.Grades[gradeIndex] : ShiftGrade.Auto;
            gradeIndex++;
            if (up && grade != ShiftGrade.Auto)
                ghost.Gearbox?.Note(grade);
        }

        Roll(ghost);
        if (ghost.MinimapTarget != null)
            ghost.MinimapTarget.Value = 1f - (finish - position) / finish;
        if (finish < position)
        {
            // Its elapsed time, as the slip counts it: the race clock less the reaction the samples start with.
            ghost._Finish = t - pass.Reaction;
            ghost.OnlineWon = player.Enabled;
            ghost.Enabled = false;
            if (ghost.keepContinue != null)
                ghost.keepContinue.Enabled = true;
        }
    }

    // The wheels turn with the road speed, as a racing truck's do.
    private static void Roll(GameCar ghost)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, ghost.speed * GameClock.DeltaTime * -13f * MathUtil.Deg2Rad);
        foreach (var slot in ghost.Tires)
        {
            if (slot != null)
                slot.LocalRotation *= turn;
        }
    }

    // Pale, see-through and casting no shadow: every part of the ghost's model and wheels.
    private static void MakeGlass(GameCar ghost)
    {
        if (!ghost.SceneObject.ActiveInHierarchy || ghost.carType != GameCar.CarType.Replay)
            return;
        foreach (var part in ghost.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            part.Material.Color = GhostRacePanel.GhostTint;
            part.Material.Unlit = true;
            part.CastShadow = false;
        }
    }
}

namespace Haulvex;

public sealed partial class CarData
{
    /// <summary>Display names for computer opponents that pose as online players.</summary>
    /// <remarks>Every name after the first is padded with blanks to 23 characters, the width of the name plate.</remarks>
    public static readonly List<string> BotList =
    [
        "Trucker",
        .. new[]
        {
            "DieselDan", "RustyBolts", "GravelGus", "TorqueTina", "MudFlapMike", "BigRigBetty",
            "HaulinHank", "PistonPete", "TailgateTom", "ChromeCharlie", "BackroadBeau", "LugNutLarry",
            "RedlineRita", "DustDevilDee", "SixLugSam", "TowHookTara", "CornfieldCal", "BurnoutBen",
            "SkidMarkSue", "GearJammerJo", "HitchHiker88", "FlatbedFrank", "LongStrokePat", "CrewCabKara",
            "TruckStopTy", "BoondockerBo", "OverdriveOwen", "TurboTammy", "CattleGuardCy", "HighwayHal",
            "BillyBedliner", "PorchLightPam", "MudslingerMo", "QuarterMileQ", "DragStripDot", "ThrottleThea",
            "CrankyCarl", "GasPedalGwen", "HotRodHarley", "BlueCollarBob", "SmokeStackSid", "TruckNutsNed",
            "BaleHaulerBo", "DitchDiverDi", "SparkPlugSpud", "RoostRooster", "ClutchDumpCody", "DirtRoadDawn",
            "HaybaleHeidi", "PickupPenny", "DiffLockDale", "StraightPipeSy", "ChainDragChad", "SledPullSally",
            "LeafSpringLou", "GrilleGuardGil", "CowboyCamber", "RoadHogRoy", "BushHogBarb", "FenceLineFay",
            "WheelieWade", "BigBlockBrandy", "TachTessa", "NitroNate", "HeadersHugh", "RanchHandRex",
            "PitStopPolly", "TractorTrev", "RollCageRae", "FourLowFlo", "TopGearTobi", "RevLimitRuby",
            "BedRackBrett", "EngineBrakeJan", "MufflerMaud", "SteelToeStu", "GroundPoundGreg", "SnorkelSkip",
            "DuallyDottie", "WinchWilma", "CoilOverKip", "RockCrawlerRon", "BrushBarBrenda",
        }.Select(name => name.PadRight(23)),
    ];
}

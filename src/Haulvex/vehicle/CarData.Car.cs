using Haulvex.Engine;
using Tarvo;

namespace Haulvex;

public sealed partial class CarData
{
    /// <summary>One catalogue truck: the figures that make it faster or slower and its gear table.</summary>
    /// <remarks>The mapper fills a new record and then applies the file's keys, so an omitted key keeps its default.</remarks>
    public sealed class Car
    {
        public string Id = string.Empty;
        public UserData.Currency ToUnlock = new(UserData.CurrencyTypes.Gold, 100);
        public float StartOffset;

        /// <summary>The model template, built from "Trucks/" + <see cref="Id"/> on first use (<see cref="ModelOf"/>); never part of the file.</summary>
        [NonSerialized]
        public SceneObject? Model;

        public string Sound = string.Empty;
        public float TopSpeed = TruckCatalogue.DefaultTopSpeed;
        public float Acceleration = TruckCatalogue.DefaultAcceleration;
        public float Mass = TruckCatalogue.DefaultMass;
        public string Pull = "FWD";
        public float MaxRPM = TruckCatalogue.DefaultMaxRPM;
        public int GearCount = TruckCatalogue.DefaultGearCount;

        /// <summary>The sled-pull budget without upgrades; not a number when the file gives none, and the top speed sets it.</summary>
        public float PullBudget = float.NaN;

        // Private, so the file cannot set it: every truck starts from the same table.
        private readonly List<Gear> Gears = [.. TruckTraits.GearTable.Select(g => new Gear(g.Index, g.MinSpeed, g.TopSpeed, g.RPMPower))];

        public float RedLine => MaxRPM - 500f;

        public float Limiter => (MaxRPM + (MaxRPM - 500f)) * 0.5f;

        private List<Gear>? inUse;

        [NonSerialized]
        private TruckTraits? traits;

        /// <summary>The figures the race simulation steps this truck with; made again when a figure changed since.</summary>
        public TruckTraits Traits
        {
            get
            {
                if (traits is not { } made || made.Id != Id || made.MaxRPM != MaxRPM || made.TopSpeed != TopSpeed || made.Acceleration != Acceleration
                    || made.Mass != Mass || made.StartOffset != StartOffset || made.GearCount != Math.Clamp(GearCount, 0, Gears.Count)
                    || made.PullBudget != TruckTraits.PullBudgetOf(TopSpeed, PullBudget))
                    traits = made = new TruckTraits(Id, MaxRPM, GearCount, TopSpeed, Acceleration, Mass, StartOffset, PullBudget);
                return made;
            }
        }

        /// <summary>The gears in use: the truck's own first <see cref="GearCount"/> gear objects.</summary>
        /// <remarks>Asked several times a frame while racing, so the list is made once per gear count and shared.</remarks>
        public IReadOnlyList<Gear> GetGears()
        {
            int count = Math.Clamp(GearCount, 0, Gears.Count);
            if (inUse == null || inUse.Count != count)
                inUse = Gears.GetRange(0, count);
            return inUse;
        }

        /// <summary>The whole table, gears beyond <see cref="GearCount"/> included.</summary>
        internal IReadOnlyList<Gear> AllGears => Gears;

        public override string ToString() => JsonMapper.ToJson(this);

        /// <summary>One gear: the road speeds its engine-speed range spans and its pulling power.</summary>
        public sealed class Gear(int _Index, float _MinSpeed, float _TopSpeed, float _RPMPower)
        {
            public int Index = _Index;
            public float TopSpeed = _TopSpeed;
            public float MinSpeed = _MinSpeed;
            public float RPMPower = _RPMPower;

            public float GetModifiedTopSpeed(int Upgrade) => Figures.GetModifiedTopSpeed(Upgrade);

            /// <summary>The gear's power: the lower the gear below <paramref name="Gear"/>, the harder it pulls; upgrades shrink the divisor.</summary>
            public float SpeedPower(int Gear, int Upgrades) => Figures.SpeedPower(Gear, Upgrades);

            /// <summary>Engine speed at a road speed, unclamped: 1500 at <see cref="MinSpeed"/>, MaxRPM + 1500 at the upgraded top speed.</summary>
            public float GetRPMAtSpeed(float Speed, float MaxRPM, int Upgrades) => Figures.GetRPMAtSpeed(Speed, MaxRPM, Upgrades);

            /// <summary>Road speed at an engine speed.</summary>
            /// <remarks>Not the inverse of <see cref="GetRPMAtSpeed"/>: it has no 1500 offset, as the dyno was tuned with it.</remarks>
            public float GetSpeedAtRPM(float RPM, float MaxRPM, int Upgrades) => Figures.GetSpeedAtRPM(RPM, MaxRPM, Upgrades);

            // The simulation's own formulas over this gear's figures.
            private GearTraits Figures => new(Index, MinSpeed, TopSpeed, RPMPower);
        }
    }

    /// <summary>The catalogue document: the trucks in file order.</summary>
    public sealed class Data
    {
        public List<Car> CarList = [];
    }
}

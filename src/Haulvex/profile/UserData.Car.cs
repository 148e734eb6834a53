namespace Haulvex;

public sealed partial class UserData
{
    /// <summary>One owned truck: its wheels, paint, exhaust position and engine-part levels.</summary>
    public sealed class Car
    {
        /// <summary>Where the exhaust stack sits; the index into the truck's exhaust objects.</summary>
        public enum Exhaust
        {
            Bumper = 0,
            Trunk = 1,
            Hood = 2,
        }

        public string CurrentTire = "Default";

        /// <summary>Indices of the wheels owned for this truck; wheel 0 comes with it.</summary>
        public List<int> Tires = [0];

        public List<int> AvailableBody = [];
        public int CurrentBody;
        public Exhaust CurrentExhaust = Exhaust.Bumper;
        public string CarId = string.Empty;

        /// <summary>The six engine parts in the upgrade screen's order; the screen addresses them by position.</summary>
        public Item[] Items =
        [
            new(Item.ItemType.Intake),
            new(Item.ItemType.Ignition),
            new(Item.ItemType.Exhaust),
            new(Item.ItemType.Turbo),
            new(Item.ItemType.Tires),
            new(Item.ItemType.Engine),
        ];

        /// <summary>The player's gearing of this truck (<see cref="TruckTune"/>'s text form); empty for the catalogue's.</summary>
        public string Tune = string.Empty;

        public Car()
        {
        }

        public Car(string Id) => CarId = Id;

        /// <summary>The level of the first part of <paramref name="type"/>; 1 when the truck has none.</summary>
        public int GetLevel(Item.ItemType type)
        {
            foreach (var item in Items)
            {
                if (item.Type == type)
                    return item.Level;
            }

            return 1;
        }

        /// <summary>The weighted upgrade count, the one number through which part levels reach the vehicle model: 0 new, 114 full.</summary>
        public int TotalUpgrade() => TruckTraits.Upgrades(PartLevels());

        /// <summary>The part levels in the order a pass records them (by part kind: intake, engine, exhaust, turbo, tyres, ignition).</summary>
        public int[] PartLevels()
        {
            var levels = new int[TruckTraits.PartCount];
            Array.Fill(levels, 1);
            foreach (var item in Items)
            {
                int part = (int)item.Type;
                if (part >= 0 && part < levels.Length)
                    levels[part] = item.Level;
            }

            return levels;
        }

        /// <summary>One engine part and its level, 1 to 7.</summary>
        public sealed class Item
        {
            public enum ItemType
            {
                Intake = 0,
                Engine = 1,
                Exhaust = 2,
                Turbo = 3,
                Tires = 4,
                Ignition = 5,

                /// <summary>The number of part kinds; never stored in an item.</summary>
                Last = 6,
            }

            public const int MaxLevel = TruckTraits.MaxPartLevel;

            public ItemType Type;
            public int Level = 1;

            public Item()
            {
            }

            public Item(ItemType type) => Type = type;

            public float Progress => Level / (float)MaxLevel;

            /// <summary>Raises the level by one and saves the profile; false, with nothing saved, at the top level.</summary>
            public bool IncreaseLevel()
            {
                if (Level > MaxLevel - 1)
                    return false;
                Level = Math.Clamp(Level + 1, 1, MaxLevel);
                Save();
                return true;
            }
        }
    }
}

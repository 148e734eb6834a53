namespace Haulvex;

public sealed partial class Manager
{
    /// <summary>The kind of a race message, carried in its "Type" key.</summary>
    public enum MessageTypes
    {
        CarData = 0,
        CurrentStatus = 1,
        Time = 2,
        UserFinish = 3,
        ReRace = 4,
        FacebookName = 5,
    }

    /// <summary>How a search enters a lobby once it has logged in.</summary>
    public enum LoginType
    {
        RandomPlay = 0,
        Join = 1,
        Create = 2,
    }

    /// <summary>The base of every race message; alone it is the rematch request.</summary>
    public class NetworkMessage
    {
        public MessageTypes Type;

        public NetworkMessage()
        {
        }

        public NetworkMessage(MessageTypes type) => Type = type;
    }

    /// <summary>The sender's current truck record, so the receiver can load the same truck.</summary>
    public sealed class UserCarData : NetworkMessage
    {
        public UserData.Car? CData;

        /// <summary>The sender's dial-in for a bracket race, −1 for a race without one; a bracket needs both.</summary>
        public double dial = -1;

        public UserCarData()
        {
        }

        public UserCarData(UserData.Car car, double dial = -1)
            : base(MessageTypes.CarData)
        {
            CData = car;
            this.dial = Math.Round(dial, 6);
        }
    }

    /// <summary>The sender truck's live state, sent every relay period during the race.</summary>
    public sealed class UserCurrentStatus : NetworkMessage
    {
        public bool nitro;
        public double distance;
        public double time;
        public int gear;
        public int gastype;
        public double speed;
        public double ping;

        /// <summary>On a tree: 0 while the sender's truck stands on the line, 1 once it has left; −1 from a game without trees.</summary>
        public int launch = -1;

        /// <summary>The sender's reaction from its green once it has left, below 0 for a red light.</summary>
        public double rt;

        public UserCurrentStatus()
        {
        }

        public UserCurrentStatus(bool nitro, double distance, double time, int gear, int gastype, double speed, double ping, int launch = -1, double rt = 0)
            : base(MessageTypes.CurrentStatus)
        {
            this.launch = launch;
            this.rt = Math.Round(rt, 6);
            this.nitro = nitro;
            this.distance = Math.Round(distance, 4);
            this.time = Math.Round(time, 4);
            this.gear = gear;
            this.gastype = gastype;
            this.speed = Math.Round(speed, 4);
            this.ping = Math.Round(ping, 4);
        }
    }

    /// <summary>A game-clock time of the start handshake.</summary>
    public sealed class UserTime : NetworkMessage
    {
        public float time;

        /// <summary>The moment both games start, on the service's clock in seconds; −1 from a game that does not read that clock.</summary>
        public double at = -1;

        public UserTime()
        {
        }

        public UserTime(float time, double at = -1)
            : base(MessageTypes.Time)
        {
            this.time = time;
            this.at = Math.Round(at, 4);
        }
    }

    /// <summary>The sender's finish time and whether it finished first as far as it knows.</summary>
    public sealed class UserFinish : NetworkMessage
    {
        public double finish;
        public bool IsWon;

        /// <summary>The race ran on a tree: <see cref="rt"/> and <see cref="dial"/> hold; a game without trees leaves it false.</summary>
        public bool tree;

        /// <summary>The sender's reaction from its green, below 0 for a red light.</summary>
        public double rt;

        /// <summary>The sender's dial-in of a bracket race, −1 outside brackets.</summary>
        public double dial = -1;

        public UserFinish()
        {
        }

        public UserFinish(double finish, bool IsWon, bool tree = false, double rt = 0, double dial = -1)
            : base(MessageTypes.UserFinish)
        {
            this.finish = Math.Round(finish, 6);
            this.IsWon = IsWon;
            this.tree = tree;
            this.rt = Math.Round(rt, 6);
            this.dial = Math.Round(dial, 6);
        }
    }

    /// <summary>The sender's display name for the name plate.</summary>
    public sealed class FacebookName : NetworkMessage
    {
        public string? _Name;

        public FacebookName()
        {
        }

        public FacebookName(string name)
            : base(MessageTypes.FacebookName) => _Name = name;
    }
}

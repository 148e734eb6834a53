using System.Globalization;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The one controller of the game's screens; holds the interface references that the other parts drive.</summary>
public sealed class ScreenManager : Component
{
    public static ScreenManager? Instance;

    public DynamicIntText[] GoldText = [];
    public DynamicIntText[] DiamondText = [];
    public Text? XPText;
    public Filler? XPFiller;
    public Visibility? PanelMenu;

    /// <summary>The player's current truck standing in the menu.</summary>
    public GameCar? UserCar;

    /// <summary>The menu and garage scenery.</summary>
    public SceneObject? MenuLevel;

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
}

using System.Globalization;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>A number label that counts towards a new value by up to 10 per physics step, jumping over gaps of more than 1000.</summary>
/// <remarks>The speed is per physics step, not per second. The shown number is the label's text up to its first blank.</remarks>
public sealed class DynamicIntText : Component
{
    private const int StepsPerTick = 10;
    private const long JumpGap = 1000;

    public Text? _text;
    public bool ResetWhenShown;

    /// <summary>Shown after the number, such as " COINS".</summary>
    public string? AdditionalString;

    public int _targetInt;
    public bool counting;

    protected internal override void Awake() => counting = true;

    protected internal override void OnEnable()
    {
        if (ResetWhenShown && _text != null)
            _text.text = "0" + AdditionalString;
    }

    protected internal override void FixedUpdate()
    {
        if (!counting || _text == null)
            return;
        if (Math.Abs((long)Shown() - _targetInt) > JumpGap)
        {
            Show(_targetInt);
            counting = false;
            return;
        }

        for (int i = 0; i < StepsPerTick; i++)
        {
            int n = Shown();
            if (n == _targetInt)
            {
                // The suffix may have changed while the number did not: a 0 coin payout followed by a 0 gem one.
                Show(n);
                counting = false;
                return;
            }

            Show(_targetInt > n ? n + 1 : n - 1);
        }
    }

    /// <summary>Counts towards <paramref name="value"/>.</summary>
    public int text
    {
        set
        {
            _targetInt = value;
            counting = true;
        }
    }

    // A label that holds no number yet (empty in the layout) counts from 0 instead of failing every step.
    private int Shown()
    {
        var label = _text!.text;
        int blank = label.IndexOf(' ');
        var number = blank < 0 ? label : label[..blank];
        return int.TryParse(number, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    private void Show(int n) => _text!.text = n.ToString(CultureInfo.InvariantCulture) + AdditionalString;
}

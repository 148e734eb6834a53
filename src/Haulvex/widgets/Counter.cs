using System.Collections;
using System.Globalization;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The start countdown: shows 3, 2, 1 with the horn, then "GO!", a second apart, and closes its panel.</summary>
public sealed class Counter : Component
{
    public Text? counterText;
    public GameEvent counterFinish = new();
    public Animator? animator;
    public AudioSource? horn;

    /// <summary>The count state; −1 when no countdown is running.</summary>
    public int _tTime = -1;

    /// <summary>Starts a countdown of <paramref name="seconds"/>; <paramref name="host"/> runs the first step.</summary>
    /// <remarks>Five seconds shows 3, 2, 1 and "GO!"; one second only closes the panel, two show "GO!" at once.</remarks>
    public void SetCounter(int seconds, Component host)
    {
        _tTime = seconds;
        host.StartTask(CountStep(0f));
    }

    private IEnumerator CountStep(float wait)
    {
        yield return Wait.Seconds(wait);
        int t = _tTime;
        _tTime = t - 1;
        if (t - 1 <= 0)
        {
            GetComponent<Visibility>()?.Open(false);
            yield break;
        }

        if (t - 1 == 1)
        {
            Show("GO!");
            animator?.Play("Boing");
            _tTime = -1;
            counterFinish.Invoke();
        }
        else
        {
            Show((t - 2).ToString(CultureInfo.InvariantCulture));
            if (horn != null)
            {
                horn.Volume = SoundManager.CurrentSoundVolume;
                horn.Play();
            }

            animator?.Play("Boing");
        }

        StartTask(CountStep(1f));
    }

    private void Show(string value)
    {
        if (counterText != null)
            counterText.text = value;
    }
}

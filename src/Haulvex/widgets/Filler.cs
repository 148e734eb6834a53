using Haulvex.Engine;

namespace Haulvex;

/// <summary>A fill bar that slides to a new level at a full sweep per <see cref="FillTime"/> seconds.</summary>
public sealed class Filler : Component
{
    public Image? image;
    public float FillTime = 2f;
    public GameEvent fillerFinish = new();

    public float _tVal;
    public bool filling;
    public float val;

    protected internal override void Update()
    {
        if (!filling || image == null)
            return;
        float step = GameClock.DeltaTime / FillTime;
        if (Math.Abs(image.FillAmount - _tVal) > step)
        {
            val = _tVal < image.FillAmount ? -1f : 1f;
            image.FillAmount += val * step;
        }
        else
        {
            image.FillAmount = _tVal;
            filling = false;
            fillerFinish.Invoke();
        }
    }

    /// <summary>The fill being reached; writing it starts a slide.</summary>
    public float fillAmount
    {
        get => _tVal;
        set
        {
            _tVal = value;
            filling = true;
        }
    }

    /// <summary>Sets the fill of the picture on this object at once, without a slide.</summary>
    public void SetFill(float Value)
    {
        var picture = GetComponent<Image>();
        if (picture != null)
            picture.FillAmount = Value;
    }
}

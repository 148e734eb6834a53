using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>Fades a panel, pop-up or indicator in and out through its fade group, and can slide it upwards.</summary>
/// <remarks>
/// A fade-in ends at full opacity even when <see cref="defaultA"/> is lower, and a fade-out ends at
/// <see cref="minAlpha"/> − 0.01; both are kept as the game's panels were tuned with them.
/// </remarks>
public sealed class Visibility : Component
{
    /// <summary>Every panel whose scene object is active now.</summary>
    public static List<Visibility> List => OpenPanels.Value;

    private static readonly HostState<List<Visibility>> OpenPanels = new();

    public float aSpeed = 3f;
    public float defaultA = 1f;
    public float minAlpha = 0.01f;
    public float hideIn;
    public OpacityGroup? myCanvas;
    public bool showOnStart;
    public bool falseOnHide = true;
    public bool destroyOnHide;
    public float showOnStart_After;
    public GameEvent onOpening = new();
    public GameEvent onClosing = new();
    public GameEvent onOpened = new();
    public GameEvent onClosed = new();

    public float startAt = -1f;
    public float closeAt;
    public bool activeSelf;
    public int alphaDown;
    public float fValue;
    public bool jumper;
    public Vector3 jPos;

    protected internal override void Awake()
    {
        if (showOnStart)
            startAt = GameClock.Time + showOnStart_After;
    }

    protected internal override void OnEnable() => List.Add(this);

    protected internal override void Update()
    {
        if (startAt != -1f && startAt < GameClock.Time)
        {
            startAt = -1f;
            Open(true);
        }

        if (jumper)
            Transform.Position = Vector3.Lerp(Transform.Position, jPos, 0.15f);

        if (closeAt > 0 && closeAt < GameClock.Time)
        {
            closeAt = 0;
            Open(false);
        }

        if (alphaDown == 0 || myCanvas == null)
            return;

        float alpha = Math.Clamp(myCanvas.Alpha + GameClock.DeltaTime * alphaDown * aSpeed, 0f, 1f);
        myCanvas.Alpha = alpha;
        fValue = alpha;

        if (alphaDown < 0 && alpha <= minAlpha)
        {
            alphaDown = 0;
            if (falseOnHide)
                SceneObject.SetActive(false);
            if (destroyOnHide)
            {
                Destroy(SceneObject);
                return;
            }

            myCanvas.Alpha = Math.Clamp(minAlpha - 0.01f, 0f, 1f);
            onClosed.Invoke();
        }
        else if (alphaDown > 0 && alpha >= defaultA)
        {
            alphaDown = 0;
            myCanvas.Alpha = 1f;
            onOpened.Invoke();
        }
    }

    protected internal override void OnDisable()
    {
        List.Remove(this);
        jumper = false;
    }

    /// <summary>Starts a fade in (<paramref name="show"/> true) or out from the opacity reached, and records it.</summary>
    /// <remarks>
    /// A panel marked open whose object was switched off from elsewhere only has its mark cleared by
    /// the next call, whatever the argument; the call after that works normally.
    /// </remarks>
    public void Open(bool show)
    {
        if ((show && alphaDown > 0) || (!show && alphaDown < 0))
            return;
        if (SceneObject.Exists(SceneObject) && activeSelf && !SceneObject.ActiveSelf)
        {
            activeSelf = false;
            return;
        }

        if (myCanvas == null)
            AddCanvas();
        activeSelf = show;
        string suffix;
        if (show)
        {
            SceneObject.SetActive(true);
            onOpening.Invoke();
            if (hideIn != 0)
                closeAt = GameClock.Time + hideIn;
            alphaDown = 1;
            suffix = " Opened";
        }
        else
        {
            onClosing.Invoke();
            alphaDown = -1;
            suffix = " Closed";
        }

        AnalyticEvents.instance?.Log_Event(Name + suffix);
    }

    public void Close() => Open(false);

    /// <summary>Makes sure the fade group exists, starting it visible only for a panel shown at once on creation.</summary>
    public void AddCanvas()
    {
        if (myCanvas != null)
            return;
        myCanvas = SceneObject.GetOrAddComponent<OpacityGroup>();
        myCanvas.Alpha = showOnStart && showOnStart_After <= 0 ? 1f : 0f;
    }

    /// <summary>Slides the panel <paramref name="y"/> world units up, continuing from the target of a slide in progress.</summary>
    public void JumpY(float y)
    {
        var start = jumper ? jPos : Transform.Position;
        jPos = start + new Vector3(0, y, 0);
        jumper = true;
    }
}

using System.Globalization;

namespace Haulvex.Engine;

/// <summary>The outside advertising service: rewarded videos with a completion callback, interstitials and the banner.</summary>
public interface IAdvertisingService
{
    void Initialize();

    /// <summary>Whether <see cref="ShowRewardedVideo"/> would show a video now.</summary>
    bool IsRewardedVideoReady { get; }

    /// <summary>Shows a rewarded video; <paramref name="completed"/> is called once, with whether it was watched to the end.</summary>
    void ShowRewardedVideo(Action<bool> completed);

    /// <summary>Asks for an interstitial; the service decides whether one is shown.</summary>
    void ShowInterstitial();

    void HideBanner();
}

/// <summary>Our adverts: sponsor breaks on an in-game panel, a rewarded one that can be skipped and an occasional interstitial.</summary>
/// <remarks>
/// Times run on the game clock. The close control skips a rewarded break before its end, which earns nothing;
/// once the countdown is over it closes the break, which also closes by itself a moment later. There is no banner.
/// </remarks>
public sealed class SponsorBreaks : Component, IAdvertisingService
{
    /// <summary>The full-screen part of the panel, shown only while a break runs.</summary>
    public OpacityGroup? Overlay;

    public Text? Countdown;

    /// <summary>The word under the countdown's number; blank once the number gives way to the tick.</summary>
    public Text? CountdownUnit;

    public Image? Ring;
    public Text? Caption;
    public Button? Close;
    public Text? CloseCaption;

    /// <summary>The sponsor cards; each break shows the next one.</summary>
    public SceneObject[] Cards = [];

    public float RewardedSeconds = 5f;
    public float InterstitialSeconds = 4f;

    /// <summary>Game-clock seconds of play between two breaks before an interstitial may show, counted from the start too, so a new session begins without one.</summary>
    public float InterstitialInterval = 600f;

    /// <summary>No interstitial while the player has completed at most this many races.</summary>
    public int FirstRaces = 10;

    /// <summary>The races the player has completed so far; the scene hands in the profile's count.</summary>
    public Func<int> RacesCompleted = () => int.MaxValue;

    /// <summary>How long a break stays up after its countdown before it closes by itself.</summary>
    public float LingerSeconds = 1.5f;

    public float FadeSpeed = 6f;

    private bool initialized;
    private Action<bool>? completed;
    private bool rewarded;
    private float duration;
    private float remaining;
    private float linger;
    private int card = -1;
    private float nextInterstitialAt;

    /// <summary>Whether a break is on the screen.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Whether the running break's countdown is over, so closing it counts as watched.</summary>
    public bool IsOver => IsPlaying && remaining <= 0f;

    public bool IsRewardedVideoReady => initialized && !IsPlaying && IsActiveAndEnabled;

    /// <summary>Whether a break is on the screen or still fading away.</summary>
    public bool IsOnScreen => IsPlaying || Overlay is { SceneObject.ActiveSelf: true };

    protected internal override void Awake()
    {
        Close?.OnClick.AddListener(OnClose);
        Overlay?.SceneObject.SetActive(false);
    }

    protected internal override void Update()
    {
        if (Overlay != null && Overlay.SceneObject.ActiveSelf)
            Fade();
        if (!IsPlaying)
            return;

        if (remaining > 0f)
        {
            remaining = MathF.Max(0f, remaining - GameClock.DeltaTime);
            if (remaining <= 0f)
                ReachEnd();
        }
        else
        {
            linger -= GameClock.DeltaTime;
            if (linger <= 0f)
                End(true);
        }

        ShowTime();
    }

    public void Initialize()
    {
        initialized = true;
        nextInterstitialAt = GameClock.Time + InterstitialInterval;
    }

    public void ShowRewardedVideo(Action<bool> completed)
    {
        if (!IsRewardedVideoReady)
        {
            Log.Warning("Sponsor break: a rewarded break was asked for while none is ready");
            completed(false);
            return;
        }

        Begin(true, RewardedSeconds, completed);
    }

    public void ShowInterstitial()
    {
        if (!initialized || IsPlaying || !IsActiveAndEnabled)
            return;
        if (RacesCompleted() <= FirstRaces)
        {
            Log.Info("Sponsor break: interstitial skipped, the player is in the first races");
            return;
        }

        if (GameClock.Time < nextInterstitialAt)
        {
            Log.Info("Sponsor break: interstitial skipped, the last break was too recent");
            return;
        }

        Begin(false, InterstitialSeconds, null);
    }

    // No banner: the desktop game never shows one.
    public void HideBanner()
    {
    }

    // A break of either kind starts the wait for the next interstitial: one the player asked for counts as one seen.
    private void Begin(bool isRewarded, float seconds, Action<bool>? whenDone)
    {
        IsPlaying = true;
        nextInterstitialAt = GameClock.Time + InterstitialInterval;
        rewarded = isRewarded;
        completed = whenDone;
        duration = MathF.Max(seconds, 0.01f);
        remaining = duration;
        linger = LingerSeconds;
        if (Cards.Length > 0)
        {
            card = (card + 1) % Cards.Length;
            for (int i = 0; i < Cards.Length; i++)
                Cards[i].SetActive(i == card);
        }

        if (Caption != null)
            Caption.text = rewarded ? "WATCH TO THE END FOR YOUR REWARD" : "A WORD FROM OUR SPONSOR";
        if (CloseCaption != null)
            CloseCaption.text = "SKIP";
        if (Overlay != null)
        {
            Overlay.Alpha = 0f;
            Overlay.SceneObject.SetActive(true);
        }

        Log.Info(rewarded ? "Sponsor break: rewarded break started" : "Sponsor break: interstitial started");
        ShowTime();
    }

    private void ReachEnd()
    {
        if (Caption != null)
            Caption.text = rewarded ? "REWARD EARNED  ·  THANKS FOR WATCHING" : "THANKS FOR WATCHING";
        if (CloseCaption != null)
            CloseCaption.text = "CLOSE";
    }

    private void OnClose()
    {
        if (IsPlaying)
            End(remaining <= 0f);
    }

    private void End(bool watched)
    {
        IsPlaying = false;
        var whenDone = completed;
        completed = null;
        Log.Info(watched ? "Sponsor break: watched to the end" : "Sponsor break: skipped");
        whenDone?.Invoke(rewarded && watched);
    }

    private void ShowTime()
    {
        if (Ring != null)
            Ring.FillAmount = 1f - remaining / duration;
        if (Countdown != null)
            Countdown.text = remaining > 0f ? ((int)MathF.Ceiling(remaining)).ToString(CultureInfo.InvariantCulture) : "✓";
        if (CountdownUnit != null)
            CountdownUnit.text = remaining > 0f ? "SECONDS" : string.Empty;
    }

    private void Fade()
    {
        float target = IsPlaying ? 1f : 0f;
        float step = FadeSpeed * GameClock.DeltaTime;
        Overlay!.Alpha = Overlay.Alpha < target ? MathF.Min(target, Overlay.Alpha + step) : MathF.Max(target, Overlay.Alpha - step);
        if (!IsPlaying && Overlay.Alpha <= 0f)
            Overlay.SceneObject.SetActive(false);
    }
}

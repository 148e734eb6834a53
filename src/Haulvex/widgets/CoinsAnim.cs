using Haulvex.Engine;

namespace Haulvex;

/// <summary>The coin and gem pick-up animations: entry 0 of <see cref="Parts"/> for coins, entry 1 for gems.</summary>
public sealed class CoinsAnim : Component
{
    public static CoinsAnim? Instance
    {
        get => SingleInstance<CoinsAnim>.Current;
        set => SingleInstance<CoinsAnim>.Current = value;
    }

    public Animator?[] Parts = [];

    protected internal override void Awake() => Instance = this;

    protected internal override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>Fires "Play" on the animation of entry <paramref name="Index"/>; nothing when there is no such animation.</summary>
    public static void Play(int Index)
    {
        var parts = Instance?.Parts;
        if (parts != null && Index >= 0 && Index < parts.Length)
            parts[Index]?.SetTrigger("Play");
    }
}

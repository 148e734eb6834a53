using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The sled grinding over the dirt: a scrape whose level and pitch follow how fast the sled moves.</summary>
/// <remarks>It measures the sled's own movement, so it sounds whatever pulls it, and falls silent when the sled stops.</remarks>
public sealed class SledSound : Component
{
    public AudioSource? Scrape;

    /// <summary>World units a second at which the scrape is at its loudest.</summary>
    public float FullSpeed = 4f;

    private Vector3 last;
    private bool placed;
    private float moving;

    protected internal override void OnEnable() => placed = false;

    protected internal override void Update()
    {
        float dt = GameClock.DeltaTime;
        var at = Transform.Position;
        float speed = placed && dt > 0f ? Vector3.Distance(at, last) / dt : 0f;
        last = at;
        placed = true;
        if (Scrape == null)
            return;

        // A placement or a restart moves the sled far in one frame; that is no movement to hear.
        float share = speed > 10f * FullSpeed ? 0f : Math.Clamp(speed / FullSpeed, 0f, 1f);
        moving += (share - moving) * Math.Clamp(8f * dt, 0f, 1f);
        Scrape.Volume = SoundManager.CurrentSoundVolume * moving;
        Scrape.Pitch = 0.75f + 0.5f * moving;
        if (moving > 0.02f && !Scrape.IsPlaying)
            Scrape.Play();
        else if (moving < 0.005f && Scrape.IsPlaying)
            Scrape.Stop();
    }
}

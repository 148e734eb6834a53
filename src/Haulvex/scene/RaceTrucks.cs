using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The two racing trucks on the strip, element 0 the opponent and element 1 the player, with everything a race truck drives.</summary>
public sealed record RaceTruckNodes(GameCar Opponent, GameCar Player, SceneObject PlayerNitroFlame);

/// <summary>Builds the two race trucks in their lanes: sound, wheel slots, exhaust smoke, the roll-on after the finish, the finish line, the minimap markers and the nitro gauges.</summary>
/// <remarks>Both stand inactive until a race starts; the race controller loads their models and records.</remarks>
public static class RaceTrucks
{
    public static RaceTruckNodes Build(StripNodes strip, RaceNodes hud)
    {
        // The opponent's gearbox sits under its engine, which plays far quieter than the player's.
        var opponent = Truck("OpponentCar", strip, DragStripSet.OpponentLane, hud.OpponentMarker, hud.OpponentNitroFuel, mixLevel: 0.08f);
        var player = Truck("PlayerCar", strip, DragStripSet.PlayerLane, hud.PlayerMarker, hud.PlayerNitroFuel, mixLevel: 1f);

        var flame = NitroFlame(player.Exhaust!);
        player.NitousEffect = flame;
        player.Effect = hud.Effect;
        player.nitroImage = hud.NitroImage;
        player.nitroOff = HudIcons.Nitro;
        player.nitroOn = HudIcons.NitroEmpty;
        player.Gearbox!.TyreSmoke = TyreSmoke(player);
        return new RaceTruckNodes(opponent, player, flame);
    }

    private static GameCar Truck(string name, StripNodes strip, float lane, Slider marker, Scrollbar fuel, float mixLevel)
    {
        var o = new SceneObject(name, strip.Strip, active: false);
        o.Transform.LocalPosition = new Vector3(0, 0, lane);
        o.AddComponent<AudioSource>(a =>
        {
            a.SpatialBlend = 0.5f;
            a.MixLevel = mixLevel;
        });
        var exhaust = new SceneObject("Exhaust", o);
        // Behind the rear bumper on the passenger side; loading a truck carries it onto the body.
        exhaust.Transform.LocalPosition = new Vector3(-2.9f, 0.35f, -0.55f);
        var smoke = exhaust.AddComponent<ParticleEmitter>(p =>
        {
            p.Rate = 0f;
            p.Lifetime = 0.9f;
            p.StartSize = 0.25f;
            p.EndSize = 1.3f;
            p.StartColor = new Color(0.55f, 0.56f, 0.6f, 0.35f);
            p.EndColor = new Color(0.5f, 0.5f, 0.55f, 0f);
            p.Velocity = new Vector3(-2.5f, 0.8f, 0f);
            p.Spread = 0.6f;
            p.Gravity = new Vector3(0, 0.6f, 0);
            p.MaxParticles = 160;
        });
        var roll = o.AddComponent<KeepContinue>(k => k.Enabled = false);
        var car = o.AddComponent<GameCar>(c =>
        {
            c.Tires = new Transform?[4];
            c.keepContinue = roll;
            c.Exhaust = exhaust.Transform;
            c.PullParticles = [smoke];
            c.FinishLine = strip.FinishLine;
            c.MinimapTarget = marker;
            c.NitroFuel = fuel;
            c.GearShipClip = RaceSounds.GearShift;
            c.TurboShiftClip = RaceSounds.TurboBlowOff;
            c.Enabled = false;
        });
        roll.gameCar = car;
        // Every race truck can shift by hand; only the player's ever does, and a played-back pass notes its shifts in the other.
        car.Gearbox = o.AddComponent<ManualGearbox>(g => g.car = car);
        return car;
    }

    /// <summary>White smoke rolling off the rear tyres while they spin at a launch over the zone.</summary>
    private static ParticleEmitter TyreSmoke(GameCar car)
    {
        var at = new SceneObject("TyreSmoke", car.SceneObject);
        at.Transform.LocalPosition = new Vector3(-1.7f, 0.2f, 0f);
        return at.AddComponent<ParticleEmitter>(p =>
        {
            p.Rate = 0f;
            p.Lifetime = 1.4f;
            p.StartSize = 0.5f;
            p.EndSize = 2.6f;
            p.StartColor = new Color(0.92f, 0.92f, 0.94f, 0.55f);
            p.EndColor = new Color(0.85f, 0.85f, 0.88f, 0f);
            p.Velocity = new Vector3(-1.2f, 0.9f, 0f);
            p.Spread = 1.1f;
            p.Gravity = new Vector3(0, 0.4f, 0);
            p.MaxParticles = 220;
        });
    }

    /// <summary>Blue flames out of the exhaust while the nitro burns.</summary>
    private static SceneObject NitroFlame(Transform exhaust)
    {
        var flame = new SceneObject("NitroFlame", exhaust.SceneObject, active: false);
        flame.AddComponent<ParticleEmitter>(p =>
        {
            p.Rate = 120f;
            p.Lifetime = 0.3f;
            p.StartSize = 0.55f;
            p.EndSize = 0.12f;
            p.StartColor = new Color(0.35f, 0.65f, 1f, 1f);
            p.EndColor = new Color(0.25f, 0.2f, 1f, 0f);
            p.Velocity = new Vector3(-8f, 0.3f, 0f);
            p.Spread = 0.3f;
            p.Additive = true;
            p.MaxParticles = 64;
        });
        return flame;
    }
}

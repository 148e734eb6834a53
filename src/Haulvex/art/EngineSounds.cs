using Haulvex.Engine;

namespace Haulvex;

/// <summary>The engine-sound templates, one per engine character, registered as "EngineSounds/" + name.</summary>
public static class EngineSounds
{
    /// <summary>One engine's character: cylinders and banks, exhaust resonance, roughness, burble, whine, loudness and idle.</summary>
    public sealed record Character(string Name, int Cylinders, int Banks, float BaseTone, float Roughness, float Burble, float Whine, float Gain, float IdleRpm);

    public static readonly IReadOnlyList<Character> All =
    [
        new("I4_Rattler", 4, 1, 210f, 0.55f, 0.05f, 0f, 0.8f, 900f),
        new("I6_Farmhand", 6, 1, 170f, 0.25f, 0.1f, 0f, 0.9f, 750f),
        new("V6_Turbo", 6, 2, 190f, 0.15f, 0.15f, 0.6f, 0.9f, 850f),
        new("V8_Mudder", 8, 2, 120f, 0.4f, 0.55f, 0f, 1f, 700f),
        new("V8_BigBlock", 8, 2, 105f, 0.3f, 0.7f, 0f, 1.1f, 650f),
        new("I6_Diesel", 6, 1, 90f, 0.35f, 0.1f, 0.45f, 1.05f, 600f),
        new("V8_Blower", 8, 2, 130f, 0.2f, 0.45f, 0.8f, 1.05f, 800f),
        new("V10_Puller", 10, 2, 115f, 0.25f, 0.3f, 0.35f, 1.1f, 700f),
        new("V12_Dominance", 12, 2, 160f, 0.1f, 0.05f, 0.5f, 1.15f, 900f),
    ];

    /// <summary>Registers every template; a load makes an inactive template that copies activate.</summary>
    public static void Register()
    {
        foreach (var character in All)
            Assets.Register("EngineSounds/" + character.Name, () => Build(character));
    }

    private static SceneObject Build(Character c)
    {
        var template = new SceneObject("EngineSound " + c.Name, active: false);
        template.AddComponent<EngineSound>(s =>
        {
            s.Cylinders = c.Cylinders;
            s.Banks = c.Banks;
            s.BaseTone = c.BaseTone;
            s.Roughness = c.Roughness;
            s.Burble = c.Burble;
            s.Whine = c.Whine;
            s.Gain = c.Gain;
            s.IdleRpm = c.IdleRpm;
        });
        return template;
    }
}

namespace Haulvex.Engine;

/// <summary>The player's anti-aliasing choice, kept in the preferences, and the default that follows the renderer.</summary>
/// <remarks>
/// Multisampling costs a software rasteriser more than the whole scene (an empty frame took 40 ms of CPU with 4x
/// on llvmpipe and 6 ms without), so with no choice made a software renderer draws without it and a GPU with 4x.
/// </remarks>
public static class Antialiasing
{
    public const string ChoiceKey = "Antialiasing";

    /// <summary>No choice made: the renderer decides.</summary>
    public const int Auto = -1;

    /// <summary>The choices in the order the setting steps through them.</summary>
    public static readonly int[] Choices = [Auto, 0, 2, 4];

    private static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "swrast"];

    /// <summary>The samples the renderer in use calls for when no choice is made; null until a window reports it.</summary>
    /// <remarks>A property of the process's one window, so it is not kept per host.</remarks>
    public static int? RendererDefault { get; set; }

    /// <summary>The kept choice: <see cref="Auto"/>, 0, 2 or 4; anything else in the file reads as <see cref="Auto"/>.</summary>
    public static int Choice
    {
        get => Valid(Prefs.GetInt(ChoiceKey, Auto));
        set => Prefs.SetInt(ChoiceKey, Valid(value));
    }

    public static bool IsValid(int samples) => Array.IndexOf(Choices, samples) >= 0;

    /// <summary>True for the renderers that rasterise on the CPU.</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer != null && Array.Exists(SoftwareRenderers, s => renderer.Contains(s, StringComparison.OrdinalIgnoreCase));

    /// <summary>The default for a renderer: none on a software renderer, 4x otherwise (also when its name is unknown).</summary>
    public static int ForRenderer(string? renderer) => IsSoftware(renderer) ? 0 : 4;

    /// <summary>The samples to draw with for a choice on a renderer.</summary>
    public static int Resolve(int choice, string? renderer) => choice == Auto || !IsValid(choice) ? ForRenderer(renderer) : choice;

    /// <summary>The choice after <paramref name="choice"/>, round again after the last.</summary>
    public static int Next(int choice) => Choices[(Array.IndexOf(Choices, Valid(choice)) + 1) % Choices.Length];

    /// <summary>How the setting shows a choice: "AUTO (OFF)", "OFF", "2X", "4X".</summary>
    public static string Label(int choice) => choice switch
    {
        Auto => RendererDefault is int samples ? $"AUTO ({Label(samples)})" : "AUTO",
        0 => "OFF",
        _ => $"{choice}X",
    };

    private static int Valid(int choice) => IsValid(choice) ? choice : Auto;
}

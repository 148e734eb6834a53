/*
 * Turns the command line into an immutable record: the entry point reads it to choose the profile
 * folder, scene and frame timing, and the window loop reads it for size, frame count, screenshot
 * and anti-aliasing. Parse walks the arguments once and swaps the record for a changed copy at
 * each option, so the last of a repeated option wins. Rules that span two options are checked only
 * after the walk. The first bad argument ends parsing with null and a reason, which the entry
 * point prints with the usage text before exiting with 2.
 */
using System.Globalization;

namespace Haulvex.Desktop;

/// <summary>What the command line asked for: profile folder, server, window size and the scripted frame run.</summary>
public sealed record LaunchOptions
{
    /// <summary>
    /// Parse never reads this text, so the limits and defaults quoted here must be kept in step by
    /// hand: 1280x720 with Width and Height, 0.1 with DesktopWindow.MaxFrameTime.
    /// </summary>
    public const string Usage = """
        Usage: Haulvex.Desktop [options]

        Options:
          --profile-dir DIR    keep preferences, log and history in DIR
                               (default: $XDG_CONFIG_HOME/haulvex, else ~/.config/haulvex)
          --server URL         the online service's address, instead of the shipped one
          --windowed WxH       window size in pixels (default 1280x720)
          --frames N           run N frames, each 1/60 s of game time, then exit
          --frame-time S       with --frames, each frame is S seconds of game time (at most 0.1)
          --screenshot FILE    with --frames, save the last frame as a PNG
          --msaa 0|2|4         anti-aliasing samples, kept for later launches
                               (default: none on a software renderer, else 4)
          --demo               the game plays quick races by itself, on a throw-away
                               profile unless --profile-dir names one
          --press NAMES        once the menu is up, press these controls (names,
                               comma-separated) one a second, e.g. Dyno,DynoStart
          --help               show this text
        """;

    /// <summary>
    /// Null lets the entry point pick the default folder, or a temporary one for a demo; a relative
    /// path is made absolute there, not here.
    /// </summary>
    public string? ProfileDir { get; init; }

    /// <summary>
    /// Kept as typed once Parse has checked it, not in the normalised form Uri would give.
    /// </summary>
    public string? ServerUrl { get; init; }

    /// <summary>
    /// Parse only stores 320 to 16384 here, and 240 to 16384 in Height.
    /// </summary>
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>Frames to run before exiting; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Game seconds in each counted frame; null for 1/60 s.</summary>
    public float? FrameTime { get; init; }

    /// <summary>
    /// Written after the last counted frame; if saving fails, the run exits with 1.
    /// </summary>
    public string? Screenshot { get; init; }

    /// <summary>Anti-aliasing samples asked for at launch (0, 2 or 4); null keeps the kept choice.</summary>
    public int? Msaa { get; init; }

    public bool Help { get; init; }

    /// <summary>The attract mode: the game plays quick races by itself.</summary>
    public bool Demo { get; init; }

    /// <summary>Controls pressed by name once the menu is up, one a second; brings a scripted run to a screen.</summary>
    public IReadOnlyList<string> Press { get; init; } = [];

    /// <summary>The run keeps nothing: a demo without a profile folder of its own plays on a temporary one, never on the player's.</summary>
    public bool ThrowawayProfile => Demo && ProfileDir == null;

    /// <summary>Reads the arguments; a bad one gives the reason in <paramref name="error"/> and null.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = new LaunchOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits at the first equals sign, so --profile-dir=a=b gives the value a=b. Requiring
            // a position above 2 means at least one letter of name after the dashes; --=x stays
            // whole and is reported as unknown.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            if (arg == "--help" || arg == "-h")
            {
                // Reading goes on after this, so a bad argument later in the line still fails
                // instead of showing the help.
                options = options with { Help = true };
                continue;
            }

            if (arg is "--demo")
            {
                if (inline != null)
                {
                    error = $"{arg} takes no value";
                    return null;
                }

                options = options with { Demo = true };
                continue;
            }

            // Names are checked before a value is taken, so an unknown option is reported as such
            // rather than as lacking a value. A new option that takes a value needs both an entry
            // here and a case below; without the case it would be stored as the screenshot path.
            if (arg is not ("--profile-dir" or "--server" or "--windowed" or "--frames" or "--frame-time" or "--screenshot" or "--press" or "--msaa"))
            {
                error = arg.StartsWith('-') ? $"unknown option {arg}" : $"unexpected argument {arg}";
                return null;
            }

            // Advancing i here keeps the loop from reading the value again as an option. An empty
            // inline value, as in --server=, is not null, so it does not borrow the next argument
            // and is rejected below.
            string? value = inline ?? (i + 1 < args.Count ? args[++i] : null);
            if (string.IsNullOrWhiteSpace(value))
            {
                error = $"{arg} needs a value";
                return null;
            }

            switch (arg)
            {
                case "--profile-dir":
                    options = options with { ProfileDir = value };
                    break;
                case "--server":
                    // Being absolute is not enough: a file address, for example, parses as an
                    // absolute Uri too, so the scheme is tested as well.
                    if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                    {
                        error = $"--server needs an http:// or https:// address, not {value}";
                        return null;
                    }

                    options = options with { ServerUrl = value };
                    break;
                case "--windowed":
                    if (!TryParseSize(value, out int w, out int h))
                    {
                        error = $"--windowed needs a size like 1280x720 (at least 320x240), not {value}";
                        return null;
                    }

                    options = options with { Width = w, Height = h };
                    break;
                case "--frames":
                    // NumberStyles.None takes digits only, so +5, a padded 5 and 1,000 all fail,
                    // as does a number too large for an int.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                    {
                        error = $"--frames needs a whole number of at least 1, not {value}";
                        return null;
                    }

                    options = options with { Frames = frames };
                    break;
                case "--frame-time":
                    // No sign or exponent is allowed: 0.05 passes, -0.05 and 5e-2 do not. The
                    // upper bound is the one the window loop clamps live frames to.
                    if (!float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float step) || step <= 0f || step > DesktopWindow.MaxFrameTime)
                    {
                        error = $"--frame-time needs seconds above 0 and at most {DesktopWindow.MaxFrameTime.ToString(CultureInfo.InvariantCulture)}, not {value}";
                        return null;
                    }

                    options = options with { FrameTime = step };
                    break;
                case "--press":
                    // Blank entries are dropped, so a lone comma gives an empty list and the entry
                    // point then adds no press script. The names themselves are not checked here.
                    options = options with { Press = value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) };
                    break;
                case "--msaa":
                    if (value is not ("0" or "2" or "4"))
                    {
                        error = $"--msaa needs 0, 2 or 4, not {value}";
                        return null;
                    }

                    // The test above leaves a single digit, so subtracting the character 0 gives
                    // its number: '4' - '0' is 4.
                    options = options with { Msaa = value[0] - '0' };
                    break;
                // Only --screenshot gets here, because the name check above has turned away
                // everything without a case.
                default:
                    options = options with { Screenshot = value };
                    break;
            }
        }

        // Checked after the loop so that the two options may come in either order. Help is exempt,
        // because nothing will run.
        if (options.Screenshot != null && options.Frames == null && !options.Help)
        {
            error = "--screenshot needs --frames N to know which frame to save";
            return null;
        }

        // The entry point uses the frame time only for a counted run, so without this check the
        // option would be silently ignored.
        if (options.FrameTime != null && options.Frames == null && !options.Help)
        {
            error = "--frame-time needs --frames N: a window left running keeps the real time";
            return null;
        }

        return options;
    }

    private static bool TryParseSize(string text, out int width, out int height)
    {
        // Both outputs need a value up front, because the chain below can stop before either
        // number is parsed.
        width = height = 0;
        // 1280x720 gives two parts; 1280x720x2 gives three and fails on the count, and x720 fails
        // on its empty first number.
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width >= 320 && height >= 240 && width <= 16384 && height <= 16384;
    }
}

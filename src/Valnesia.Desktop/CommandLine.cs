/*
 * Turns the argument list into either one immutable options record or a one-line error, never
 * both. Parse goes through the arguments once from left to right, replacing the record with a
 * changed copy for each option, so a repeated option keeps its last value. Rules about which
 * options go together are tested only after the loop, which lets the player give them in any
 * order. The first problem found ends the parse, and nothing is printed here: showing the error,
 * the usage text or the version is left to the caller.
 */
using System.Globalization;

namespace Valnesia.Desktop;

/// <summary>What the program was asked to do.</summary>
public sealed record Options
{
    /// <summary>
    /// Null when the option was not given, as for the other nullable settings here. Paths are kept
    /// as typed; the parser does not look whether they exist.
    /// </summary>
    public string? DataDir { get; init; }
    public string? AssetsDir { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>
    /// Null sets no time limit. Zero is a real value, so test for null and not for a positive
    /// number.
    /// </summary>
    public float? QuitAfterSeconds { get; init; }
    public string? PlayFile { get; init; }
    public bool Headless { get; init; }
    /// <summary>A play script's transcript carries the game time, sounds and taps.</summary>
    public bool Timed { get; init; }
    /// <summary>
    /// Null means no random run was asked for; 0 still counts as asked for, and the combination
    /// checks rely on that difference.
    /// </summary>
    public int? MonkeyActions { get; init; }
    public int MonkeySeed { get; init; } = 1;
    public bool SaveLoop { get; init; }
    /// <summary>
    /// Parse gathers these flags in a record of their own and puts them in only when it succeeds.
    /// </summary>
    public DebugFlags Debug { get; init; } = new();
    /// <summary>The language asked for with --lang (null: the saved choice, or the system's).</summary>
    public Language? Language { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }
    /// <summary>A measurement for the benchmark: empty-window, idle-empty, start, frames or memory (with --play, in the window).</summary>
    public string? Bench { get; init; }
    /// <summary>A sound source to render to a WAV file, and that file.</summary>
    public (string Source, string Output)? RenderSound { get; init; }
}

public static class CommandLine
{
    /// <summary>
    /// Written by hand: nothing ties this text to the switch in Parse, so a new option has to be
    /// added in both places.
    /// </summary>
    public const string Usage =
        "usage: Valnesia.Desktop [OPTION...]\n" +
        "Plays the game in a window. Options:\n" +
        "  --data-dir DIR           keep the saved progress in DIR (default: per system, see README.txt\n" +
        "                           beside the program)\n" +
        "  --assets DIR             read the game's scenes, drawings and sounds from DIR\n" +
        "                           (default: the assets folder beside the program, then the checkout's)\n" +
        "  --screenshot FILE        save a picture of the window to FILE (PNG), with --quit-after\n" +
        "  --quit-after SECONDS     close the window after SECONDS of play\n" +
        "  --play FILE              run the play script FILE in the window, as if a player did it\n" +
        "  --headless               with --play or --monkey: run without a window or sound\n" +
        "  --timed                  with --play: the transcript carries game time, sounds and taps\n" +
        "  --monkey N               with --headless: play N random actions and check the game after each\n" +
        "  --seed S                 with --monkey: the random seed (default 1)\n" +
        "  --lang ja|en             play in Japanese or English this time (default: the choice saved in\n" +
        "                           the settings; a first start follows the system's language)\n" +
        "  --skip-msg               show no messages and skip the scripted waits (for testing)\n" +
        "  --skip-opening           start at the title without the opening\n" +
        "  --log                    print the game's trace lines to the terminal\n" +
        "  --debug-menu             show the title's debug button that opens every stage\n" +
        "  --version                print the version and stop\n" +
        "  --help, -h               print this and stop\n" +
        "Tools, not for play:\n" +
        "  --render-sound FILE OUT  render the sound source FILE (.music or .sfx) to the WAV file OUT\n" +
        "                           at the game's rate and level, print its loudness, and stop\n" +
        "  --save-loop, --bench-start, --bench-frames, --bench-empty-window, --bench-memory, --bench-back\n" +
        "                           for the test suite and bench/\n" +
        "Keys: Enter/Space go on, 1-9 pick an answer, Esc closes or opens the menu, arrows page,\n" +
        "A auto, H hides the message box, L the message history, Ctrl held skips what was read,\n" +
        "F11 or Alt+Enter full screen; close the window to quit.\n" +
        "README.txt beside the program tells how to start, the keys, where progress is saved and how to erase it.";

    /// <summary>The program's version, from its build.</summary>
    public static string Version =>
        typeof(CommandLine).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion.Split('+')[0]
        ?? typeof(CommandLine).Assembly.GetName().Version?.ToString() ?? "unknown";

    /// <summary>Parses the arguments; a problem is returned as a message and nothing else.</summary>
    public static (Options? options, string? error) Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        var debug = new DebugFlags();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the argument after the current option and moves the loop's own index past it,
            // so the value is not read as an option on the next round. Call it once for each
            // value: a second call consumes another argument.
            string Value()
            {
                // Only a leading double dash marks the next option. "--seed -5" therefore reads -5
                // as the seed, while "--data-dir --log" stops with "--data-dir needs a value".
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"{a} needs a value");
                return args[++i];
            }
            // Value is called in the middle of expressions and cannot return an error from there,
            // so it throws, and the catch below turns that into the ordinary error result.
            try
            {
                switch (a)
                {
                    case "--data-dir": o = o with { DataDir = Value() }; break;
                    case "--assets": o = o with { AssetsDir = Value() }; break;
                    case "--screenshot": o = o with { ScreenshotPath = Value() }; break;
                    case "--quit-after":
                        var v = Value();
                        // The invariant culture makes "1.5" mean the same on every system. The
                        // finite test is needed because "NaN" and "Infinity" parse successfully,
                        // and NaN passes the test for negatives since comparing it with 0 is
                        // false.
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var secs) || secs < 0 || !float.IsFinite(secs))
                            return (null, $"--quit-after takes a number of seconds, not \"{v}\"");
                        o = o with { QuitAfterSeconds = secs };
                        break;
                    case "--play": o = o with { PlayFile = Value() }; break;
                    case "--headless": o = o with { Headless = true }; break;
                    case "--lang":
                        var code = Value();
                        if (Languages.Parse(code) is not { } lang) return (null, $"--lang takes ja or en, not \"{code}\"");
                        o = o with { Language = lang };
                        break;
                    case "--timed": o = o with { Timed = true }; break;
                    case "--monkey":
                        var n = Value();
                        // A number too large for an int fails to parse and gets the same message
                        // as a word or a negative count.
                        if (!int.TryParse(n, NumberStyles.Integer, CultureInfo.InvariantCulture, out var count) || count < 0)
                            return (null, $"--monkey takes a number of actions, not \"{n}\"");
                        o = o with { MonkeyActions = count };
                        break;
                    case "--seed":
                        var s = Value();
                        // Negative seeds are accepted, unlike negative action counts.
                        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                            return (null, $"--seed takes a whole number, not \"{s}\"");
                        o = o with { MonkeySeed = seed };
                        break;
                    case "--save-loop": o = o with { SaveLoop = true }; break;
                    case "--skip-msg": debug = debug with { SkipMsg = true }; break;
                    case "--skip-opening": debug = debug with { SkipOpening = true }; break;
                    case "--log": debug = debug with { EnableLog = true }; break;
                    case "--debug-menu": debug = debug with { ShowDebugMenu = true }; break;
                    case "--render-sound":
                        // The source must be taken before the output, as each call moves one
                        // argument on. With only one file given, the second call reports the
                        // missing value.
                        var source = Value();
                        o = o with { RenderSound = (source, Value()) };
                        break;
                    // Does not end the parse: later arguments and the combination checks can still
                    // turn the result into an error.
                    case "--help" or "-h": o = o with { Help = true }; break;
                    case "--version": o = o with { Version = true }; break;
                    // The bench switches share one setting, so if several are given the last one
                    // counts.
                    case "--bench-empty-window": o = o with { Bench = "empty-window" }; break;
                    case "--bench-start": o = o with { Bench = "start" }; break;
                    case "--bench-frames": o = o with { Bench = "frames" }; break;
                    case "--bench-idle-empty": o = o with { Bench = "idle-empty" }; break;
                    case "--bench-memory": o = o with { Bench = "memory" }; break;
                    case "--bench-back": o = o with { Bench = "back" }; break;
                    // Stray words without dashes end up here too, as do options in another letter
                    // case.
                    default: return (null, $"unknown option \"{a}\"");
                }
            }
            catch (FormatException ex)
            {
                return (null, ex.Message);
            }
        }
        // Tested first, so "--render-sound a.sfx b.wav --headless" gets this message and not the
        // one about --headless.
        if (o.RenderSound is not null && (o.PlayFile is not null || o.Headless || o.MonkeyActions is not null || o.Bench is not null || o.SaveLoop))
            return (null, "--render-sound is a tool of its own: it goes with no other option");
        // The picture is taken when the quit time is reached; without that time there would be no
        // moment to save it.
        if (o.ScreenshotPath is not null && o.QuitAfterSeconds is null) return (null, "--screenshot goes with --quit-after");
        // --save-loop satisfies this as well.
        if (o.Headless && o.PlayFile is null && o.MonkeyActions is null && !o.SaveLoop) return (null, "--headless goes with --play or --monkey");
        if (o.Timed && o.PlayFile is null) return (null, "--timed goes with --play");
        // Unlike --bench-back below, this measurement also refuses --headless.
        if (o.Bench == "memory" && (o.PlayFile is null || o.Headless)) return (null, "--bench-memory goes with --play in the window");
        if (o.Bench == "back" && o.PlayFile is null) return (null, "--bench-back goes with --play");
        if (o.MonkeyActions is not null && !o.Headless) return (null, "--monkey runs headless: add --headless");
        // The debug flags join the record here, after the last check has passed.
        return (o with { Debug = debug }, null);
    }
}

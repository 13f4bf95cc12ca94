/*
 * Turns the argument list into one options object, or into null once the reason and the usage text
 * are written to the given writer. Parsing walks the list once, taking each flag but help together
 * with the argument after it, and stops at the first error. Only the frame count is checked here;
 * names and paths are stored as given. A repeated flag keeps its last value.
 */
using System.Globalization;

namespace Desktop;

/// <summary>The program's flags.</summary>
internal sealed class CommandLine
{
    public const int EXIT_USAGE = 64;

    public const string USAGE =
        "usage: Zephan.Desktop [--frames N] [--screenshot FILE.png] [--scene NAME] [--data-dir DIR] [--script FILE]\n" +
        "  --frames N        quit after N frames and print up to three lines of frame statistics: the load and\n" +
        "                    the steady frames, the first second of play (warm-up), the garbage collections\n" +
        "  --screenshot FILE write the last frame drawn to FILE (PNG) before quitting; exit code 1 if it\n" +
        "                    cannot be written\n" +
        "  --scene NAME      load this scene first instead of the first of the build list; exit code 64 if\n" +
        "                    there is none of that name\n" +
        "  --data-dir DIR    keep stored settings and files in DIR\n" +
        "  --script FILE     play timed touches and keys from FILE (see src/Desktop/README.md)";

    /// <summary>
    /// 0 when the flag was not given, since parsing accepts only numbers above 0.
    /// </summary>
    public int Frames { get; private set; }

    public string? Screenshot { get; private set; }

    public string? Scene { get; private set; }

    public string? DataDir { get; private set; }

    public string? Script { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <summary>The options, or null (with the reason written) when the flags are wrong.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, TextWriter errors)
    {
        var o = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string flag = args[i];
            if (flag is "-h" or "--help")
            {
                // Help takes no value and does not end the parsing, so a wrong flag after it still
                // gives null.
                o.ShowHelp = true;
                continue;
            }
            if (i + 1 >= args.Count)
            {
                return Fail(errors, $"{flag} needs a value");
            }
            // Steps past the value, so the loop's own increment lands on the next flag. Whatever
            // follows is the value, even with leading dashes: "--frames --scene" fails as a bad
            // number.
            string value = args[++i];
            switch (flag)
            {
                case "--frames":
                    // NumberStyles.None allows digits only, so "-5", "+5", " 5" and "1,000" fail,
                    // as does a number too large for an int; "0" parses but fails the range test.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames <= 0)
                    {
                        return Fail(errors, "--frames needs a whole number above 0");
                    }
                    o.Frames = frames;
                    break;
                case "--screenshot":
                    o.Screenshot = value;
                    break;
                case "--scene":
                    o.Scene = value;
                    break;
                case "--data-dir":
                    o.DataDir = value;
                    break;
                case "--script":
                    o.Script = value;
                    break;
                default:
                    return Fail(errors, $"unknown flag {flag}");
            }
        }
        return o;
    }

    /// <summary>
    /// Returns null in every case, so the parser can report and give up in one statement.
    /// </summary>
    private static CommandLine? Fail(TextWriter errors, string reason)
    {
        errors.WriteLine("Zephan.Desktop: " + reason);
        errors.WriteLine(USAGE);
        return null;
    }
}

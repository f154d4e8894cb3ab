/*
 * Turns the command line into one immutable record and builds the help text that describes it.
 * Parse walks the arguments once, copies the record with each option it accepts and stops at the
 * first error; rules about options that exclude each other run after the walk. Nothing here
 * touches the disk or the window, so a path, scene name or language code that passes has only the
 * right form. Options left out stay null or false, which lets the reader of the record tell "not
 * given" from a chosen value. The tables of flags and exit codes feed the help text alone, while
 * Parse has its own switch.
 */
using System.Globalization;

namespace Cutwater.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record DesktopOptions
{
    /// <summary>
    /// The three scene names are only offered here: Parse leaves Scene null when --scene is absent,
    /// so the choice between them falls to whoever reads the record.
    /// </summary>
    public const string DefaultScene = "GameMain";
    /// <summary>Where a plain start opens: the menus.</summary>
    public const string TitleScene = "Title";
    public const string FallbackScene = "Demo/DemoScene";
    public const int DefaultFrames = 3;
    /// <summary>The exit code of a session that ended with progress it could not save (a full disk).</summary>
    public const int ExitUnsaved = 3;

    /// <summary>
    /// Usage prints these rows in this order. The table does not set what the process returns, so a
    /// new exit code needs a row here as well as the code that returns it.
    /// </summary>
    public static readonly (int Code, string Meaning)[] ExitCodes =
    [
        (0, "done"),
        (1, "failed while running (no display, content that cannot load, an output file that cannot be written)"),
        (2, "bad usage: a bad option or value, a refused --data-dir or output file, the data folder in use by another copy"),
        (ExitUnsaved, "the session ended with progress it could not save (the disk full, the save unwritable)"),
    ];

    /// <summary>
    /// Null without --level; otherwise 1 or more, since Parse refuses zero, signs and numbers too
    /// large for an int.
    /// </summary>
    public int? Level { get; init; }
    public string? DataDir { get; init; }
    public string? Language { get; init; }
    public bool Debug { get; init; }
    public string? ReplayFile { get; init; }
    public string? RecordFile { get; init; }
    /// <summary>Seed of the game's random numbers, from a replay or chosen for a recording; not a flag.</summary>
    public int? Seed { get; init; }
    public string? ScreenshotFile { get; init; }
    /// <summary>
    /// Kept nullable so that a given --frames 3 can be told from no flag at all; FrameCount gives 3
    /// for both.
    /// </summary>
    public int? Frames { get; init; }
    public bool Headless { get; init; }
    /// <summary>Scene to load; null means GameMain, or the demo when GameMain is absent.</summary>
    public string? Scene { get; init; }
    public string? ContentDir { get; init; }
    public bool VSync { get; init; }
    /// <summary>Read content files again as they are saved (levels, parts, templates, pictures, texts, sounds).</summary>
    public bool Watch { get; init; }
    /// <summary>Headless: time every frame and print the spread at the end.</summary>
    public bool FrameStats { get; init; }
    /// <summary>Where every frame's time goes, one line each in milliseconds (implies <see cref="FrameStats"/>).</summary>
    public string? FrameTimesFile { get; init; }
    public bool Help { get; init; }
    /// <summary>Open the level editor on this level: a number, or "new" for a level of its own.</summary>
    public string? Edit { get; init; }
    /// <summary>A screen of the game to open once it runs (pictures of it, with --screenshot).</summary>
    public string? Panel { get; init; }
    /// <summary>The canvas's design size; the tall phone shape (1080x2340) shows more of the world above and below.</summary>
    public (int Width, int Height)? Canvas { get; init; }

    /// <summary>
    /// Parse accepts exactly these names, compared with their case: "pause" passes and "Pause" is
    /// refused. The error message lists them from here too.
    /// </summary>
    public static readonly string[] Panels = ["pause", "clear", "bonus", "failed", "review", "levels", "settings"];
    /// <summary>The panels that belong to the title screen, not to a level.</summary>
    public static bool IsTitlePanel(string? panel) => panel is "levels" or "settings";

    /// <summary>Frames to run when nothing else decides when to stop.</summary>
    public int FrameCount => Frames ?? DefaultFrames;

    /// <summary>
    /// Rows for the help text, in the order shown. Adding a flag takes two edits, a row here and a
    /// case in Parse; a row alone yields "unknown option", and a case alone works but stays out of
    /// the help.
    /// </summary>
    public static readonly (string Flag, string Value, string About)[] Flags =
    [
        ("--level", "N", "start at level N (1 or more); it becomes the saved current level"),
        ("--data-dir", "DIR", "folder for saved progress and logs"),
        ("--lang", "CODE", "language of the game's texts for this run (ja, en, es: a column of the text table); not saved"),
        ("--debug", "", "show the debug panel"),
        ("--replay", "FILE", "play a recorded pointer script instead of the mouse (on a fresh save unless --data-dir)"),
        ("--record", "FILE", "in the window, write what the pointer does as a replay of the level played"),
        ("--screenshot", "FILE", "render the first frames, write a PNG and exit (BMP, JPEG, QOI or raw pixels if FILE ends .bmp, .jpg, .qoi, .raw)"),
        ("--frames", "N", $"frames to run for --screenshot or --headless (default {DefaultFrames})"),
        ("--headless", "", "no window: run the loop only; with --replay print 'result: <mode>' last"),
        ("--scene", "NAME", $"scene to load (default {TitleScene}, or {DefaultScene} with --level, --replay, --record or --panel; else {FallbackScene})"),
        ("--content", "DIR", "content root (default: the 'content' folder above the program or the current folder)"),
        ("--vsync", "", "wait for the display's refresh"),
        ("--watch", "", "read content files again as they are saved: a level in play restarts with the edit, a broken file shows its error and keeps its last good version (headless: runs in real time until stopped or --frames)"),
        ("--frame-stats", "", "time each frame (in a window: the update and the picture, uncapped) and print median, p99, worst and the frames over 16.6 ms at the end, then the frames that allocated"),
        ("--frame-times", "FILE", "as --frame-stats, and write every frame's time in ms to FILE, one line each"),
        ("--panel", "NAME", "open a screen at the start: pause, clear, bonus, failed or review (pictures with --screenshot)"),
        ("--canvas", "WxH", "design size of the canvas (default 1080x1920; 1080x2340 is the tall phone shape)"),
        ("--edit", "N|new", "open level N of the content folder (or a new level) in the level editor; with --screenshot, a picture of it"),
        ("--help", "", "show this list"),
    ];

    public static string Usage
    {
        // Built anew at each read, from the three tables, so the texts need no second copy.
        get
        {
            var sb = new System.Text.StringBuilder("usage: cutwater [options]\n       cutwater COMMAND ...\n");
            foreach (var (flag, value, about) in Flags)
                sb.Append("  ").Append((flag + " " + value).PadRight(22)).Append(about).Append('\n');
            sb.Append("commands (no window):\n");
            foreach (var (command, about) in ContentCommands.Commands)
                sb.Append("  ").Append(command.PadRight(22)).Append(about).Append('\n');
            sb.Append("exit codes:\n");
            foreach (var (code, meaning) in ExitCodes)
                sb.Append("  ").Append(code.ToString(CultureInfo.InvariantCulture).PadRight(22)).Append(meaning).Append('\n');
            return sb.ToString();
        }
    }

    /// <summary>Parses the command line; on a bad flag or value returns null and a one-line error.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Success is a record with a null error; failure is null with a message. A flag given
        // twice is no error: each "with" overwrites the property, so the last one wins.
        error = null;
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? inline = null;
            int eq = a.IndexOf('=');
            // Splits "--flag=value" at the first '='. "--level=5" has eq 7 and becomes "--level"
            // with inline "5", and "--data-dir=a=b" keeps "a=b" whole. With eq at 2, as in "--=x",
            // there is no name to cut off, so the text stays in one piece and ends as an unknown
            // option.
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2) { inline = a[(eq + 1)..]; a = a[..eq]; }

            // Gives the value of the current flag, or null when there is none: "--level=" counts
            // as missing, and so does a following argument that starts with "--". Taking the next
            // argument moves i past it, so a case must call this once only; a second call would
            // swallow another argument.
            string? Value()
            {
                if (inline != null) return inline.Length > 0 ? inline : null;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }

            // True when no "=value" was attached, so "--debug=1" is refused. In "--debug 1" the
            // "1" is read as an argument of its own and fails in the default case.
            bool Switch() => inline == null;

            switch (a)
            {
                case "--debug": if (!Switch()) { error = $"{a} takes no value"; return null; } o = o with { Debug = true }; break;
                case "--headless": if (!Switch()) { error = $"{a} takes no value"; return null; } o = o with { Headless = true }; break;
                case "--vsync": if (!Switch()) { error = $"{a} takes no value"; return null; } o = o with { VSync = true }; break;
                case "--watch": if (!Switch()) { error = $"{a} takes no value"; return null; } o = o with { Watch = true }; break;
                case "--frame-stats": if (!Switch()) { error = $"{a} takes no value"; return null; } o = o with { FrameStats = true }; break;
                // Parsing goes on after this, so a bad option later in the line still returns an
                // error instead of a record with Help set.
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--level":
                case "--frames":
                {
                    var v = Value();
                    if (v == null) { error = $"{a} needs a number"; return null; }
                    // NumberStyles.None admits digits only: "+5", "-1", " 5" and "1,000" fail, as
                    // does a number beyond the range of int. The test n < 1 then removes zero.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                    { error = $"{a} needs a whole number of 1 or more, got '{v}'"; return null; }
                    o = a == "--level" ? o with { Level = n } : o with { Frames = n };
                    break;
                }
                case "--lang":
                {
                    var v = Value();
                    // Which codes the game has is the text table's to say (checked once content is found); here only the form.
                    if (v == null || v.Length is < 2 or > 8 || !v.All(char.IsAsciiLetterLower))
                    { error = v == null ? "--lang needs a language code (ja, en, es ...)" : $"--lang needs a language code of lower-case letters (ja, en, es ...), got '{v}'"; return null; }
                    o = o with { Language = v };
                    break;
                }
                case "--panel":
                {
                    var v = Value();
                    if (v == null || Array.IndexOf(Panels, v) < 0)
                    { error = $"--panel needs one of {string.Join(", ", Panels)}" + (v == null ? "" : $", got '{v}'"); return null; }
                    o = o with { Panel = v };
                    break;
                }
                case "--canvas":
                {
                    var v = Value();
                    var size = v == null ? null : ParseCanvas(v);
                    // A missing value and a malformed one both arrive as null; v tells them apart,
                    // so the message quotes the text only when there was one.
                    if (size == null) { error = "--canvas needs WIDTHxHEIGHT, each 64 to 8192" + (v == null ? "" : $", got '{v}'"); return null; }
                    o = o with { Canvas = size };
                    break;
                }
                case "--edit":
                {
                    var v = Value();
                    // Checked as a number but kept as text, because "new" shares the property. The
                    // reader has to parse it again; "007" is kept as typed.
                    if (v == null || (v != "new" && (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)))
                    { error = "--edit needs a level number (1 or more) or 'new'" + (v == null ? "" : $", got '{v}'"); return null; }
                    o = o with { Edit = v };
                    break;
                }
                case "--data-dir":
                case "--replay":
                case "--record":
                case "--screenshot":
                case "--frame-times":
                case "--scene":
                case "--content":
                {
                    var v = Value();
                    // Refuses blanks as well as a missing value, so the properties set below hold
                    // at least one visible character when they are not null.
                    if (string.IsNullOrWhiteSpace(v)) { error = $"{a} needs a value"; return null; }
                    // The last arm stands for --content, the one label left over. A label added to
                    // the group above without an arm of its own would silently set ContentDir.
                    // Asking for --frame-times also switches FrameStats on, whichever of the two
                    // flags comes first.
                    o = a switch
                    {
                        "--data-dir" => o with { DataDir = v },
                        "--replay" => o with { ReplayFile = v },
                        "--record" => o with { RecordFile = v },
                        "--screenshot" => o with { ScreenshotFile = v },
                        "--frame-times" => o with { FrameTimesFile = v, FrameStats = true },
                        "--scene" => o with { Scene = v },
                        _ => o with { ContentDir = v },
                    };
                    break;
                }
                default:
                    // A leading dash decides the wording: "-x" is reported as an option, "level5"
                    // as a stray argument.
                    error = a.StartsWith('-') ? $"unknown option '{a}' (see --help)" : $"unexpected argument '{a}' (see --help)";
                    return null;
            }
        }
        // These combinations are checked once all flags are known, so their order on the command
        // line makes no difference. When several rules are broken, the first one tested gives the
        // message.
        if (o.Headless && o.ScreenshotFile != null) { error = "--screenshot needs a window; it cannot be combined with --headless"; return null; }
        if (o.Edit != null && (o.Headless || o.ReplayFile != null || o.RecordFile != null))
        { error = "--edit opens the editor in the window; it cannot be combined with --headless, --replay or --record"; return null; }
        if (o.RecordFile != null && (o.Headless || o.ReplayFile != null || o.ScreenshotFile != null))
        { error = "--record records the player in the window; it cannot be combined with --headless, --replay or --screenshot"; return null; }
        return o;
    }

    static (int, int)? ParseCanvas(string v)
    {
        // "1080x2340" has its 'x' at 4 and gives 1080 and 2340. A text without a lower-case 'x' or
        // with nothing before it is refused here; "1080x" and "10x20x30" fail below, because what
        // follows the first 'x' is not a plain number.
        int x = v.IndexOf('x');
        if (x <= 0) return null;
        if (!int.TryParse(v.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(v.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return null;
        // Both ends of the range are allowed, so 64x64 and 8192x8192 pass and 63x64 gives null.
        return w is >= 64 and <= 8192 && h is >= 64 and <= 8192 ? (w, h) : null;
    }
}

namespace Cutwater.Tools;

public static class Program
{
    public const string Usage = "usage: cutwater-tools skins [CONTENT] | graphics [CONTENT] | sounds OUTDIR | slice IN.obj NX NY NZ D OUTDIR | " + ReportCommand.Usage + " | " + DifficultyCommand.Usage;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Entry for in-process callers (tests); errors are one line on <paramref name="stderr"/>, exit code 2.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length == 0) return UsageError(stderr, "");
        var rest = args[1..];
        try
        {
            return args[0] switch
            {
                "skins" => SkinGenerator.Run(rest),
                "graphics" => GraphicsGenerator.Run(rest),
                "sounds" => SoundSynth.Run(rest),
                "slice" => SliceCommand.Run(rest, stdout, stderr),
                "report" => ReportCommand.Run(rest, stdout, stderr),
                "difficulty" => DifficultyCommand.Run(rest, stdout, stderr),
                _ => UsageError(stderr, $"unknown command '{args[0]}'; "),
            };
        }
        // The generators read and write whole folders; a folder in the way or a broken part file is the caller's to fix.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            stderr.WriteLine($"{args[0]}: {e.Message.ReplaceLineEndings(" ")}");
            return 2;
        }
    }

    static int UsageError(TextWriter stderr, string why)
    {
        stderr.WriteLine(why + Usage);
        return 2;
    }
}

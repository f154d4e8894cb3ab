namespace Cutwater.Icons;

/// <summary>
/// Renders the skin list's icons (Graphics/Items/Item1..36.png) from the skin templates through the game's
/// own renderer. Needs a display: run under <c>xvfb-run -a -s "-screen 0 1280x1024x24"</c>.
/// Usage: <c>[content-dir [out-dir]]</c>; the out-dir defaults to content-dir/Graphics/Items.
/// Kept apart from the other content tools so that only this one loads the window library.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length > 2)
        {
            stderr.WriteLine("usage: cutwater-icons [CONTENT [OUTDIR]]");
            return 2;
        }
        string? content = args.Length > 0 ? args[0] : Cutwater.Desktop.ContentLocator.Find(Directory.GetCurrentDirectory());
        if (content == null)
        {
            stderr.WriteLine("icons: no content folder found; pass it as the first argument.");
            return 2;
        }
        string outDir = args.Length > 1 ? args[1] : Path.Combine(content, "Graphics", "Items");
        return SkinIconRenderer.RenderSkins(content, outDir, Cutwater.Tools.SkinGenerator.SKIN_COUNT, stdout, stderr);
    }
}

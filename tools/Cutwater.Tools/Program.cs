namespace Cutwater.Tools;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0) return Usage();
        var rest = args[1..];
        return args[0] switch
        {
            "skins" => SkinGenerator.Run(rest),
            "graphics" => GraphicsGenerator.Run(rest),
            "sounds" => SoundSynth.Run(rest),
            _ => Usage(),
        };
    }

    static int Usage()
    {
        Console.Error.WriteLine("usage: cutwater-tools skins [CONTENT] | graphics [CONTENT] | sounds OUTDIR");
        return 2;
    }
}

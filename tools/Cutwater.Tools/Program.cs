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
            _ => Usage(),
        };
    }

    static int Usage()
    {
        Console.Error.WriteLine("usage: cutwater-tools skins [CONTENT]");
        return 2;
    }
}

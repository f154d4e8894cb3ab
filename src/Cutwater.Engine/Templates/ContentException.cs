namespace Cutwater.Engine;

/// <summary>Bad content: names the file, the object path inside it and the field.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string objectPath, string field, string problem, int line = 0)
        : base(Format(file, objectPath, field, problem))
    {
        File = file;
        ObjectPath = objectPath;
        Field = field;
        Problem = problem;
        Line = line;
    }

    /// <summary>The line of the file the problem is on (1-based), or 0 when unknown.</summary>
    public int Line { get; }

    public string File { get; }
    public string ObjectPath { get; }
    public string Field { get; }
    public string Problem { get; }

    static string Format(string file, string path, string field, string problem)
    {
        var s = file;
        if (path.Length > 0) s += $": object '{path}'";
        if (field.Length > 0) s += $", field '{field}'";
        return s + ": " + problem;
    }
}

namespace Cutwater.Engine;

/// <summary>Bad content: names the file, the line where known, the object path inside it and the field.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string objectPath, string field, string problem, int line = 0)
        : this(file, line, objectPath, field, problem) { }

    public ContentException(string file, int line, string objectPath, string field, string problem)
        : base(Format(file, line, objectPath, field, problem))
    {
        File = file;
        Line = line;
        ObjectPath = objectPath;
        Field = field;
        Problem = problem;
    }

    public string File { get; }
    /// <summary>The line of the file the problem is on (1-based), or 0 when unknown.</summary>
    public int Line { get; }
    public string ObjectPath { get; }
    public string Field { get; }
    public string Problem { get; }

    static string Format(string file, int line, string path, string field, string problem)
    {
        var s = line > 0 ? $"{file}:{line}" : file;
        if (path.Length > 0) s += $": object '{path}'";
        if (field.Length > 0) s += $", field '{field}'";
        return s + ": " + problem;
    }
}

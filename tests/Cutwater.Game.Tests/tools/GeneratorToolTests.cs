/*
 * Runs three generator commands with a plain file in place of the output folder and expects exit
 * code 2 and one error line naming command and path.
 */
using Cutwater.Tools;

namespace Cutwater.Game.Tests;

public sealed class GeneratorToolTests : IDisposable
{
    /// <summary>
    /// The GUID keeps test cases apart: xUnit builds and disposes an instance for each.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "cutwater-gen-" + Guid.NewGuid().ToString("N"));

    public GeneratorToolTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData("skins")]
    [InlineData("graphics")]
    [InlineData("sounds")]
    public void AFolderThatCannotBeWrittenGivesOneLineAndExitCode2(string command)
    {
        // A plain file where the output folder should go.
        var blocker = Path.Combine(_dir, "taken");
        File.WriteAllText(blocker, "");
        var o = new StringWriter(); var e = new StringWriter();
        int code = Program.Run([command, blocker], o, e);
        Assert.Equal(2, code);
        var err = e.ToString();
        // Trailing line ends are trimmed first, or they would count as a second line.
        Assert.Single(err.TrimEnd('\n', '\r').Split('\n'));
        Assert.Contains(command + ":", err);
        Assert.Contains(blocker, err);
    }
}

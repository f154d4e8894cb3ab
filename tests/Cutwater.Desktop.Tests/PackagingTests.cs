/*
 * Checks the Linux packaging files against the application id compiled into the engine. One test
 * reads the desktop entry and the metainfo XML itself; the other hands the same files to external
 * validators, and is skipped where a tool is absent. Both look in the packaging folder beside the
 * content root.
 */
using System.Diagnostics;
using System.Xml.Linq;
using Cutwater.Engine;

using Cutwater.Testing;

namespace Cutwater.Desktop.Tests;

/// <summary>
/// The review prompt opens the software centre at appstream://ID: the id must be the one the desktop entry is
/// named after and the AppStream metadata carries, or the centre finds nothing.
/// </summary>
public sealed class PackagingTests
{
    /// <summary>
    /// GetDirectoryName drops the last segment, so a root of /a/content gives /a/packaging; the
    /// root must not end in a separator.
    /// </summary>
    static string Packaging => Path.Combine(Path.GetDirectoryName(TestContent.Root)!, "packaging");
    const string Id = SystemPlatform.DefaultPackageIdentifier;

    [Fact]
    public void TheDesktopEntryAndTheMetadataCarryTheApplicationId()
    {
        var entry = Path.Combine(Packaging, Id + ".desktop");
        Assert.True(File.Exists(entry), $"no desktop entry named {Id}.desktop");
        var info = XDocument.Load(Path.Combine(Packaging, Id + ".metainfo.xml")).Root!;
        Assert.Equal(Id, info.Element("id")!.Value);
        Assert.Equal(Id + ".desktop", info.Element("launchable")!.Value);
        Assert.Contains($"Icon={Id}", File.ReadAllLines(entry));
        Assert.Equal("appstream://", Vantrel.GameModeControllerScript.STORE_ADDRESS);
    }

    [SkippableTheory]
    [InlineData("appstreamcli", "validate --no-net {0}.metainfo.xml")]
    [InlineData("desktop-file-validate", "{0}.desktop")]
    public void TheValidatorsAcceptThem(string tool, string args)
    {
        // Takes the first match in PATH order, splitting on the Unix separator; null when no
        // folder holds the tool.
        var path = Environment.GetEnvironmentVariable("PATH")!.Split(':').Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);
        Skip.If(path == null, $"{tool} is not installed (.ci/run installs it)");
        var psi = new ProcessStartInfo(path!) { WorkingDirectory = Packaging, RedirectStandardOutput = true, RedirectStandardError = true };
        // The split comes after the id is filled in, so neither the id nor an argument may contain
        // a space.
        foreach (var a in string.Format(System.Globalization.CultureInfo.InvariantCulture, args, Id).Split(' ')) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string text = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{tool}: {text}");
    }
}

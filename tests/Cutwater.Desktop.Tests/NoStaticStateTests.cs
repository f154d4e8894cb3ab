using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Cutwater.Desktop.Tests;

/// <summary>
/// State that outlives a host would leak from one run into the next (and between tests), so the engine, the game and
/// the desktop keep none in statics. Allowed: constants, immutable values, and the caches listed below, which are
/// filled once (or idempotently, under their own lock) and never hold anything a run changes.
/// </summary>
public sealed class NoStaticStateTests
{
    // Each entry: "Type.member" and why it may stay.
    static readonly Dictionary<string, string> Allowed = new()
    {
        // What the code of each assembly lets content do, written at build time and added as the assembly loads.
        ["Cutwater.Engine.ContentCatalog.Types"] = "the generated content tables of every loaded assembly, by type",
        ["Cutwater.Engine.Primitives.s_shared"] = "shared primitive meshes by shape and size, built once and never edited (an object that edits its mesh edits a copy)",
        ["SliceWorkspace._current"] = "per-thread scratch buffers of the slicer; nothing survives a cut",
        ["Cutwater.Engine.TemplateLoader.t_store"] = "per-thread, set and restored around one load on a worker",
        // Tables written once in their initialisers and only read.
        ["Cutwater.Engine.SystemPlatform.LocaleVariables"] = "the locale variables in the order they are read",
        ["Cutwater.Engine.PngCrc.Table"] = "the CRC table",
        ["Cutwater.Engine.TemplateLoader.ObjectKeys"] = "the keys an object may have",
        ["Vantrel.UIStarScript.SlotNames"] = "the star slots' object names",
        ["Vantrel.RouletteControlScript.PositionKeys"] = "the roulette's store keys",
        ["Cutwater.Desktop.DesktopOptions.Panels"] = "the panels --panel knows",
        ["Cutwater.Desktop.DesktopOptions.Flags"] = "the command line's flags",
        ["Cutwater.Desktop.DesktopOptions.ExitCodes"] = "the exit codes --help lists",
        ["Cutwater.Desktop.ContentCommands.Commands"] = "the commands --help lists",
        ["Cutwater.Desktop.FrameRenderer.ScreenshotFormats"] = "the picture formats a screenshot writes",
        // The native window, its GL and its log are one per process, as the native library is.
        ["Cutwater.Desktop.GameWindow._answered"] = "the display that answered the process's window probe",
        ["Cutwater.Desktop.GameWindow._glProblem"] = "what the process's GL probe found",
        ["Cutwater.Desktop.GameWindow._probed"] = "whether the process probed its display",
        ["Cutwater.Desktop.GameWindow.ScreenSize"] = "the size of the screen the process's window probe found",
        ["Cutwater.Desktop.GameWindow.IsOpen"] = "whether the process's one native window is open",
        ["Cutwater.Desktop.GameWindow.ConnectionLost"] = "what the X library's I/O error handler, called without a context, runs before the process ends",
        ["Cutwater.Desktop.GameWindow._lostOnce"] = "whether that handler has run",
        ["Cutwater.Desktop.GlxProbe._xErrors"] = "X errors seen by the probe's handler, which native code calls without a context",
        ["Cutwater.Desktop.NativeLog._target"] = "where the native library's log callback writes",
        ["Cutwater.Desktop.NativeLog._installed"] = "whether that callback is installed",
        ["Cutwater.Desktop.NativeLog.MuteAudio"] = "whether that callback drops the audio device's lines",
        ["Cutwater.Desktop.GlTexture._unavailable"] = "whether the process's GL lacks the texture call",
    };

    [Fact]
    public void NoAssemblyOfTheGameKeepsStateInStatics()
    {
        var found = new List<string>();
        var seen = new HashSet<string>();
        foreach (var assembly in new[] { typeof(Cutwater.Engine.Host).Assembly, typeof(Vantrel.GameSession).Assembly, typeof(DesktopOptions).Assembly })
            foreach (var type in assembly.GetTypes())
                foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsLiteral) continue;
                    string name = $"{type.FullName}.{MemberName(f)}";
                    if (Allowed.ContainsKey(name)) { seen.Add(name); continue; }
                    // Compiler-made holders of lambdas and the like are code, not state.
                    if (type.IsDefined(typeof(CompilerGeneratedAttribute), false) && !IsAutoPropertyField(f)) continue;
                    if (!f.IsInitOnly) found.Add(name + " (writable)");
                    else if (IsMutableHolder(f.FieldType)) found.Add(name + $" (a {f.FieldType.Name} anyone can change)");
                }
        // Keep state in the host or in GameState (framework/services/GameSession.cs), and make a static name that
        // content uses a view of the current session, as GlobalDataScript and LavaScript.instance do.
        Assert.True(found.Count == 0, "static state:\n" + string.Join("\n", found));
        // An entry for a member that is gone would let a new one of that name in unseen.
        Assert.True(seen.Count == Allowed.Count, "allowed but gone (remove them from the list): " + string.Join(", ", Allowed.Keys.Where(k => !seen.Contains(k))));
    }

    static bool IsAutoPropertyField(FieldInfo f) => f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal);

    static string MemberName(FieldInfo f) => IsAutoPropertyField(f) ? f.Name[1..f.Name.IndexOf('>')] : f.Name;

    // Collections, arrays and plain mutable classes behind a readonly field are state all the same.
    static bool IsMutableHolder(Type t)
    {
        if (t == typeof(string) || t.IsPrimitive || t.IsEnum || t.IsPointer) return false;
        if (t.Namespace is "System.Collections.Immutable" or "System.Collections.Frozen") return false;
        if (t.IsArray) return true;
        if (typeof(IEnumerable).IsAssignableFrom(t))
            return !t.Name.StartsWith("ReadOnly", StringComparison.Ordinal) && !t.Name.StartsWith("IReadOnly", StringComparison.Ordinal)
                && t != typeof(IEnumerable) && !(t.IsGenericType && t.GetGenericTypeDefinition() == typeof(IEnumerable<>));
        return false;
    }
}

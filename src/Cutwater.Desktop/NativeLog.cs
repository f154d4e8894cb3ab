using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Cutwater.Engine;
using Raylib_cs;

namespace Cutwater.Desktop;

/// <summary>
/// The native libraries' own messages. Raylib's warnings go to the game's log (to its file only when it has
/// one, so a normal start stays quiet on the terminal); its errors go to the log as errors. ALSA prints dozens of
/// lines on a machine without a sound card before the audio library gives up; those are silenced, since the
/// audio backend reports the outcome itself in one line.
/// </summary>
static unsafe class NativeLog
{
    static ILog? _target;
    static bool _installed;

    /// <summary>Where raylib's messages go from now on; null sends them to stderr.</summary>
    public static ILog? Target
    {
        get => _target;
        set { _target = value; Install(); }
    }

    /// <summary>Set while the audio device is probed: its failure is reported by the backend instead.</summary>
    public static bool MuteAudio { get; set; }

    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        Raylib.SetTraceLogCallback(&OnTrace);
        QuietAlsa();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            if (level < (int)TraceLogLevel.Warning) return;
            var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (MuteAudio && message.StartsWith("AUDIO:", StringComparison.Ordinal)) return;
            Write(level >= (int)TraceLogLevel.Error, "raylib: " + message);
        }
        catch { /* nothing may unwind into native code */ }
    }

    internal static void Write(bool error, string message)
    {
        var log = _target;
        if (log == null) { Console.Error.WriteLine((error ? "[error] " : "[info] ") + message); return; }
        if (error) log.Error(message);
        else if (log is FileLog file) file.FileOnly("info", message);
        else log.Info(message);
    }

    // libasound reports through a handler it lets programs replace; one that ignores everything keeps it quiet.
    // The audio library loads the same shared object later, so the handler holds for it too.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void IgnoreAlsa(IntPtr file, int line, IntPtr function, int err, IntPtr format) { }

    static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<IntPtr, int>)set)((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&IgnoreAlsa);
    }
}

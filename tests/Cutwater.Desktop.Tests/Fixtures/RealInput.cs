using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Cutwater.Desktop.Tests;

/// <summary>
/// The X server's own mouse and keyboard, driven by xdotool, for tests in the window. The server delivers an event
/// some time after xdotool returns, and on a loaded machine that can be many frames later (a press and its release
/// could even land in one poll and be lost). So each step waits, frame by frame, until the window has seen it.
/// </summary>
static class RealInput
{
    // Only a give-up bound for a server that never answers, far beyond any real delivery.
    static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    public static void Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        // Bounded: an xdotool that waits on the server for ever must not hold the test run with it.
        if (!p.WaitForExit(Patience)) { p.Kill(); throw new Xunit.Sdk.XunitException($"xdotool {string.Join(' ', args)} did not finish"); }
        output.Wait(Patience);
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: exit {p.ExitCode}: {err.Result}");
    }

    /// <summary>Runs frames until the condition holds; each frame polls the window's events.</summary>
    public static void FramesUntil(Func<bool> seen, Action frame, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!seen())
        {
            if (sw.Elapsed > Patience) throw new Xunit.Sdk.XunitException($"the window never saw {what}");
            frame();
        }
    }

    /// <summary>Moves the pointer to a point in window coordinates and waits until the window has it there.</summary>
    public static void MoveTo(Vector2 window, Action frame)
    {
        var at = Raylib.GetWindowPosition();
        int x = (int)(at.X + window.X), y = (int)(at.Y + window.Y);
        var want = new Vector2(x - at.X, y - at.Y);
        if (Vector2.Distance(Raylib.GetMousePosition(), want) < 1.5f) return;
        // Without --sync: it waits for the server to report the pointer moved, which a move to where the pointer
        // already is never does; the frames below wait for the window to see it instead.
        Xdotool("mousemove", x.ToString(), y.ToString());
        FramesUntil(() => Vector2.Distance(Raylib.GetMousePosition(), want) < 1.5f, frame, $"the pointer at {want}");
    }

    /// <summary>Presses or releases the left button and waits until the window has seen it.</summary>
    public static void Button(bool down, Action frame)
    {
        Xdotool(down ? "mousedown" : "mouseup", "1");
        FramesUntil(() => Raylib.IsMouseButtonDown(MouseButton.Left) == down, frame, down ? "the button pressed" : "the button released");
    }

    /// <summary>Presses and releases a key, each seen by the window before the next, with a frame between.</summary>
    public static void Key(string name, KeyboardKey key, Action frame)
    {
        FocusOurWindow();
        Xdotool("keydown", name);
        FramesUntil(() => Raylib.IsKeyDown(key), frame, $"{name} pressed");
        frame();
        Xdotool("keyup", name);
        FramesUntil(() => !Raylib.IsKeyDown(key), frame, $"{name} released");
    }

    /// <summary>Down and up in one go, as a quick finger on a slow frame; the caller waits for its effect.</summary>
    public static void Tap(string name)
    {
        FocusOurWindow();
        Xdotool("key", name);
    }

    // Keys go to the focused window, and the windows of the programs other tests started on this server took the
    // focus while they lived: give it back to ours first.
    static void FocusOurWindow() =>
        Xdotool("search", "--all", "--pid", Environment.ProcessId.ToString(), "--name", "^Cutwater$", "windowfocus", "--sync");
}

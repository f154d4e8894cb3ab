namespace Cutwater.Engine;

/// <summary>The save's keys for the window's fullscreen switch and its place and size (written by the desktop).</summary>
public static class WindowKeys
{
    public const string FULLSCREEN = "WindowFullscreen";
    public const string X = "WindowX", Y = "WindowY", WIDTH = "WindowWidth", HEIGHT = "WindowHeight";

    public static ReadOnlySpan<string> All => new[] { FULLSCREEN, X, Y, WIDTH, HEIGHT };
}

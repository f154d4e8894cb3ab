using System.Runtime.InteropServices;

namespace Cutwater.Desktop;

/// <summary>
/// Texture settings the library does not offer: a swizzle (its one-channel upload reads as grey, where the font
/// wants a white picture whose one channel is alpha) and wrapping set for one side alone. The calls go to the GL
/// context current on this thread.
/// </summary>
static partial class GlTexture
{
    const uint Texture2D = 0x0DE1;
    const uint SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45;
    const uint WrapS = 0x2802, WrapT = 0x2803;
    const int Red = 0x1903, One = 1, ClampToEdge = 0x812F;

    static bool _unavailable;

    /// <summary>
    /// Makes the one-channel texture <paramref name="id"/> sample as white with its channel as alpha. False where the
    /// GL library cannot be reached (the caller then uploads grey and alpha instead).
    /// </summary>
    public static bool WhiteWithAlpha(uint id) =>
        Set(id, [(SwizzleR, One), (SwizzleG, One), (SwizzleB, One), (SwizzleA, Red)]);

    /// <summary>
    /// Clamps sampling of texture <paramref name="id"/> at its edges across x (<paramref name="x"/>) and/or y, the
    /// other side left repeating. False where the GL library cannot be reached.
    /// </summary>
    public static bool ClampAlong(uint id, bool x, bool y)
    {
        Span<(uint, int)> parameters = stackalloc (uint, int)[2];
        int n = 0;
        if (x) parameters[n++] = (WrapS, ClampToEdge);
        if (y) parameters[n++] = (WrapT, ClampToEdge);
        return Set(id, parameters[..n]);
    }

    static bool Set(uint id, ReadOnlySpan<(uint Name, int Value)> parameters)
    {
        if (_unavailable || !OperatingSystem.IsLinux()) return false;
        try
        {
            // Errors left over from earlier calls would read as ours.
            for (int i = 0; i < 8 && GetError() != 0; i++) { }
            BindTexture(Texture2D, id);
            foreach (var (name, value) in parameters) TexParameteri(Texture2D, name, value);
            BindTexture(Texture2D, 0);
            return GetError() == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            return false;
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static partial void BindTexture(uint target, uint texture);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    private static partial void TexParameteri(uint target, uint name, int value);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetError")]
    private static partial uint GetError();
}

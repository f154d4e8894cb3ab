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
    public static bool WhiteWithAlpha(uint id)
    {
        if (_unavailable || !OperatingSystem.IsLinux()) return false;
        try
        {
            // Errors left over from earlier calls would read as ours.
            for (int i = 0; i < 8 && GetError() != 0; i++) { }
            BindTexture(Texture2D, id);
            TexParameteri(Texture2D, SwizzleR, One);
            TexParameteri(Texture2D, SwizzleG, One);
            TexParameteri(Texture2D, SwizzleB, One);
            TexParameteri(Texture2D, SwizzleA, Red);
            BindTexture(Texture2D, 0);
            return GetError() == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            return false;
        }
    }

    /// <summary>
    /// Clamps sampling of texture <paramref name="id"/> at its edges across x (<paramref name="x"/>) and/or y, the
    /// other side left repeating. False where the GL library cannot be reached.
    /// </summary>
    public static bool ClampAlong(uint id, bool x, bool y)
    {
        if (_unavailable || !OperatingSystem.IsLinux()) return false;
        try
        {
            for (int i = 0; i < 8 && GetError() != 0; i++) { }
            BindTexture(Texture2D, id);
            if (x) TexParameteri(Texture2D, WrapS, ClampToEdge);
            if (y) TexParameteri(Texture2D, WrapT, ClampToEdge);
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

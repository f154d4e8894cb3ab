using System.Numerics;
using Cutwater.Engine;

namespace Cutwater.Engine.Tests;

/// <summary>A pointer and keyboard driven by the test, one reading per frame.</summary>
sealed class ManualPointer : IPointerSource
{
    public bool Pressed;
    public Vector2 Position;
    public readonly List<char> Pending = new();

    public PointerSample Read(double time, long frame) => new() { Pressed = Pressed, Position = Position };

    public void ReadText(List<char> into)
    {
        into.AddRange(Pending);
        Pending.Clear();
    }
}

/// <summary>A headless host with one 1080×1920 canvas and helpers to place boxes and drive the pointer.</summary>
sealed class UiKit
{
    public readonly Host Host;
    public readonly MemoryLog Log = new();
    public readonly ManualPointer Pointer = new();
    public readonly SceneObject Canvas;

    public UiKit(int screenWidth = 1080, int screenHeight = 1920)
    {
        Host = new Host(new HostOptions { ScreenWidth = screenWidth, ScreenHeight = screenHeight, Log = Log });
        Host.Input.Source = Pointer;
        Canvas = NewCanvas("Canvas", 0);
    }

    public SceneObject NewCanvas(string name, int sortOrder)
    {
        var c = Host.CreateObject(name);
        c.AddComponent<Canvas>().sortOrder = sortOrder;
        return c;
    }

    /// <summary>A box placed by its bottom-left corner and size inside <paramref name="parent"/>, with a raycast image.</summary>
    public SceneObject Box(string name, SceneObject? parent, float x, float y, float w, float h, bool image = true)
    {
        var o = Host.CreateObject(name, parent ?? Canvas);
        var rt = o.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        if (image) o.AddComponent<Image>();
        return o;
    }

    public Button ButtonBox(string name, SceneObject? parent, float x, float y, float w, float h, List<string>? log = null)
    {
        var b = Box(name, parent, x, y, w, h).AddComponent<Button>();
        if (log != null) b.Clicked = () => log.Add(name);
        return b;
    }

    public void Frame() => Host.Frame(1f / 60f);

    public void Press(float x, float y) { Pointer.Position = new Vector2(x, y); Pointer.Pressed = true; Frame(); }
    public void MoveTo(float x, float y) { Pointer.Position = new Vector2(x, y); Frame(); }
    public void Release(float x, float y) { Pointer.Position = new Vector2(x, y); Pointer.Pressed = false; Frame(); }
    public void Tap(float x, float y) { Press(x, y); Release(x, y); Frame(); }

    /// <summary>Drags in even steps of at most 20 px a frame, then releases at the end point.</summary>
    public void Drag(float x0, float y0, float x1, float y1, int steps = 0)
    {
        Press(x0, y0);
        if (steps <= 0) steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(new(x0, y0), new(x1, y1)) / 20f));
        for (int i = 1; i <= steps; i++) MoveTo(x0 + (x1 - x0) * i / steps, y0 + (y1 - y0) * i / steps);
        Release(x1, y1);
    }

    public void Type(string s) { Pointer.Pending.AddRange(s); Frame(); }
}

using System.Numerics;

namespace Cutwater.Engine;

public sealed partial class UiManager
{
    bool _pressActive;
    Vector2 _pressStart;
    Selectable? _pressed;
    bool _pointerOverPressed;
    ScrollList? _pressScroll;
    bool _dragging;
    InputField? _focused;

    /// <summary>The button, toggle or field that took the current press (null when none or when it became a scroll drag).</summary>
    public Selectable? Pressed => _dragging ? null : _pressed;
    /// <summary>The input field being edited.</summary>
    public InputField? FocusedField => _focused;

    internal bool IsPressing(Selectable s) => _pressActive && !_dragging && _pressed == s && _pointerOverPressed;

    void RoutePointer()
    {
        var input = _host.Input;
        var pos = input.PointerPosition;
        if (input.PointerDown) PointerDown(input, pos);
        else if (_pressActive && input.PointerHeld) PointerHeld(input, pos);
        else if (_pressActive && input.PointerUp) PointerUp(pos);
        else if (!input.PointerHeld) _pressActive = false;
    }

    void PointerDown(InputState input, Vector2 pos)
    {
        var hit = HitTest(pos);
        var sel = SelectableOf(hit);
        if (_focused != null && sel != _focused) _focused.EndEditing();
        _pressActive = false;
        _pressed = null;
        _pressScroll = null;
        _dragging = false;
        if (hit == null) return;
        input.ConsumedByUi = true;
        _pressActive = true;
        _pressStart = pos;
        _pressed = sel;
        _pointerOverPressed = sel != null;
        _pressScroll = ScrollListOf(hit);
        if (_pressScroll != null) _pressScroll.Velocity = 0;
    }

    void PointerHeld(InputState input, Vector2 pos)
    {
        var sl = _pressScroll;
        if (sl != null && sl.content != null)
        {
            if (!_dragging && Vector2.Distance(pos, _pressStart) >= DragThreshold)
            {
                _dragging = true;
                sl.IsDragging = true;
                MoveContent(sl, pos.Y - _pressStart.Y);
            }
            else if (_dragging)
            {
                MoveContent(sl, input.PointerDelta.Y);
                float dt = _host.Time.DeltaTime;
                if (dt > 0) sl.Velocity = MathUtil.Lerp(sl.Velocity, input.PointerDelta.Y / dt, MathF.Min(1f, dt * 10f));
            }
        }
        _pointerOverPressed = _pressed != null && !_dragging && SelectableOf(HitTest(pos)) == _pressed;
    }

    void PointerUp(Vector2 pos)
    {
        var pressed = _pressed;
        bool click = pressed != null && !_dragging && SelectableOf(HitTest(pos)) == pressed;
        if (_pressScroll != null)
        {
            _pressScroll.IsDragging = false;
            if (!_dragging || !_pressScroll.inertia) _pressScroll.Velocity = 0;
        }
        _pressActive = false;
        _pressed = null;
        _pressScroll = null;
        _dragging = false;
        if (click) pressed!.Activate();
    }

    // ---- scroll lists -------------------------------------------------------------------

    /// <summary>Canvas pixels one notch of the mouse wheel moves a list.</summary>
    public const float WheelStep = 120f;

    /// <summary>The wheel scrolls the list under the pointer (the innermost one), as a drag would, and stops its fling.</summary>
    void RouteWheel()
    {
        var input = _host.Input;
        float notches = input.ScrollWheel;
        if (notches == 0) return;
        input.ScrollWheel = 0;
        var sl = ScrollListOf(HitTest(input.PointerPosition)) ?? ScrollListAt(input.PointerPosition);
        if (sl?.content == null || sl.IsDragging) return;
        sl.Velocity = 0;
        // Away from the player shows what is above: the content moves down.
        MoveContent(sl, -notches * WheelStep);
    }

    ScrollList? ScrollListAt(Vector2 pos)
    {
        for (int i = _scrolls.Count - 1; i >= 0; i--)
        {
            var sl = _scrolls[i];
            if (sl.IsActiveAndEnabled && GetRect(sl.Object).Contains(pos)) return sl;
        }
        return null;
    }

    /// <summary>Moves a list's content by <paramref name="pixels"/> (canvas pixels, up positive), kept within bounds.</summary>
    internal bool MoveContent(ScrollList sl, float pixels)
    {
        var content = sl.content!;
        float s = ContentUnitScale(content);
        Bounds(sl, out float min, out float max);
        float y = content.anchoredPosition.Y + pixels / s;
        float clamped = Math.Clamp(y, min, max);
        if (clamped != content.anchoredPosition.Y) content.anchoredPosition.Y = clamped;
        return clamped != y;
    }

    float ContentUnitScale(RectTransform content)
    {
        ParentRectOf(content.Object, out var ps);
        return ps.Y == 0 ? 1 : ps.Y;
    }

    /// <summary>
    /// The range of the content's anchored y that keeps the viewport covered: at the low end the content's top
    /// meets the viewport's top, at the high end its bottom meets the viewport's bottom. Content shorter than
    /// the viewport stays top-aligned.
    /// </summary>
    internal void Bounds(ScrollList sl, out float min, out float max)
    {
        var content = sl.content!;
        var c = GetRect(content);
        var v = GetRect(sl.Object);
        float s = ContentUnitScale(content);
        float y = content.anchoredPosition.Y;
        min = y + (v.YMax - c.YMax) / s;
        max = c.height <= v.height ? min : y + (v.YMin - c.YMin) / s;
        if (min > max) (min, max) = (max, min);
    }

    void StepScrollLists(float dt)
    {
        for (int i = 0; i < _scrolls.Count; i++)
        {
            var sl = _scrolls[i];
            if (sl.content == null || !sl.IsActiveAndEnabled || sl.IsDragging) continue;
            float v = sl.Velocity;
            if (v != 0 && sl.inertia && dt > 0)
            {
                bool hitEdge = MoveContent(sl, v * dt);
                v *= MathF.Pow(MathUtil.Clamp01(sl.decelerationRate), dt);
                sl.Velocity = hitEdge || MathF.Abs(v) < 1f ? 0 : v;
            }
            else
            {
                sl.Velocity = 0;
                MoveContent(sl, 0);
            }
        }
    }

    // ---- text entry ---------------------------------------------------------------------

    internal void SetFocus(InputField f)
    {
        if (_focused == f) return;
        _focused?.EndEditing();
        _focused = f;
        f.FocusedAt = _host.Time.Now;
    }

    internal void ClearFocus(InputField f)
    {
        if (_focused == f) _focused = null;
    }

    void RouteTyping()
    {
        var input = _host.Input;
        var f = _focused;
        if (f != null)
        {
            if (!f.IsActiveAndEnabled || !f.interactable) f.EndEditing();
            else f.TakeInput(input.Typed, input.BackspacePressed);
        }
        // The flag is a one-frame event; nothing else clears it.
        input.BackspacePressed = false;
    }
}

public sealed partial class UiManager
{
    internal void TurnOffOthers(Toggle on, bool notify)
    {
        for (int i = 0; i < _selectables.Count; i++)
            if (_selectables[i] is Toggle t && t != on && t.group == on.group && t.isOn) t.Set(false, notify);
    }
}

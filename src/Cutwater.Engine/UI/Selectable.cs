namespace Cutwater.Engine;

/// <summary>
/// Base of the controls that take a press: a press that starts and ends over the same control activates it.
/// The target image (default: the image on the same object) is tinted while pressed or not interactable.
/// </summary>
public abstract class Selectable : Component
{
    public bool interactable = true;
    public Image? targetGraphic;
    [ContentKey] public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Held down by the pointer, which is still over it.</summary>
    public bool IsPressed => interactable && Host.Ui.IsPressing(this);

    /// <summary>A completed press (down and up over this control).</summary>
    internal abstract void Activate();

    /// <summary>After the frame's behaviours ran: bring the looks in line with the state.</summary>
    internal virtual void Refresh()
    {
        var img = targetGraphic ?? Object.GetComponent<Image>();
        if (img == null) return;
        var tint = !interactable ? disabledColor : IsPressed ? pressedColor : Color.White;
        if (img.Tint != tint) img.Tint = tint;
    }

    protected internal override void Attached() => Host.Ui.Register(this);
    protected internal override void Detached() => Host.Ui.Unregister(this);
}

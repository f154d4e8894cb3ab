namespace Cutwater.Engine;

/// <summary>
/// Root of a UI tree. Its rect is the whole screen; the reference size is the design size the
/// children are laid out in (the screen is normally exactly that size).
/// Canvases with a higher <see cref="sortOrder"/> draw and take pointers in front.
/// </summary>
public sealed class Canvas : Component
{
    public float referenceWidth = 1080;
    public float referenceHeight = 1920;
    [ContentKey] public int sortOrder;

    internal int Registration;

    protected internal override void Attached() => Host.Ui.Register(this);
    protected internal override void Detached() => Host.Ui.Unregister(this);
}

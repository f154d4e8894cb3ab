using Cutwater.Engine;

/// <summary>
/// The arrow beside a lever that says which way it can be swiped: down while it is up, up while it is down
/// (only where the level sets <see cref="showUp"/>, stopping the water being part of its solution), nothing
/// while it moves, once it is broken, or when play is over.
/// </summary>
public class LeverArrowScript : Behaviour
{
    [ContentKey] public WaterEmitterScript? emitter;
    [ContentKey] public SceneObject? down;
    [ContentKey] public SceneObject? up;
    /// <summary>
    /// Whether the up arrow is ever shown. Off by default: once the water runs, an arrow pointing up reads as
    /// "now turn it off", which undoes the level.
    /// </summary>
    public bool showUp;

    protected override void Update()
    {
        bool play = GameMainScript.status == GameMainScript.GAME_STATUS.PLAY;
        var e = emitter;
        bool live = play && e != null && !e.IsDestroyed && !e.isBroken && !e.onAction;
        Show(down, live && e!.state == WaterEmitterScript.STATE.UP);
        Show(up, showUp && live && e!.state == WaterEmitterScript.STATE.DOWN && !e._hasLifeTime);
    }

    static void Show(SceneObject? o, bool on)
    {
        if (o != null && !o.IsDestroyed && o.ActiveSelf != on) o.SetActive(on);
    }
}

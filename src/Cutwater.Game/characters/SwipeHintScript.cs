using System.Numerics;
using Cutwater.Engine;

/// <summary>
/// A tutorial hand that shows a swipe: it glides from <see cref="from"/> to <see cref="to"/> (local to its
/// parent) again and again while the level is played, and is gone for good once <see cref="target"/> is (the
/// block cut, the star collected), or once <see cref="floor"/> has been slid into place. With neither it shows
/// until the level ends.
/// </summary>
public class SwipeHintScript : Behaviour
{
    [ContentKey] public SceneObject? pointer;
    [ContentKey] public Vector3 from;
    [ContentKey] public Vector3 to;
    /// <summary>Seconds of one glide and the pause after it.</summary>
    public float period = 1.4f;
    /// <summary>Seconds into the level before the hand first shows.</summary>
    public float delay = 0.6f;
    [ContentKey] public SceneObject? target;
    /// <summary>A sliding floor the hand shows how to drag: done once the floor is in place.</summary>
    [ContentKey] public MoveFloorScript? floor;

    /// <summary>The hand has done its job (or the level ended) and is gone for good.</summary>
    public bool IsDone => _done;

    const float GlideShare = 0.65f;
    bool _done;
    float _t;

    protected override void Start() => Show(false);

    protected override void Update()
    {
        if (_done) return;
        var status = GameMainScript.status;
        if (status is GameMainScript.GAME_STATUS.FINISH or GameMainScript.GAME_STATUS.FAILED or GameMainScript.GAME_STATUS.CLEAR
            || target != null && (target.IsDestroyed || !target.ActiveInHierarchy) || TargetCollected()
            || floor != null && (floor.IsDestroyed || floor.IsInPlace))
        {
            _done = true;
            Show(false);
            return;
        }
        if (status != GameMainScript.GAME_STATUS.PLAY) { Show(false); return; }
        _t += Time.DeltaTime;
        if (_t < delay) return;
        float phase = (_t - delay) % period / period;
        bool gliding = phase < GlideShare;
        Show(gliding);
        if (!gliding || pointer == null) return;
        float k = phase / GlideShare;
        k = k * k * (3 - 2 * k);
        pointer.Transform.LocalPosition = Vector3.Lerp(from, to, k);
    }

    bool TargetCollected()
    {
        if (target == null) return false;
        return target.GetComponent<ITaken>() is { Taken: true };
    }

    void Show(bool on)
    {
        if (pointer != null && !pointer.IsDestroyed && pointer.ActiveSelf != on) pointer.SetActive(on);
    }
}

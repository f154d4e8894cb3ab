/*
 * Casts a ray from the main camera through each fresh pointer press, and on a hit retires the
 * handle before passing control to FaucetScript.Activate, which starts the delayed water.
 */
using Cutwater.Engine;
using static GameMainScript;

/// <summary>The faucet's handle: a tap during play whose first hit is the handle opens the faucet, once.</summary>
public class FaucetHandleScript : Behaviour
{
    [ContentKey] public FaucetScript? parent;
    [ContentKey] public SceneObject? effect;

    protected override void Update()
    {
        if (status != GAME_STATUS.PLAY || !Input.PointerDown || Input.ConsumedByUi) return;
        var cam = Host.MainCamera;
        if (cam == null) return;
        if (!Host.Physics.Raycast(cam.ScreenPointToRay(Input.PointerPosition), float.PositiveInfinity, Layers.DefaultRaycast, out var hit)
            || hit.Collider.Object != Object) return;
        // With its collider off, the handle can't be hit by later rays, which keeps the tap
        // one-shot.
        var collider = GetComponent<Collider>();
        if (collider != null) collider.Enabled = false;
        var anim = GetComponent<AnimationController>();
        if (anim != null) anim.Enabled = false;
        if (effect != null) effect.SetActive(false);
        // With no parent set, the tap still uses up the handle but no water runs.
        parent?.Activate();
    }
}

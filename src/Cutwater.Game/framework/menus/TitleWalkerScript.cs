using Cutwater.Engine;

namespace Vantrel;

/// <summary>The walker in the chosen skin, standing idle where this object is: the title's small scene.</summary>
public sealed class TitleWalkerScript : Behaviour
{
    [ContentKey] public float turn = 200f;

    /// <summary>The skin shown, or null.</summary>
    public SceneObject? Walker { get; private set; }

    protected override void Start()
    {
        // The skin list is built with the tuning; the title's own start may come after this one.
        if (GlobalDataScript.ItemObjList.Count == 0) GameTuning.Apply();
        var item = GlobalDataScript.GetSelectItemObj() ?? (GlobalDataScript.ItemObjList.Count > 0 ? GlobalDataScript.ItemObjList[0] : null);
        var template = item == null ? null : Host.Resources.Load<Template>(item.ObjPrefab);
        if (template == null) return;
        var w = Instantiate(template);
        w.Name = "Walker";
        // It only stands and idles here: no walking off, no falling, no hazards to meet.
        if (w.GetComponent<PlayerScript>() is { } player) player.Enabled = false;
        if (w.GetComponent<RigidBody>() is { } body) { body.isKinematic = true; body.useGravity = false; }
        // The call for help is the level's, not the title's.
        w.FindChild("Help")?.SetActive(false);
        w.SetParent(Object, false);
        w.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        w.Transform.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, turn * MathUtil.Deg2Rad);
        Walker = w;
    }
}

using Cutwater.Engine;

namespace Vantrel;

/// <summary>
/// A message box with up to two buttons. It does not act on its buttons: the owner attaches the actions
/// to <see cref="ImgBtnOk"/> and <see cref="ImgBtnCancel"/> and destroys the box.
/// </summary>
public class MsgboxScript : Behaviour
{
    [ContentKey] public SceneObject? ImgBtnOk;
    [ContentKey] public SceneObject? ImgBtnCancel;
    // Set from the box's template.
#pragma warning disable CS0649
    [ContentKey] Text? TxtMsg;
    [ContentKey] Text? TxtBtnOk;
    [ContentKey] Text? TxtBtnCancel;
#pragma warning restore CS0649

    public void Init(string msg, string ok, string cancel)
    {
        SetText(TxtMsg, msg);
        SetText(TxtBtnOk, ok);
        SetText(TxtBtnCancel, cancel);
    }

    public void MsgOnlyInit(string msg)
    {
        SetText(TxtMsg, msg);
        ImgBtnOk?.SetActive(false);
        ImgBtnCancel?.SetActive(false);
    }

    public void MsgOkInit(string msg, string ok)
    {
        ImgBtnCancel?.SetActive(false);
        var rt = ImgBtnOk?.GetComponent<RectTransform>();
        if (rt != null) rt.anchoredPosition = new System.Numerics.Vector2(0f, rt.anchoredPosition.Y);
        SetText(TxtMsg, msg);
        SetText(TxtBtnOk, ok);
    }

    static void SetText(Text? t, string s)
    {
        if (t != null) t.text = s ?? "";
    }
}

/*
 * On start the button takes its picture from GlobalDataScript.VibeSelectFlg, or deactivates its
 * own object when the flag is neither ON nor OFF; each pointer-up then flips the flag and swaps
 * the picture to match.
 */
using Cutwater.Engine;

namespace Vantrel;

/// <summary>Shows and toggles the stored vibration choice; hidden when the choice is not offered.</summary>
public class BtnSelectVibeScript : Behaviour
{
    [ContentKey] public Image? ImgVibe;

    protected override void Start()
    {
        switch (GlobalDataScript.VibeSelectFlg)
        {
            case GlobalDataScript.VIBE_SELECT_FLG_ON:
                Object.SetActive(true);
                Show(GlobalDataScript.RESOURCE_SPRITE_VIBE_ON);
                break;
            case GlobalDataScript.VIBE_SELECT_FLG_OFF:
                Object.SetActive(true);
                Show(GlobalDataScript.RESOURCE_SPRITE_VIBE_OFF);
                break;
            default:
                Object.SetActive(false);
                break;
        }
    }

    public void PointerUpUI()
    {
        // There is no default case: a value other than ON or OFF stays as it is, so a tap cannot
        // turn a choice that is not offered into one that is.
        switch (GlobalDataScript.VibeSelectFlg)
        {
            case GlobalDataScript.VIBE_SELECT_FLG_OFF:
                Show(GlobalDataScript.RESOURCE_SPRITE_VIBE_ON);
                GlobalDataScript.VibeSelectFlg = GlobalDataScript.VIBE_SELECT_FLG_ON;
                break;
            case GlobalDataScript.VIBE_SELECT_FLG_ON:
                Show(GlobalDataScript.RESOURCE_SPRITE_VIBE_OFF);
                GlobalDataScript.VibeSelectFlg = GlobalDataScript.VIBE_SELECT_FLG_OFF;
                break;
        }
    }

    void Show(string path)
    {
        // Without an image nothing is loaded, but the flag still toggles in PointerUpUI.
        if (ImgVibe != null) ImgVibe.sprite = Host.Resources.Load<Texture>(path);
    }
}

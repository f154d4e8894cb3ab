/*
 * Start loads both pictures and finds the slot images by child name; Update then works out the
 * fill each frame from StarCount plus TempStar, so a collected star shows without a call to this
 * script.
 */
using Cutwater.Engine;

namespace Vantrel;

/// <summary>The three star slots, filled left to right by banked plus collected stars.</summary>
public class UIStarScript : Behaviour
{
    static readonly string[] SlotNames = ["ImgStar1", "ImgStar2", "ImgStar3"];

    Image?[] imgStars = new Image?[3];
    Texture? StarFalse;
    Texture? StarTrue;

    protected override void Start()
    {
        StarFalse = Host.Resources.Load<Texture>(GlobalDataScript.RESOURCE_SPRITE_STARFALSE);
        StarTrue = Host.Resources.Load<Texture>(GlobalDataScript.RESOURCE_SPRITE_STARTRUE);
        for (int i = 0; i < SlotNames.Length; i++)
        {
            imgStars[i] = Object.FindChild(SlotNames[i])?.GetComponent<Image>();
            if (imgStars[i] == null) Host.Log.Error($"{nameof(UIStarScript)} on '{Object.Path}': no image child '{SlotNames[i]}'.");
        }
    }

    protected override void Update()
    {
        long total = (long)GlobalDataScript.StarCount + GlobalDataScript.TempStar;
        // Clamped to 0..3: a sum of -1 fills no slot, 2 fills the first two, 5 fills all three.
        int filled = total <= 0 ? 0 : total >= 3 ? 3 : (int)total;
        for (int i = 0; i < imgStars.Length; i++)
        {
            var img = imgStars[i];
            // A slot not found in Start stays null and is skipped, while the others keep their
            // places.
            if (img == null) continue;
            var want = i < filled ? StarTrue : StarFalse;
            if (img.sprite != want) img.sprite = want;
        }
    }

    /// <summary>How many slots show the filled picture.</summary>
    public int FilledCount
    {
        get
        {
            int n = 0;
            // The sprite null check keeps an empty slot from counting as filled when StarTrue is
            // itself null.
            foreach (var img in imgStars) if (img != null && img.sprite != null && img.sprite == StarTrue) n++;
            return n;
        }
    }
}

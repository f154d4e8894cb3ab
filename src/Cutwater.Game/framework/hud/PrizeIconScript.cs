using Cutwater.Engine;

namespace Vantrel;

/// <summary>The gauge's prize at its end: the next skin the player does not own, or coins once every skin is owned.</summary>
public sealed class PrizeIconScript : Behaviour
{
    Image? _image;

    protected override void OnEnable()
    {
        _image ??= GetComponent<Image>();
        if (_image == null) return;
        var item = GlobalDataScript.GetNotHaveItem();
        var path = item != null ? item.IconFile : GlobalDataScript.RESOURCE_SPRITE_ROULETTE_COIN;
        _image.sprite = Host.Resources.Load<Texture>(path);
    }
}

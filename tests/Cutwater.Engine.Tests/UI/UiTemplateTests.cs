/*
 * Builds a whole screen from JSON and checks that the values reach the components, that references
 * between objects resolve, and that the result responds to a tap. It creates a Host directly
 * instead of using UiKit, because it needs a content folder on disk and its own pointer source.
 * The temporary folder is filled before the host is made and deleted at the end even when an
 * assertion fails.
 */
using System.Numerics;
using Cutwater.Engine;

namespace Cutwater.Engine.Tests;

public class UiTemplateTests
{
    [Fact]
    public void AScreenBuiltFromJsonSetsEveryUiField()
    {
        var root = Directory.CreateTempSubdirectory("cutwater-ui-");
        try
        {
            Directory.CreateDirectory(Path.Combine(root.FullName, "Graphics"));
            Directory.CreateDirectory(Path.Combine(root.FullName, "Fonts"));
            // One byte per file is enough, because the test reads back only the paths of the
            // sprite and the font, not their contents.
            File.WriteAllBytes(Path.Combine(root.FullName, "Graphics", "coin.png"), [0]);
            File.WriteAllBytes(Path.Combine(root.FullName, "Fonts", "Main.ttf"), [0]);
            var host = new Host(new HostOptions { ContentRoot = root.FullName, Log = new MemoryLog() });
            var pointer = new ManualPointer();
            // The host reads the pointer from this object, so the test sets a position and a
            // pressed state and then runs a frame.
            host.Input.Source = pointer;
            // A ref is a path of object names below the template's root, such as "TglSound/Check".
            // It names only the object; the component comes from the type of the field being
            // filled, so the same form yields an Image, a Text or a RectTransform.
            var t = host.Templates.Parse("""
            { "name": "Menu", "components": [ { "type": "Canvas", "sortOrder": 3 } ],
              "scale": 1,
              "children": [
                { "name": "ImgCoin", "rotation": [0, 0, 90], "components": [
                    { "type": "RectTransform", "anchorMin": [1, 1], "anchorMax": [1, 1], "pivot": [1, 1], "anchoredPosition": [-20, -20], "sizeDelta": [96, 96] },
                    { "type": "Image", "sprite": "Graphics/coin", "color": "#FFCC0080", "fillMethod": "Radial360", "fillOrigin": 2,
                      "fillClockwise": false, "fillAmount": 0.5, "raycastTarget": false, "preserveAspect": true } ] },
                { "name": "TxtTitle", "components": [
                    { "type": "RectTransform", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [0, 200] },
                    { "type": "Text", "text": "Stage 1", "font": "Fonts/Main", "fontSize": 72, "color": "#000000",
                      "alignment": "MiddleCenter", "wrap": false, "lineSpacing": 1.2 } ] },
                { "name": "TglSound", "components": [
                    { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [100, 100], "sizeDelta": [100, 100] },
                    { "type": "Image" },
                    { "type": "Toggle", "isOn": true, "graphic": {"ref": "TglSound/Check"}, "pressedColor": [0.5, 0.5, 0.5, 1] } ],
                  "children": [ { "name": "Check", "components": [ { "type": "RectTransform" }, { "type": "Image", "raycastTarget": false } ] } ] },
                { "name": "IptName", "components": [
                    { "type": "RectTransform", "anchoredPosition": [0, -300], "sizeDelta": [600, 100] },
                    { "type": "Image" },
                    { "type": "InputField", "characterLimit": 8, "contentType": "IntegerNumber",
                      "textComponent": {"ref": "IptName/Text"}, "placeholder": {"ref": "IptName/Hint"} } ],
                  "children": [
                    { "name": "Text", "components": [ { "type": "RectTransform" }, { "type": "Text" } ] },
                    { "name": "Hint", "components": [ { "type": "RectTransform" }, { "type": "Text", "text": "0" } ] } ] },
                { "name": "PnlList", "components": [
                    { "type": "RectTransform", "sizeDelta": [800, 400] }, { "type": "Image" },
                    { "type": "ScrollList", "content": {"ref": "PnlList/Content"}, "inertia": false } ],
                  "children": [ { "name": "Content", "components": [ { "type": "RectTransform", "sizeDelta": [800, 1200] } ] } ] } ] }
            """, "Menu.json");
            var menu = host.Instantiate(t);
            Assert.Equal(3, menu.GetComponent<Canvas>()!.sortOrder);

            var coin = menu.FindChild("ImgCoin")!;
            var img = coin.GetComponent<Image>()!;
            Assert.Equal("Graphics/coin", img.sprite!.Path);
            Assert.Equal((FillMethod.Radial360, 2, false, 0.5f, false, true), (img.fillMethod, img.fillOrigin, img.fillClockwise, img.fillAmount, img.raycastTarget, img.preserveAspect));
            // The hex digits are red, green, blue, alpha: CC is 204/255 = 0.8 and 80 is 128/255.
            Assert.Equal(new Color(1, 0.8f, 0, 128 / 255f), img.color);
            // The pivot is the top right corner, 20 in from the canvas corner at (1080, 1920), so
            // it lies at (1060, 1900); taking off 96 gives (964, 1804). The object is turned by 90
            // degrees, yet ScreenRect is the unrotated rectangle, and the angle is read separately
            // from Rotation.
            Assert.Equal(new Rect(964, 1804, 96, 96), coin.GetComponent<RectTransform>()!.ScreenRect);
            Assert.Equal(90f, coin.GetComponent<RectTransform>()!.Rotation, 2);

            var title = menu.FindChild("TxtTitle")!.GetComponent<Text>()!;
            Assert.Equal(("Stage 1", "Fonts/Main", 72f, TextAnchor.MiddleCenter, false, 1.2f), (title.text, title.font!.Path, title.fontSize, title.alignment, title.wrap, title.lineSpacing));

            var tgl = menu.FindChild("TglSound")!.GetComponent<Toggle>()!;
            // Compares identity, not equality: the reference must lead to the very component in
            // this instance.
            Assert.Same(menu.FindChild("TglSound/Check")!.GetComponent<Image>(), tgl.graphic);
            Assert.True(tgl.isOn);
            // This colour was written as an array of numbers, while the image and text colours use
            // hex strings; both forms are accepted.
            Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), tgl.pressedColor);

            var ipt = menu.FindChild("IptName")!.GetComponent<InputField>()!;
            Assert.Equal((8, InputContentType.IntegerNumber), (ipt.characterLimit, ipt.contentType));
            Assert.Same(menu.FindChild("IptName/Hint")!.GetComponent<Text>(), ipt.placeholder);

            var list = menu.FindChild("PnlList")!.GetComponent<ScrollList>()!;
            Assert.Same(menu.FindChild("PnlList/Content")!.GetComponent<RectTransform>(), list.content);

            // And it runs: a tap on the toggle turns it off and hides its check.
            pointer.Position = new Vector2(150, 150);
            // A tap takes two frames, one that sees the pointer down and one that sees it up. The
            // point (150, 150) is the middle of the toggle's 100×100 box, and since the template
            // starts it on, a single tap must leave it off.
            pointer.Pressed = true;
            host.Frame(1 / 60f);
            pointer.Pressed = false;
            host.Frame(1 / 60f);
            Assert.False(tgl.isOn);
            Assert.False(tgl.graphic!.Enabled);
        }
        finally { root.Delete(true); }
    }
}

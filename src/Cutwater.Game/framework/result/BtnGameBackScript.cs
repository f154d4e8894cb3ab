using System.Numerics;
using Cutwater.Engine;

namespace Vantrel;

/// <summary>Back to the game scene from a reward screen; the back key (Esc) presses it too.</summary>
public class BtnGameBackScript : Behaviour
{
    const string DEFAULT_GAME_SCENE = "GameMain";

    protected override void Update()
    {
        // Only while a tap could press it: shown (a hidden button does not update), enabled, and on top under its
        // middle, so the key never leaves a screen that holds the player with a panel of its own.
        if (!Input.BackPressed || !Pressable) return;
        Input.BackPressed = false;
        PointerUpUI();
    }

    bool Pressable
    {
        get
        {
            var button = GetComponent<Button>();
            if (button is { interactable: false }) return false;
            var r = Host.Ui.GetRect(Object);
            var top = Host.Ui.HitTest(new Vector2(r.x + r.width / 2, r.y + r.height / 2));
            return top != null && (button != null ? UiManager.SelectableOf(top) == button : top == Object);
        }
    }

    public void PointerUpUI()
    {
        ResultFlow.PlayOwnSound(this);
        var scene = GlobalDataScript.GameSceneName;
        // The name is set when the game scene starts; a reward screen opened first still needs a way back.
        Host.LoadScene(string.IsNullOrEmpty(scene) ? DEFAULT_GAME_SCENE : scene);
    }
}

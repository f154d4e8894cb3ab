using Cutwater.Engine;

namespace Vantrel;

/// <summary>Back to the game scene from a reward screen.</summary>
public class BtnGameBackScript : Behaviour
{
    const string DEFAULT_GAME_SCENE = "GameMain";

    public void PointerUpUI()
    {
        ResultFlow.PlayOwnSound(this);
        var scene = GlobalDataScript.GameSceneName;
        // The name is set when the game scene starts; a reward screen opened first still needs a way back.
        Host.LoadScene(string.IsNullOrEmpty(scene) ? DEFAULT_GAME_SCENE : scene);
    }
}

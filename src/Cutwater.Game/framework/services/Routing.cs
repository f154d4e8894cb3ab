using static Vantrel.GlobalDataScript;

namespace Vantrel;

/// <summary>
/// Where the game goes next, for one session: the result mode of the level that just ended, the scene a reward
/// screen goes back to and the reward mailbox. Never saved: a new run starts in play with no reward due.
/// </summary>
internal sealed class Routing
{
    /// <summary>The result mode of the level that just ended (<see cref="GlobalDataScript.GameMode"/>).</summary>
    public E_GAME_MODE GameMode = E_GAME_MODE.PLAY;
    /// <summary>The scene a reward screen returns to.</summary>
    public string GameSceneName { get => _gameSceneName; set => _gameSceneName = value ?? ""; }
    /// <summary>The reward due (the mailbox), taken once by <see cref="CheckRewardFlg"/>.</summary>
    public E_REWARD_ID RewardID = E_REWARD_ID.NONE;

    string _gameSceneName = "";

    /// <summary>Takes the pending reward if it is <paramref name="rewardId"/>; each post is granted once.</summary>
    public bool CheckRewardFlg(E_REWARD_ID rewardId)
    {
        if (RewardID != rewardId) return false;
        RewardID = E_REWARD_ID.NONE;
        return true;
    }
}

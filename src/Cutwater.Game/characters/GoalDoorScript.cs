using Cutwater.Engine;
using static GameMainScript;

/// <summary>
/// The goal door: once cleared (by the player walking in, or by level data) the level is won, the player walks
/// by itself to the goal point, and its arrival finishes the level.
/// </summary>
public class GoalDoorScript : Behaviour
{
    const float KIRAKIRA_DELAY = 0.8f;

    [ContentKey] public bool _enableTrigger;
    [ContentKey] public SceneObject? _goalPoint;
    public PlayerScript? player;
    public bool calledOnce;
    [ContentKey] public SceneObject? kirakira;
    /// <summary>The sound played with the sparkle.</summary>
    [ContentKey] public AudioSource? audio;

    protected override void TriggerEnter(Collider other)
    {
        if (_enableTrigger && !calledOnce && other.Object.CompareTag("Player")) Clear();
    }

    /// <summary>Clears the door once; later calls do nothing.</summary>
    [ContentMethod]
    public void Clear()
    {
        if (calledOnce) return;
        calledOnce = true;
        status = GAME_STATUS.CLEAR;
        player = Host.Scene.FindComponent<PlayerScript>();
        if (player != null)
        {
            var goal = _goalPoint != null ? _goalPoint.Transform.Position : Transform.Position;
            StartRoutine(player.MoveTo(goal, Finish));
        }
        else Vantrel.GameSession.Of(Host).Log.Error($"GoalDoorScript on '{Object.Path}': the scene has no player character to walk to the goal.");
        Invoke(nameof(Kirakira), KIRAKIRA_DELAY);
    }

    void Finish() => status = GAME_STATUS.FINISH;

    void Kirakira()
    {
        audio?.Play();
        if (kirakira != null) kirakira.SetActive(true);
    }
}

using Cutwater.Engine;
using Vantrel;

/// <summary>
/// The three progression reports of the game, each a "complete" event with its name and what a designer needs
/// to read it: the level and stage, the chosen skin, the seconds spent in the level and the time.
/// </summary>
public static class ProgressionReport
{
    public const string START = "Start";
    public const string CLEAR = "Clear";
    public const string FAILED = "Failed";

    /// <summary>At every start of the game scene, after the tuning values and before the level.</summary>
    public static void Start(GameSession session)
    {
        var manager = AnalyticsManagerScript.Current;
        if (manager != null) manager.CompleteEventSend(START);
        // A scene without a manager still reports its start; the client is then set up here.
        else
        {
            AnalyticsManagerScript.InitClient(session);
            Send(session, Record(START, 0));
        }
    }

    public static void Clear(GameSession session, double secondsInLevel) => Send(session, Record(CLEAR, secondsInLevel));

    public static void Failed(GameSession session, double secondsInLevel) => Send(session, Record(FAILED, secondsInLevel));

    internal static ProgressionRecord Record(string name, double secondsInLevel) => new(
        name,
        GlobalDataScript.NowLevel,
        GlobalDataScript.StageNum,
        GlobalDataScript.SelectItemKeyName,
        secondsInLevel,
        DateTime.UtcNow);

    // The client does its own delivery; nothing here waits for or checks an answer.
    internal static void Send(GameSession session, in ProgressionRecord record) => session.Analytics.ProgressionComplete(record);
}

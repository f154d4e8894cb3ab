using Vantrel;

/// <summary>The three progression reports of the game, each a "complete" event with its name.</summary>
public static class ProgressionReport
{
    public const string START = "Start";
    public const string CLEAR = "Clear";
    public const string FAILED = "Failed";

    /// <summary>At every start of the game scene, after the tuning values and before the level.</summary>
    public static void Start() => Send(START);

    public static void Clear() => Send(CLEAR);

    public static void Failed() => Send(FAILED);

    // The client does its own delivery; nothing here waits for or checks an answer.
    static void Send(string name) => GameServices.Analytics.ProgressionComplete(name);
}

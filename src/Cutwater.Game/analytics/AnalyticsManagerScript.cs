using Cutwater.Engine;
using Vantrel;

/// <summary>
/// Sets up the analytics client and sends progression events for the game scene. The first manager created in
/// a run survives scene loads; one that comes with a later load of its scene removes itself at once, so a run
/// has one manager and sets the client up once, whatever is loaded.
/// </summary>
public class AnalyticsManagerScript : Behaviour
{
    /// <summary>The manager of this run (the surviving one), in the current session.</summary>
    public static AnalyticsManagerScript? instance
    {
        get => GameSession.Current.Part<RunManager>().Manager;
        set => GameSession.Current.Part<RunManager>().Manager = value;
    }

    sealed class RunManager
    {
        public AnalyticsManagerScript? Manager;
        public IAnalyticsSink? ClientSetUp;
    }

    // The client set up last: each client is set up once, however many managers and scenes come and go.
    static IAnalyticsSink? s_initializedClient
    {
        get => GameSession.Current.Part<RunManager>().ClientSetUp;
        set => GameSession.Current.Part<RunManager>().ClientSetUp = value;
    }

    /// <summary>The surviving manager, or null when none lives in this host.</summary>
    internal static AnalyticsManagerScript? Current =>
        instance != null && !instance.IsDestroyed && !instance.Object.IsDestroyed ? instance : null;

    protected override void Created()
    {
        var current = Current;
        if (current != null && current != this && current.Host == Host)
        {
            // Another load of a scene that holds a manager: the first one already does the job.
            Destroy(Object);
            return;
        }
        instance = this;
        Host.KeepAcrossLoads(Object);
        Init();
    }

    protected override void Destroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Sets up the analytics client; a second call in the same run does nothing.</summary>
    public void Init() => InitClient(GameSession.Of(Host));

    internal static void InitClient(GameSession session)
    {
        var client = session.Analytics;
        if (ReferenceEquals(s_initializedClient, client)) return;
        s_initializedClient = client;
        client.Initialize();
    }

    /// <summary>Records a progression event with status complete and the given name.</summary>
    public void CompleteEventSend(string eventName) => ProgressionReport.Send(GameSession.Of(Host), ProgressionReport.Record(eventName, 0));
}

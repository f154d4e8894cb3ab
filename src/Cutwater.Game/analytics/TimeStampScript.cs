using Cutwater.Engine;
using Vantrel;

/// <summary>
/// Keeps "NowTime", the moment of the last start or pause of the app, as whole seconds since 1970-01-01 00:00:00
/// on the local clock (local wall time, not universal time), and asks the store to flush each time.
/// The count is 64-bit: a 32-bit one would wrap negative in January 2038.
/// </summary>
public class TimeStampScript : Behaviour
{
    public const string NOW_TIME_KEY = "NowTime";
    static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    protected override void Start() => Stamp();

    protected override void AppPause(bool paused) => Stamp();

    void Stamp()
    {
        var now = GameSession.Of(Host).Platform?.LocalNow ?? DateTime.Now;
        var store = GameSession.Of(Host).Store;
        store.SetLong(NOW_TIME_KEY, ToUnixDateTime(now));
        // Called at a scene's start: the checkpoint's fsync must not land in a frame.
        store.FlushInBackground();
    }

    /// <summary>Whole seconds from 1970-01-01 00:00:00 to <paramref name="dateTime"/> as written, truncated towards zero.</summary>
    public static long ToUnixDateTime(DateTime dateTime) => (dateTime.Ticks - Epoch.Ticks) / TimeSpan.TicksPerSecond;
}

/// <summary>Takes the result buttons' level events. They are not forwarded anywhere.</summary>
public static class AnalyticsEventSender
{
    public static void EventSend(string parameterName, int num, string eventName) { }
}

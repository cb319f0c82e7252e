/// <summary>Custom analytics events, reported through the app's analytics log.</summary>
public class AnalyticManager : Singleton<AnalyticManager>
{
    public static void CustomEvent(string eventName) => AnalyticsLog.Append(eventName, null);

    public static void CustomEvent(string eventName, IDictionary<string, object> eventData) =>
        AnalyticsLog.Append(eventName, eventData);
}

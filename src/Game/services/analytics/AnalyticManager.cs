/// <summary>Custom analytics events, reported through the app's analytics log.</summary>
public class AnalyticManager : Singleton<AnalyticManager>
{
    public static void CustomEvent(string eventName) => AnalyticsLog.Append(eventName, null);

    public static void CustomEvent(string eventName, IDictionary<string, object> eventData) =>
        AnalyticsLog.Append(eventName, eventData);

    /// <summary>
    /// Builds the serialiser's metadata for the usual event shapes without writing anything, so the
    /// first real event (the battle's start) does not pay for it. Safe on any thread.
    /// </summary>
    public static void WarmUp()
    {
        try
        {
            System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["time"] = DateTime.UtcNow.ToString("o", System.Globalization.CultureInfo.InvariantCulture),
                ["event"] = "",
                ["data"] = new Dictionary<string, object> { ["level"] = 0, ["name"] = "", ["value"] = 0.5 },
            });
        }
        catch (Exception) { } // a warm-up that fails only leaves the cost where it was
    }
}

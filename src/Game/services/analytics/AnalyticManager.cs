/// <summary>Custom analytics events, reported through the app's analytics log.</summary>
public class AnalyticManager : Singleton<AnalyticManager>
{
    /// <summary>The events the game reports, with the one parameter that comes with an event.</summary>
    public static class Events
    {
        public const string CONSENT_ACCEPTED = GDPRPopUp.EVENT_ACCEPTED;
        public const string CONSENT_DECLINED = GDPRPopUp.EVENT_NO_CONSENT;
        public const string PRIVACY_CLICKED = GDPRPopUp.EVENT_PRIVACY_CLICKED;
        public const string GDPR_DIALOG_SHOWED = SharedUIManager.GDPR_SHOWED_EVENT;
        public const string ASK_PANEL_FOR_VIDEO = "CallAskPanelForWachVideo";
        public const string ASK_PANEL_FOR_VIDEO_VALUE = "watched video for coins";
    }

    /// <summary>The level selection's offer of coins for a video, with its parameter.</summary>
    public static void CallAskPanelForWachVideo() => CustomEvent(Events.ASK_PANEL_FOR_VIDEO,
        new Dictionary<string, object> { [Events.ASK_PANEL_FOR_VIDEO] = Events.ASK_PANEL_FOR_VIDEO_VALUE });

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

/// <summary>
/// Local reminders while the player is away: going to the background (the window loses focus or is
/// minimised) schedules two, coming back cancels every one. A failure only costs the reminder.
/// </summary>
public class NotificationManager : Singleton<NotificationManager>
{
    public const string CHANNEL_ID = "simple_notification";
    public const string CHANNEL_NAME = "Default Channel";
    public const string CHANNEL_DESCRIPTION = "Generic notifications";

    public const string REWARD_TITLE = "Reward";
    public const string REWARD_TEXT = "Daily reward awaits you!";
    public const string GENERAL_TITLE = "General";
    public const string GENERAL_TEXT = "Make new tactics";
    public const int REWARD_AFTER_DAYS = 3;
    public const int GENERAL_AFTER_DAYS = 8;

    protected override void OnApplicationPause(bool paused)
    {
        if (IsDuplicate) return;
        if (paused)
        {
            var now = DesktopNotifier.Now();
            ScheduleNotification(REWARD_TITLE, REWARD_TEXT, now.AddDays(REWARD_AFTER_DAYS));
            ScheduleNotification(GENERAL_TITLE, GENERAL_TEXT, now.AddDays(GENERAL_AFTER_DAYS));
        }
        else CancelAllNotification();
    }

    protected override void Update()
    {
        try { DesktopNotifier.DeliverDue(); }
        catch (Exception e) { Debug.LogWarning("Notifications: " + e.Message); }
    }

    /// <summary>Schedules one reminder on the game's channel, at <paramref name="date"/> in local time.</summary>
    public static void ScheduleNotification(string title, string message, DateTime date)
    {
        try
        {
            DesktopNotifier.RegisterChannel(CHANNEL_ID, CHANNEL_NAME, CHANNEL_DESCRIPTION);
            DesktopNotifier.Schedule(CHANNEL_ID, title, message, date);
        }
        catch (Exception e) { Debug.LogWarning($"Notification \"{title}\" not scheduled: {e.Message}"); }
    }

    public static void CancelAllNotification()
    {
        try { DesktopNotifier.CancelAll(); }
        catch (Exception e) { Debug.LogWarning("Notifications not cancelled: " + e.Message); }
    }
}

using Tmds.DBus.Protocol;

/// <summary>
/// Local notifications on the desktop. A reminder is kept while the game runs and delivered when
/// its time comes: through the desktop's notification service (org.freedesktop.Notifications on
/// the session bus) when one is running, otherwise written to the log. A reminder due after the
/// game has closed is not delivered; there is nothing left running to deliver it. Delivery never
/// blocks or stops the game: it runs in the background and a failure is logged.
/// </summary>
public static class DesktopNotifier
{
    public const string SERVICE = "org.freedesktop.Notifications";
    const string PATH = "/org/freedesktop/Notifications";

    /// <summary>One scheduled reminder.</summary>
    public sealed record Scheduled(int Id, string Channel, string Title, string Text, DateTime FireTimeLocal);

    static readonly List<Scheduled> _scheduled = new();
    static readonly List<Scheduled> _delivered = new();
    static int _nextId = 1;
    static readonly HashSet<string> _channels = new();

    /// <summary>Replaces the delivery (tests); receives each reminder when it is due.</summary>
    public static Action<Scheduled> DeliverOverride;

    /// <summary>Local time now; replaceable so tests can move the clock.</summary>
    public static Func<DateTime> Now = () => DateTime.Now;

    public static IReadOnlyList<Scheduled> Pending => _scheduled;
    public static IReadOnlyList<Scheduled> Delivered => _delivered;

    static DesktopNotifier() => Application.engineReset += () =>
    {
        _scheduled.Clear();
        _delivered.Clear();
        _channels.Clear();
        _nextId = 1;
        DeliverOverride = null;
        Now = () => DateTime.Now;
    };

    public static void RegisterChannel(string id, string name, string description)
    {
        if (_channels.Add(id)) Debug.Log($"Notification channel \"{id}\" ({name}: {description}) registered.");
    }

    public static int Schedule(string channel, string title, string text, DateTime fireTimeLocal)
    {
        var n = new Scheduled(_nextId++, channel, title ?? "", text ?? "", fireTimeLocal);
        _scheduled.Add(n);
        Debug.Log($"Notification \"{n.Title}\" scheduled for {fireTimeLocal:yyyy-MM-dd HH:mm} on \"{channel}\".");
        return n.Id;
    }

    public static void CancelAll()
    {
        if (_scheduled.Count > 0) Debug.Log($"{_scheduled.Count} scheduled notification(s) cancelled.");
        _scheduled.Clear();
    }

    /// <summary>Delivers the reminders whose time has come; called once per frame by the notification service.</summary>
    public static void DeliverDue()
    {
        if (_scheduled.Count == 0) return;
        var now = Now();
        for (int i = 0; i < _scheduled.Count; i++)
        {
            if (_scheduled[i].FireTimeLocal > now) continue;
            var n = _scheduled[i];
            _scheduled.RemoveAt(i--);
            _delivered.Add(n);
            try
            {
                if (DeliverOverride != null) DeliverOverride(n);
                else Deliver(n);
            }
            catch (Exception e) { Debug.LogWarning($"Notification \"{n.Title}\" not delivered: {e.Message}"); }
        }
    }

    static void Deliver(Scheduled n)
    {
        bool useService = ServicesSettings.Current.notifications.useDesktopService;
        if (!useService || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS")))
        {
            Debug.Log($"Notification (no desktop notification service): {n.Title}: {n.Text}");
            return;
        }
        _ = Task.Run(async () =>
        {
            try
            {
                bool sent = await SendAsync(n.Title, n.Text).ConfigureAwait(false);
                if (!sent) Debug.Log($"Notification (no desktop notification service): {n.Title}: {n.Text}");
            }
            catch (Exception e)
            {
                Debug.LogWarning($"Notification \"{n.Title}\" could not reach the desktop ({e.Message}): {n.Text}");
            }
        });
    }

    /// <summary>Sends one notification over the session bus; false when no notification service is running.</summary>
    public static async Task<bool> SendAsync(string title, string text, CancellationToken cancel = default)
    {
        // read each time: the bus of this session, not one remembered from an earlier one
        string address = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        if (string.IsNullOrEmpty(address)) return false;
        using var connection = new DBusConnection(address);
        var connect = connection.ConnectAsync().AsTask();
        if (await Task.WhenAny(connect, Task.Delay(2000, cancel)).ConfigureAwait(false) != connect) return false;
        await connect.ConfigureAwait(false);

        if (!await HasOwnerAsync(connection, SERVICE).ConfigureAwait(false)) return false;

        MessageBuffer message;
        using (var writer = connection.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(destination: SERVICE, path: PATH, @interface: SERVICE, member: "Notify",
                signature: "susssasa{sv}i");
            writer.WriteString(Application.productName); // app name
            writer.WriteUInt32(0);                        // replaces no earlier notification
            writer.WriteString("");                       // no custom icon
            writer.WriteString(title);
            writer.WriteString(text);
            writer.WriteArray(Array.Empty<string>());     // no actions
            writer.WriteDictionary(new Dictionary<string, VariantValue>());
            writer.WriteInt32(-1);                        // the service's own display time
            message = writer.CreateMessage();
        }
        await connection.CallMethodAsync(message, (m, _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
        return true;
    }

    static async Task<bool> HasOwnerAsync(DBusConnection connection, string name)
    {
        MessageBuffer message;
        using (var writer = connection.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(destination: "org.freedesktop.DBus", path: "/org/freedesktop/DBus",
                @interface: "org.freedesktop.DBus", member: "NameHasOwner", signature: "s");
            writer.WriteString(name);
            message = writer.CreateMessage();
        }
        return await connection.CallMethodAsync(message, (m, _) => m.GetBodyReader().ReadBool(), null).ConfigureAwait(false);
    }
}

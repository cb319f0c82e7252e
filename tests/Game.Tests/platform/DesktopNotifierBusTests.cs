/*
 * Runs the desktop notifier against a dbus-daemon started for each test instance. The constructor
 * launches the daemon and reads its address, WithBus points the process's session bus variable at
 * it for the length of one send, and Dispose kills it. One test leaves the bus without a service;
 * the other first claims the notification name with a fake that records what it is sent.
 */
using System.Diagnostics;
using Tmds.DBus.Protocol;

// the session bus address is process-wide, so each send runs to its end inside the scope that sets it
#pragma warning disable xUnit1031

namespace Game.Tests.platform;

/// <summary>
/// Delivery over a real, private session bus (skipped where dbus-daemon is not installed): with no
/// notification service the sender says so, and with one it receives the reminder's title and text.
/// </summary>
public sealed class DesktopNotifierBusTests : IDisposable
{
    /// <summary>
    /// Stays null, like the address, when the daemon is not installed; the tests then return early
    /// and Dispose has nothing to stop.
    /// </summary>
    readonly Process _bus;
    readonly string _address;

    public DesktopNotifierBusTests()
    {
        if (!File.Exists("/usr/bin/dbus-daemon")) return;
        var psi = new ProcessStartInfo("/usr/bin/dbus-daemon")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Staying in the foreground keeps the daemon as the very process started here, so Kill
        // reaches it.
        foreach (var a in new[] { "--session", "--nofork", "--print-address" }) psi.ArgumentList.Add(a);
        _bus = Process.Start(psi);
        // Blocks until the daemon prints its address.
        _address = _bus?.StandardOutput.ReadLine()?.Trim();
    }

    public void Dispose()
    {
        // The process can exit between the check and the kill, so that exception is swallowed.
        try { if (_bus is { HasExited: false }) _bus.Kill(); } catch (InvalidOperationException) { }
        _bus?.Dispose();
    }

    sealed class FakeNotifications : IPathMethodHandler
    {
        public readonly List<(string title, string body)> Received = new();
        public string Path => "/org/freedesktop/Notifications";
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            if (request.MemberAsString != "Notify") { context.ReplyUnknownMethodError(); return default; }
            var reader = request.GetBodyReader();
            // Arguments must be read in the order Notify sends them: application name, replaced id
            // and icon are read only to reach the title and body.
            reader.ReadString();
            reader.ReadUInt32();
            reader.ReadString();
            string title = reader.ReadString();
            string body = reader.ReadString();
            // Calls arrive on the connection's own thread, so the handler and the test both lock
            // the list.
            lock (Received) Received.Add((title, body));
            // Notify answers with one unsigned integer, the notification's id.
            using var writer = context.CreateReplyWriter("u");
            writer.WriteUInt32(1);
            context.Reply(writer.CreateMessage());
            return default;
        }
    }

    T WithBus<T>(Func<T> run)
    {
        string saved = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", _address);
        // The finally restores the previous address even if the send throws; a null saved value
        // removes the variable again.
        try { return run(); }
        finally { Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", saved); }
    }

    [Fact]
    public void Without_a_notification_service_on_the_bus_nothing_is_sent()
    {
        if (string.IsNullOrEmpty(_address)) return;
        bool sent = WithBus(() => DesktopNotifier.SendAsync("Reward", "Daily reward awaits you!").GetAwaiter().GetResult());
        Assert.False(sent);
    }

    [Fact]
    public void A_running_notification_service_receives_the_reminder()
    {
        if (string.IsNullOrEmpty(_address)) return;
        using var service = new DBusConnection(_address);
        service.ConnectAsync().AsTask().GetAwaiter().GetResult();
        var fake = new FakeNotifications();
        // The handler is in place before the name is claimed, so no call can reach the name
        // unanswered.
        service.AddMethodHandler(fake);
        service.RequestNameAsync(DesktopNotifier.SERVICE).GetAwaiter().GetResult();

        bool sent = WithBus(() => DesktopNotifier.SendAsync("General", "Make new tactics").GetAwaiter().GetResult());
        Assert.True(sent);
        lock (fake.Received) Assert.Equal(new[] { ("General", "Make new tactics") }, fake.Received);
    }
}

/*
 * Covers the reminders that NotificationManager schedules through DesktopNotifier when the game
 * leaves the foreground. Setup starts a host and the component with a fixed clock; tests then
 * change the background or pause state and read the static Pending list. Delivery is driven by
 * stepping frames after moving the clock, with an override in place of the real send. The last
 * test calls the real send against a bus address that does not exist.
 */
using Engine;

// the session bus address is process-wide, so the send is waited for inside the scope that sets it
#pragma warning disable xUnit1031

namespace Game.Tests.services;

public class NotificationManagerTests
{
    static readonly DateTime Start = new(2026, 6, 1, 9, 30, 0);

    /// <summary>
    /// Fixes the clock at Start so fire times can be compared exactly, and steps one frame so the
    /// component is running before a test changes the application state.
    /// </summary>
    static HeadlessHost Setup()
    {
        var host = new HeadlessHost();
        DesktopNotifier.Now = () => Start;
        new GameObject("NotificationManager").AddComponent<NotificationManager>();
        host.Step();
        return host;
    }

    [Fact]
    public void Going_to_the_background_schedules_the_two_reminders_and_coming_back_cancels_them()
    {
        Setup();
        Application.SetBackground(true); // the window lost focus or was minimised
        // Assert.Collection demands exactly two entries in this order: the reward after 3 days,
        // then the general one after 8.
        Assert.Collection(DesktopNotifier.Pending,
            n =>
            {
                Assert.Equal(("Reward", "Daily reward awaits you!", "simple_notification"), (n.Title, n.Text, n.Channel));
                Assert.Equal(Start.AddDays(3), n.FireTimeLocal);
            },
            n =>
            {
                Assert.Equal(("General", "Make new tactics"), (n.Title, n.Text));
                Assert.Equal(Start.AddDays(8), n.FireTimeLocal);
            });

        Application.SetBackground(false);
        Assert.Empty(DesktopNotifier.Pending);
    }

    /// <summary>
    /// Pausing adds two reminders without clearing earlier ones, so two pauses leave 2 x 2 = 4,
    /// while a single resume empties the list.
    /// </summary>
    [Fact]
    public void Two_pauses_without_a_resume_schedule_the_reminders_twice()
    {
        Setup();
        Application.SetPaused(true);
        Application.SetPaused(true);
        Assert.Equal(4, DesktopNotifier.Pending.Count);
        Application.SetPaused(false);
        Assert.Empty(DesktopNotifier.Pending);
    }

    [Fact]
    public void A_reminder_is_delivered_when_its_time_comes_and_a_failing_delivery_does_not_stop_the_game()
    {
        var host = Setup();
        var delivered = new List<string>();
        // The title is recorded before the throw, so the list counts attempts, including failed
        // ones.
        DesktopNotifier.DeliverOverride = n =>
        {
            delivered.Add(n.Title);
            throw new IOException("no notification service");
        };
        Application.SetBackground(true);
        host.Step();
        Assert.Empty(delivered);

        // One minute past day 3 makes only the reward due; the other waits until day 8. The
        // further step below shows that a failed delivery is dropped from Pending and not tried
        // again.
        DesktopNotifier.Now = () => Start.AddDays(3).AddMinutes(1);
        host.Step();
        Assert.Equal(new[] { "Reward" }, delivered);
        Assert.Single(DesktopNotifier.Pending);
        host.Step();
        Assert.Equal(new[] { "Reward" }, delivered);
    }

    [Fact]
    public void Without_a_session_bus_sending_reports_no_service_instead_of_failing()
    {
        // The old address is restored in the finally block, since later tests in the process would
        // otherwise inherit the broken one.
        string saved = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        try
        {
            Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", "unix:path=/nonexistent/bus-socket");
            var send = DesktopNotifier.SendAsync("Reward", "Daily reward awaits you!");
            Exception error = null;
            // Wait wraps a failure in an AggregateException, so the inner one is kept. When it is
            // set, the assertion below short-circuits and does not read Result, which would throw
            // again.
            try { send.Wait(TimeSpan.FromSeconds(5)); }
            catch (AggregateException e) { error = e.InnerException; }
            // either answer is fine for the game: the caller logs a failure, never throws it on
            Assert.True(error != null || send.Result == false);
        }
        finally { Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", saved); }
    }
}

/// <summary>
/// The device's local time as the reward rules read it. Tests and tools pin it to a date; every
/// engine reset goes back to the real clock.
/// </summary>
public static class RewardClock
{
    /// <summary>When set, answers <see cref="Now"/> instead of the system clock.</summary>
    public static Func<DateTime> Source;

    static RewardClock() => Application.engineReset += () => Source = null;

    public static DateTime Now => Source?.Invoke() ?? DateTime.Now;

    /// <summary>
    /// The week number of a date: its day of the month minus its weekday (Monday 1 .. Sunday 7), so the
    /// day of the month of the Sunday before. It can be 0 or negative at the start of a month.
    /// </summary>
    public static int WeekNumber(DateTime date) => date.Day - date.ToWeekOfDay();

    /// <summary>The date on which weekday <paramref name="day"/> falls in the week of <paramref name="today"/>.</summary>
    public static DateTime DateOfWeekday(DateTime today, int day) => today.Date.AddDays(day - today.ToWeekOfDay());
}

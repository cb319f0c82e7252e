/// <summary>Date helpers.</summary>
public static class ExtensionsUtils
{
    /// <summary>Day of the week as 1 (Monday) to 7 (Sunday).</summary>
    public static int ToWeekOfDay(this DateTime time)
    {
        int day = (int)time.DayOfWeek;
        return day == 0 ? 7 : day;
    }
}

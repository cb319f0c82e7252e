using System.Globalization;

/// <summary>
/// One weekday's reward of an authored set. Its identifier names the day of the month it falls on in
/// the current week ("Day_" + week number + weekday), as the stored flags are keyed.
/// Day numbers repeat every month, so each flag also keeps the calendar date it was written for: a
/// flag from an earlier month (or year) reads as absent instead of as collected or released.
/// </summary>
[Serializable]
public struct DailyReward : IDailyReward
{
    public const string ID_PREFIX = "Day_";
    public const string LOCKED_SUFFIX = "Locked";
    public const string COLLECTED_SUFFIX = "_collected";
    /// <summary>Added to a flag's key for the date the flag belongs to.</summary>
    public const string DATE_SUFFIX = "_date";

    public Sprite _icon;
    public int _amount;
    public int _day;

    public DailyReward(int day, int amount, Sprite icon = null)
    {
        _day = day;
        _amount = amount;
        _icon = icon;
    }

    public Sprite Icon => _icon;
    public int Amount => _amount;
    public int Day => _day;

    public string Id => ID_PREFIX + (RewardClock.WeekNumber(RewardClock.Now) + _day).ToString(CultureInfo.InvariantCulture);

    /// <summary>The calendar date this weekday falls on in the current week.</summary>
    public DateTime Date => RewardClock.DateOfWeekday(RewardClock.Now, _day);

    public bool Collected
    {
        get => ReadFlag(Id + COLLECTED_SUFFIX, false) || DailyRewadManager.CoveredByLastCollection(Date);
        set => WriteFlag(Id + COLLECTED_SUFFIX, value);
    }

    /// <summary>Today's reward is never locked; another day is, until released or collected.</summary>
    public bool Locked
    {
        get
        {
            if (_day == RewardClock.Now.ToWeekOfDay()) return false;
            return ReadFlag(Id + LOCKED_SUFFIX, true) && !Collected;
        }
        set => WriteFlag(Id + LOCKED_SUFFIX, value);
    }

    string DateText => Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    bool ReadFlag(string key, bool absent)
    {
        if (!PlayerPrefs.HasKey(key)) return absent;
        // a flag written for the same day number in another month is not this day's
        if (PrefManager.GetString(key + DATE_SUFFIX, null) != DateText) return absent;
        return PrefManager.GetBool(key, absent);
    }

    void WriteFlag(string key, bool value)
    {
        PrefManager.SetString(key + DATE_SUFFIX, DateText);
        PrefManager.SetBool(key, value);
    }
}

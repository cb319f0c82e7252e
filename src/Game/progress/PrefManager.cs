using System.Globalization;

/// <summary>
/// The game's typed face of the preference store: every progress key and how each kind of value is
/// encoded (bool as 1/0, long as decimal text, an instant as its tick count). Values are written at once.
/// Events are raised synchronously, after the store has been written.
/// </summary>
public static class PrefManager
{
    public const string COINS_KEY = "Coins";
    public const string ITEM_LOCKED_PREFIX = "locked_";
    public const string LEVEL_LOCKED_PREFIX = "level_";
    public const string LEVEL_COMPLETED_PREFIX = "level_completed_";
    // Stars get their own key: sharing "level_" with the lock flag would let a rating lock or open a level.
    public const string LEVEL_STAR_PREFIX = "level_star_";
    public const string LOAD_SAVE_DATA_PREFIX = "LoadSaveData_";

    /// <summary>(levelNo, locked): after a level's lock flag was written with a new value.</summary>
    public static event Action<int, bool> OnLevelLockStateUpdated;

    /// <summary>(levelNo, star): after a level's star count was written with a new value.</summary>
    public static event Action<int, int> OnLevelStarUpdated;

    static PrefManager() => Application.engineReset += ResetEvents;

    static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    // ---------------------------------------------------------------- typed access

    public static void SetInt(string key, int val) => PlayerPrefs.SetInt(key, val);

    public static int GetInt(string key, int val = 0) => PlayerPrefs.GetInt(key, val);

    public static void SetLong(string key, long val) => PlayerPrefs.SetString(key, val.ToString(CultureInfo.InvariantCulture));

    /// <summary>The stored decimal text, or <paramref name="def"/> when absent; text that is not a whole number is a format error naming the key.</summary>
    public static long GetLong(string key, long def = 0)
    {
        string text = PlayerPrefs.GetString(key, null);
        if (text == null) return def;
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v)) return v;
        throw new FormatException($"Preference \"{key}\" holds \"{text}\", which is not a whole number.");
    }

    /// <summary>Stores the instant's ticks as given (local or universal, no conversion).</summary>
    public static void SetTime(string key, DateTime time) => SetLong(key, time.Ticks);

    /// <summary>The stored instant; when absent, <paramref name="time"/>, or now (local) when none is given.</summary>
    public static DateTime GetTime(string key, DateTime? time = null)
    {
        if (PlayerPrefs.GetString(key, null) == null) return time ?? DateTime.Now;
        long ticks = GetLong(key);
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
            throw new FormatException($"Preference \"{key}\" holds {ticks}, which is not an instant.");
        return new DateTime(ticks);
    }

    public static void SetBool(string s, bool val) => PlayerPrefs.SetInt(s, val ? 1 : 0);

    /// <summary>True only when the stored integer is exactly 1.</summary>
    public static bool GetBool(string s, bool def = false) => PlayerPrefs.HasKey(s) ? PlayerPrefs.GetInt(s, 0) == 1 : def;

    public static void SetString(string key, string value) => PlayerPrefs.SetString(key, value);

    public static string GetString(string key, string def = null) => PlayerPrefs.GetString(key, def);

    // ---------------------------------------------------------------- progress

    public static bool IsItemLocked(string id) => GetInt(ITEM_LOCKED_PREFIX + id, 0) == 0;

    public static void SetItemLocked(string id, bool locked = false) => SetInt(ITEM_LOCKED_PREFIX + id, locked ? 0 : 1);

    /// <summary>Levels below 2 are always open.</summary>
    public static bool IsLevelLocked(int levelNo) => levelNo >= 2 && GetInt(LEVEL_LOCKED_PREFIX + Num(levelNo), 1) == 1;

    public static void SetLevelLocked(int levelNo, bool locked = false)
    {
        if (IsLevelLocked(levelNo) == locked) return;
        SetInt(LEVEL_LOCKED_PREFIX + Num(levelNo), locked ? 1 : 0);
        OnLevelLockStateUpdated?.Invoke(levelNo, locked);
    }

    public static bool IsLevelCompleted(int levelNo) => GetInt(LEVEL_COMPLETED_PREFIX + Num(levelNo), 0) == 1;

    public static void SetLevelCompleted(int levelNo, bool completed = true)
    {
        if (IsLevelCompleted(levelNo) == completed) return;
        SetInt(LEVEL_COMPLETED_PREFIX + Num(levelNo), completed ? 1 : 0);
    }

    public static int GetStarForLevel(int levelNo) => GetInt(LEVEL_STAR_PREFIX + Num(levelNo), 0);

    public static void SetStarForLevel(int levelNo, int star)
    {
        if (GetStarForLevel(levelNo) == star) return;
        SetInt(LEVEL_STAR_PREFIX + Num(levelNo), star);
        OnLevelStarUpdated?.Invoke(levelNo, star);
    }

    public static string LoadSaveDataKey(int levelNo) => LOAD_SAVE_DATA_PREFIX + Num(levelNo);

    /// <summary>The coin balance; only <c>ResourceManager</c> writes it.</summary>
    public static int Coins
    {
        get => GetInt(COINS_KEY, 0);
        set => SetInt(COINS_KEY, value);
    }

    /// <summary>Engine reset between runs in one process: subscribers of the last run go.</summary>
    static void ResetEvents()
    {
        OnLevelLockStateUpdated = null;
        OnLevelStarUpdated = null;
    }
}

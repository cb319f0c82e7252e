using System.Globalization;

/// <summary>
/// The device bridge. On a phone its calls would go to the app's plug-in class
/// "com.quillon.eeacheck.EEACheck"; the desktop has no plug-in, so the EEA checks are answered from
/// the system's own region facts: no mobile network (the telephony check answers false, so the
/// others are asked), then the time zone, then the locale. A check that cannot tell answers true,
/// so an unclear region gets the consent dialog rather than none. Flash light and vibration only
/// log that the desktop has neither.
/// </summary>
public static class QuillonAndroid
{
    public const string PLUGIN_CLASS = "com.quillon.eeacheck.EEACheck";

    /// <summary>The system's time zone id (IANA or Windows form); replaceable for tests.</summary>
    public static Func<string> TimeZoneSource = DefaultTimeZone;

    /// <summary>The system's locale name ("de_DE.UTF-8", "fr-FR", ...); replaceable for tests.</summary>
    public static Func<string> LocaleSource = DefaultLocale;

    /// <summary>How many times each check ran, for the maintainer's log and the tests.</summary>
    public static int TelephonyChecks, TimezoneChecks, LocaleChecks;

    static QuillonAndroid() => Application.engineReset += () =>
    {
        TimeZoneSource = DefaultTimeZone;
        LocaleSource = DefaultLocale;
        TelephonyChecks = TimezoneChecks = LocaleChecks = 0;
    };

    // The EEA (EU members with Iceland, Liechtenstein and Norway); the same consent rules apply in the UK and Switzerland.
    static readonly HashSet<string> ConsentRegions = new(StringComparer.OrdinalIgnoreCase)
    {
        "AT", "BE", "BG", "HR", "CY", "CZ", "DK", "EE", "FI", "FR", "DE", "GR", "HU", "IE", "IT", "LV", "LT", "LU",
        "MT", "NL", "PL", "PT", "RO", "SK", "SI", "ES", "SE", "IS", "LI", "NO", "GB", "CH",
        "AX", "GF", "GP", "MQ", "YT", "RE", "MF", "GI",
    };

    static readonly HashSet<string> ConsentZones = new(StringComparer.OrdinalIgnoreCase)
    {
        "Europe/Vienna", "Europe/Brussels", "Europe/Sofia", "Europe/Zagreb", "Europe/Nicosia", "Asia/Nicosia", "Asia/Famagusta",
        "Europe/Prague", "Europe/Copenhagen", "Europe/Tallinn", "Europe/Helsinki", "Europe/Mariehamn", "Europe/Paris",
        "Europe/Berlin", "Europe/Busingen", "Europe/Athens", "Europe/Budapest", "Europe/Dublin", "Europe/Rome",
        "Europe/Riga", "Europe/Vilnius", "Europe/Luxembourg", "Europe/Malta", "Europe/Amsterdam", "Europe/Warsaw",
        "Europe/Lisbon", "Atlantic/Madeira", "Atlantic/Azores", "Europe/Bucharest", "Europe/Bratislava", "Europe/Ljubljana",
        "Europe/Madrid", "Atlantic/Canary", "Africa/Ceuta", "Europe/Stockholm", "Atlantic/Reykjavik", "Europe/Vaduz",
        "Europe/Oslo", "Arctic/Longyearbyen", "Europe/London", "Europe/Belfast", "Europe/Zurich", "Europe/Gibraltar",
        "Atlantic/Faroe", "Indian/Reunion", "Indian/Mayotte", "America/Guadeloupe", "America/Martinique", "America/Cayenne",
        "Eire", "GB", "Iceland", "Poland", "Portugal",
    };

    /// <summary>True when the telephony check is true; otherwise the time zone check; otherwise the locale check.</summary>
    public static bool IsInEEA() =>
        isRequestInEAAOrUnknownViaTelephonyManagerCheck()
        || isRequestInEAAOrUnknownViaTimezoneCheck()
        || isRequestInEAAOrUnknownViaLocaleCheck();

    /// <summary>A desktop has no mobile network to ask: false, so the other checks decide.</summary>
    public static bool isRequestInEAAOrUnknownViaTelephonyManagerCheck()
    {
        TelephonyChecks++;
        return false;
    }

    public static bool isRequestInEAAOrUnknownViaTimezoneCheck()
    {
        TimezoneChecks++;
        string id = Safe(TimeZoneSource);
        if (string.IsNullOrWhiteSpace(id)) return true;
        if (TimeZoneInfo.TryConvertWindowsIdToIanaId(id, out var iana)) id = iana;
        // zones that name no place cannot tell a region
        if (id is "UTC" or "GMT" or "Universal" or "Zulu" or "Etc/UTC" or "Etc/GMT" or "Etc/Universal" || id.StartsWith("Etc/", StringComparison.Ordinal))
            return true;
        return ConsentZones.Contains(id);
    }

    public static bool isRequestInEAAOrUnknownViaLocaleCheck()
    {
        LocaleChecks++;
        string region = RegionOf(Safe(LocaleSource));
        return region == null || ConsentRegions.Contains(region);
    }

    /// <summary>The two-letter region of a locale name, or null when it names none ("C", "POSIX", "en").</summary>
    public static string RegionOf(string locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return null;
        string s = locale;
        int cut = s.IndexOfAny(new[] { '.', '@' });
        if (cut >= 0) s = s[..cut];
        var parts = s.Split('_', '-');
        for (int i = parts.Length - 1; i >= 1; i--)
            if (parts[i].Length == 2 && parts[i].All(char.IsLetter)) return parts[i].ToUpperInvariant();
        return null;
    }

    public static void CheckForFlash() => NoDevice("a camera flash");
    public static void CameraFlashShort() => NoDevice("a camera flash");
    public static void TurnOff() => NoDevice("a camera flash");
    public static void Vibrate() => NoDevice("a vibration motor");

    static void NoDevice(string what) => Debug.Log($"Device bridge: this desktop has no {what}; nothing to do.");

    static string Safe(Func<string> source)
    {
        try { return source?.Invoke(); }
        catch (Exception e) when (e is InvalidTimeZoneException or TimeZoneNotFoundException or CultureNotFoundException or System.Security.SecurityException)
        {
            return null;
        }
    }

    static string DefaultTimeZone()
    {
        string tz = Environment.GetEnvironmentVariable("TZ");
        if (!string.IsNullOrWhiteSpace(tz)) return tz.TrimStart(':');
        return TimeZoneInfo.Local.Id;
    }

    static string DefaultLocale()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string v = Environment.GetEnvironmentVariable(name);
            if (!string.IsNullOrWhiteSpace(v)) return v;
        }
        return CultureInfo.CurrentCulture.Name;
    }
}

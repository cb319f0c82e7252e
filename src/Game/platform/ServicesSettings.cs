using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>
/// The services' settings from the content file "settings.json": the consent endpoint, the privacy
/// policy and store pages, the advertising unit ids per format and floor, and how the two house
/// advertising networks behave. A missing or damaged file leaves the built-in defaults (with a
/// warning), which keep every service working with nothing to show from outside.
/// </summary>
public sealed class ServicesSettings
{
    public const string FILE_NAME = "settings.json";

    public string privacyPolicyUrl { get; set; } = "";
    public string consentEndpoint { get; set; } = "";
    public string storePage { get; set; } = "";
    public string publisherName { get; set; } = "";
    public NotificationSettings notifications { get; set; } = new();
    public AdSettings ads { get; set; } = new();

    public sealed class NotificationSettings
    {
        /// <summary>Deliver through the desktop's notification service when one runs; only log otherwise.</summary>
        public bool useDesktopService { get; set; } = true;
    }

    public sealed class AdUnit
    {
        public int floor { get; set; }
        public string id { get; set; } = "";
    }

    public sealed class NetworkSettings
    {
        /// <summary>Chance that a request at a floor is filled, 0..1; floors missing here are never filled.</summary>
        public Dictionary<string, float> fillRateByFloor { get; set; } = new();
        public float loadLatencySeconds { get; set; } = 0.5f;
        /// <summary>Chance that a request fails outright (an error other than no fill), 0..1.</summary>
        public float failureRate { get; set; }
        /// <summary>Seed of the network's random source; 0 takes one from the clock.</summary>
        public int seed { get; set; }

        public float FillRate(int floor) =>
            fillRateByFloor != null && fillRateByFloor.TryGetValue(floor.ToString(System.Globalization.CultureInfo.InvariantCulture), out float r)
                ? Math.Clamp(r, 0f, 1f) : 0f;
    }

    public sealed class AdSettings
    {
        public List<string> testDeviceIds { get; set; } = new();
        public string secondNetworkGameId { get; set; } = "";
        public List<AdUnit> interstitial { get; set; } = new();
        public List<AdUnit> banner { get; set; } = new();
        public List<AdUnit> appOpen { get; set; } = new();
        public List<AdUnit> rewarded { get; set; } = new();
        public NetworkSettings firstNetwork { get; set; } = new();
        public NetworkSettings secondNetwork { get; set; } = new();
        public float interstitialCloseAfterSeconds { get; set; } = 5f;
        public float rewardedVideoSeconds { get; set; } = 15f;
        public float appOpenCloseAfterSeconds { get; set; } = 3f;
        /// <summary>Seconds (real time) a load may go unanswered before it counts as failed; 0 waits for ever.</summary>
        public float loadTimeoutSeconds { get; set; } = 10f;

        public IEnumerable<AdUnit> AllUnits => interstitial.Concat(banner).Concat(appOpen).Concat(rewarded);
    }

    static ServicesSettings _current;

    static ServicesSettings() => Application.engineReset += () => _current = null;

    /// <summary>Names another settings file to use instead of the shipped one (a test run, a maintainer's trial).</summary>
    public const string FILE_ENVIRONMENT_VARIABLE = "BATTLEGRID_SETTINGS";

    /// <summary>The settings in use: read on first use from the file the environment names, else the content folder's; tests may replace them.</summary>
    public static ServicesSettings Current
    {
        get => _current ??= Load(FilePath);
        set => _current = value;
    }

    public static string FilePath
    {
        get
        {
            string named = Environment.GetEnvironmentVariable(FILE_ENVIRONMENT_VARIABLE);
            return string.IsNullOrWhiteSpace(named) ? Path.Combine(AppContext.BaseDirectory, "content", FILE_NAME) : Path.GetFullPath(named);
        }
    }

    static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    public static ServicesSettings Load(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                Debug.LogWarning($"Services settings {path} not found; advertising and consent run on defaults.");
                return new ServicesSettings();
            }
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Debug.LogWarning($"Services settings {path} could not be read ({e.Message}); advertising and consent run on defaults.");
            return new ServicesSettings();
        }
    }

    /// <summary>Reads the settings text; missing members keep their defaults.</summary>
    public static ServicesSettings Parse(string json)
    {
        var s = JsonSerializer.Deserialize<ServicesSettings>(json, Options) ?? new ServicesSettings();
        s.notifications ??= new NotificationSettings();
        s.ads ??= new AdSettings();
        var a = s.ads;
        a.testDeviceIds ??= new();
        a.interstitial ??= new();
        a.banner ??= new();
        a.appOpen ??= new();
        a.rewarded ??= new();
        a.firstNetwork ??= new();
        a.secondNetwork ??= new();
        return s;
    }
}

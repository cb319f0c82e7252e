using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Reflection;

namespace Engine;

/// <summary>
/// Storage and platform facts. All files live under one data root:
/// <c>persistentDataPath</c> is its "files" folder (the game's own files, which the key-value store may
/// wipe), while the preference store keeps its single file in the root itself, so wiping that folder can
/// never take the player's progress with it. The root is, in order of precedence:
/// <see cref="dataRootOverride"/>, the BATTLEGRID_DATA_DIR environment variable, the user's data folder
/// (XDG data home on Linux) + "/Battlegrid".
/// </summary>
public static partial class Application
{
    public const string DataDirEnvironmentVariable = "BATTLEGRID_DATA_DIR";
    internal const string FilesFolderName = "files";
    const string PrefsFileName = "playerprefs.json";

    static string _dataRootOverride;

    /// <summary>When set, the data root; for tests and tools. Changing it makes the preference store reload.</summary>
    public static string dataRootOverride
    {
        get => _dataRootOverride;
        set
        {
            _dataRootOverride = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
            PlayerPrefs.Reload();
        }
    }

    /// <summary>The root under which every file of the app is kept.</summary>
    public static string dataRoot
    {
        get
        {
            if (_dataRootOverride != null) return _dataRootOverride;
            string env = Environment.GetEnvironmentVariable(DataDirEnvironmentVariable);
            if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
            return Path.Combine(UserDataHome(), productName);
        }
    }

    /// <summary>
    /// The app's private folder for its own files; created on first read. A link standing there that
    /// leads out of the data root, or a file, is set aside (renamed, a link's target untouched) and a real folder made.
    /// </summary>
    public static string persistentDataPath
    {
        get
        {
            string path = Path.Combine(dataRoot, FilesFolderName);
            if (StoragePaths.IsLink(path) && StoragePaths.LeadsOutOfDataRoot(path) || File.Exists(path))
            {
                string aside = StoragePaths.SetAside(path, out string error);
                Debug.LogError(aside != null
                    ? $"Storage: {path} was not a folder of the data folder (a file, or a link leading out of it); it was renamed to {aside} and a new folder is used."
                    : $"Storage: {path} is not a folder of the data folder (a file, or a link leading out of it) and could not be renamed ({error}).");
            }
            Directory.CreateDirectory(path);
            return path;
        }
    }

    /// <summary>Where the preference store keeps its file: in the root, outside <see cref="persistentDataPath"/>.</summary>
    public static string preferencesFilePath => Path.Combine(dataRoot, PrefsFileName);

    static string UserDataHome()
    {
        if (OperatingSystem.IsWindows())
            return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support");
        string xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return xdg;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
    }

    // ---------------------------------------------------------------- identity

    public const string productName = "Battlegrid";
    public const string companyName = "Battlegrid";

    /// <summary>The app's package identifier (store links are built from it).</summary>
    public static string identifier = "com.battlegrid.game";

    /// <summary>The app's version, from the entry assembly ("1.0.0" when it has none).</summary>
    public static string version
    {
        get
        {
            var asm = Assembly.GetEntryAssembly() ?? typeof(Application).Assembly;
            string info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            if (!string.IsNullOrEmpty(info))
            {
                int plus = info.IndexOf('+');
                return plus > 0 ? info[..plus] : info;
            }
            var v = asm.GetName().Version;
            return v == null ? "1.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
        }
    }

    /// <summary>Set to make the app behave as if on another platform (tests of platform-dependent screens).</summary>
    public static RuntimePlatform? platformOverride;

    public static RuntimePlatform platform
    {
        get
        {
            if (platformOverride.HasValue) return platformOverride.Value;
            if (OperatingSystem.IsWindows()) return RuntimePlatform.WindowsPlayer;
            if (OperatingSystem.IsMacOS()) return RuntimePlatform.OSXPlayer;
            if (OperatingSystem.IsAndroid()) return RuntimePlatform.Android;
            if (OperatingSystem.IsIOS()) return RuntimePlatform.IPhonePlayer;
            return RuntimePlatform.LinuxPlayer;
        }
    }

    public static bool isMobilePlatform => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    // ---------------------------------------------------------------- reachability

    /// <summary>Set to pretend a network state (tests of offline behaviour).</summary>
    public static NetworkReachability? reachabilityOverride;

    static NetworkReachability _cachedReachability;
    static bool _reachabilityChecked;
    static long _reachabilityCheckedAt;
    const long ReachabilityCacheMs = 2000;

    /// <summary>What reads the machine's network state; replaceable so tests can count and steer the probes.</summary>
    internal static Func<NetworkReachability> reachabilityProbe = ProbeReachability;

    /// <summary>
    /// True reachability would need a request to a remote host; this only says whether some
    /// non-loopback interface is up with a gateway (a route out), which is what a caller needs to skip
    /// a doomed request. Probed on first read, then cached for two seconds.
    /// </summary>
    public static NetworkReachability internetReachability
    {
        get
        {
            if (reachabilityOverride.HasValue) return reachabilityOverride.Value;
            long now = Environment.TickCount64;
            // a flag, not a sentinel time: "now - long.MinValue" overflows and kept the unprobed default for ever
            if (_reachabilityChecked && now - _reachabilityCheckedAt < ReachabilityCacheMs) return _cachedReachability;
            _reachabilityChecked = true;
            _reachabilityCheckedAt = now;
            _cachedReachability = reachabilityProbe();
            return _cachedReachability;
        }
    }

    static NetworkReachability ProbeReachability()
    {
        try
        {
            if (!NetworkInterface.GetIsNetworkAvailable()) return NetworkReachability.NotReachable;
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.OperationalStatus != OperationalStatus.Up) continue;
                if (ni.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                var props = ni.GetIPProperties();
                if (props.GatewayAddresses.Count > 0) return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or InvalidOperationException)
        {
            Debug.LogWarning("Network state could not be read: " + e.Message);
        }
        return NetworkReachability.NotReachable;
    }

    // ---------------------------------------------------------------- opening addresses

    // plain http would hand the system opener an address anyone on the way can rewrite
    static readonly string[] AllowedUrlSchemes = { "https", "market" };

    /// <summary>
    /// Replaces the system opener (tests and headless tools record addresses instead of launching a
    /// browser). Receives only addresses that passed the scheme check.
    /// </summary>
    public static Action<string> urlOpener;

    /// <summary>
    /// Opens an http, https or market address with the system's opener. The address goes to the opener as
    /// one argument (never through a shell); other schemes are refused and failures are logged, not thrown.
    /// </summary>
    public static bool OpenURL(string url)
    {
        if (!IsOpenableUrl(url, out string reason))
        {
            Debug.LogWarning($"OpenURL refused \"{url}\": {reason}");
            return false;
        }
        try
        {
            if (urlOpener != null) { urlOpener(url); return true; }
            var psi = new ProcessStartInfo { UseShellExecute = false, CreateNoWindow = true };
            if (OperatingSystem.IsWindows()) { psi.FileName = "rundll32"; psi.ArgumentList.Add("url.dll,FileProtocolHandler"); }
            else if (OperatingSystem.IsMacOS()) psi.FileName = "open";
            else psi.FileName = "xdg-open";
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e)
        {
            Debug.LogWarning($"OpenURL could not open \"{url}\": {e.Message}");
            return false;
        }
    }

    internal static bool IsOpenableUrl(string url, out string reason)
    {
        reason = null;
        if (string.IsNullOrWhiteSpace(url)) { reason = "empty address"; return false; }
        if (url.Any(char.IsControl) || url.Any(char.IsWhiteSpace)) { reason = "address contains spaces or control characters"; return false; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { reason = "not an absolute address"; return false; }
        if (!AllowedUrlSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase)) { reason = $"scheme \"{uri.Scheme}\" is not allowed"; return false; }
        if (uri.Scheme != "market" && string.IsNullOrEmpty(uri.Host)) { reason = "no host"; return false; }
        return true;
    }

    // ---------------------------------------------------------------- test sandbox

    static string _sandboxBase;
    static int _sandboxCounter;
    static readonly List<string> _openedUrls = new();

    /// <summary>Addresses handed to <see cref="OpenURL"/> while the test sandbox is on.</summary>
    public static IReadOnlyList<string> openedURLs => _openedUrls;

    public static bool isSandboxed => _sandboxBase != null;

    /// <summary>
    /// For test runs: from now on every engine reset points the data root at a new empty folder under a
    /// temporary directory (removed when the process exits) and OpenURL records instead of launching.
    /// </summary>
    public static void EnterTestSandbox()
    {
        if (_sandboxBase != null) return;
        _sandboxBase = Path.Combine(Path.GetTempPath(), $"battlegrid-tests-{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}");
        Directory.CreateDirectory(_sandboxBase);
        string root = _sandboxBase;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        ResetPlatform();
    }

    /// <summary>A new empty folder inside the sandbox (or the system temp folder), for tests that need their own.</summary>
    public static string NewTemporaryFolder(string label = "tmp")
    {
        string parent = _sandboxBase ?? Path.GetTempPath();
        string path = Path.Combine(parent, $"{label}-{Interlocked.Increment(ref _sandboxCounter)}-{Guid.NewGuid().ToString("N")[..8]}");
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>
    /// Raised at the end of every engine reset, so game-side statics (services, events) can return to
    /// their start state. Subscriptions are kept across resets.
    /// </summary>
    public static event Action engineReset;

    /// <summary>Run by every engine reset: platform pretences go, the preference store reloads.</summary>
    internal static void ResetPlatform()
    {
        platformOverride = null;
        reachabilityOverride = null;
        _reachabilityChecked = false;
        reachabilityProbe = ProbeReachability;
        WebRequest.AbortAll();
        if (_sandboxBase != null)
        {
            _openedUrls.Clear();
            urlOpener = _openedUrls.Add;
            dataRootOverride = NewTemporaryFolder("root");
        }
        else
        {
            PlayerPrefs.Reload();
        }
        engineReset?.Invoke();
    }
}

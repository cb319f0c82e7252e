using System.Text.Json;

/// <summary>
/// The analytics back end of this build: every event becomes one JSON line appended to a file in
/// the app's data folder. Writing is best effort; a full disk or a locked file drops the event with
/// a warning instead of disturbing play. The log is never written through a link leading out of the
/// data folder (such a link, or a folder in the file's place, is renamed aside), and an event never
/// lands on the end of a last line that lacks its newline.
/// </summary>
public static class AnalyticsLog
{
    public const string FILE_NAME = "analytics.jsonl";

    /// <summary>The data folder the log lives in.</summary>
    static string DataFolder => Application.persistentDataPath;

    public static string FilePath => Path.Combine(DataFolder, FILE_NAME);

    /// <summary>Clock used for the event time; replaceable so tests get stable lines.</summary>
    public static Func<DateTime> UtcNow = () => DateTime.UtcNow;

    static readonly object _lock = new();

    public static void Append(string eventName, IDictionary<string, object> eventData)
    {
        var line = new Dictionary<string, object>
        {
            ["time"] = UtcNow().ToString("o", System.Globalization.CultureInfo.InvariantCulture),
            ["event"] = eventName ?? "",
        };
        if (eventData != null && eventData.Count > 0)
            line["data"] = new Dictionary<string, object>(eventData);

        string json;
        try { json = JsonSerializer.Serialize(line); }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or JsonException)
        {
            // a parameter value the serialiser cannot write is recorded by its text
            var plain = new Dictionary<string, string>();
            foreach (var kv in eventData) plain[kv.Key] = kv.Value?.ToString();
            line["data"] = plain;
            json = JsonSerializer.Serialize(line);
        }

        lock (_lock)
        {
            try
            {
                string path = FilePath;
                Directory.CreateDirectory(Path.GetDirectoryName(path));
                if (StoragePaths.LeadsOutOfDataRoot(Path.GetDirectoryName(path)))
                {
                    Debug.LogWarning($"Analytics event '{eventName}' not recorded: {Path.GetDirectoryName(path)} leads out of the data folder.");
                    return;
                }
                if (StoragePaths.IsObstacle(path))
                {
                    SetAside(path);
                    if (StoragePaths.Exists(path)) return;
                }
                // no following of a link that appeared since the check: open the name itself, refuse a link
                using var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
                if (StoragePaths.IsLink(path) && StoragePaths.LeadsOutOfDataRoot(path)) return;
                string text = json + "\n";
                if (fs.Length > 0)
                {
                    fs.Seek(-1, SeekOrigin.End);
                    if (fs.ReadByte() != '\n') text = "\n" + text;
                }
                fs.Seek(0, SeekOrigin.End);
                byte[] bytes = System.Text.Encoding.UTF8.GetBytes(text);
                fs.Write(bytes, 0, bytes.Length);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"Analytics event '{eventName}' not recorded: {e.Message}");
            }
        }
    }

    static void SetAside(string path)
    {
        string aside = StoragePaths.SetAside(path, out string error);
        Debug.LogWarning(aside != null
            ? $"Analytics: {path} was not a plain file of the data folder (a folder, or a link leading out of it); it was renamed to {aside}."
            : $"Analytics: {path} is not a plain file of the data folder and could not be renamed ({error}); events are not recorded.");
    }
}

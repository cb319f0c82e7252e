using System.Text.Json;

/// <summary>
/// The analytics back end of this build: every event becomes one JSON line appended to a file in
/// the app's data folder. Writing is best effort; a full disk or a locked file drops the event with
/// a warning instead of disturbing play.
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
                Directory.CreateDirectory(DataFolder);
                File.AppendAllText(FilePath, json + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"Analytics event '{eventName}' not recorded: {e.Message}");
            }
        }
    }
}

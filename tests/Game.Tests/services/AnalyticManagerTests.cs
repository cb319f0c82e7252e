/*
 * Checks the event log by writing through AnalyticManager and reading the file back from the data
 * folder. One test parses each line as JSON on its own; the other puts a folder in the log's place
 * and checks that the event still ends up in a file. Both need a HeadlessHost first, as the path
 * comes from Application.
 */
using System.Text.Json;
using Engine;

namespace Game.Tests.services;

public class AnalyticManagerTests
{
    [Fact]
    public void Events_are_appended_as_one_json_line_each_in_the_data_folder()
    {
        new HeadlessHost();
        AnalyticManager.CustomEvent("Gdpr Dialog showed");
        AnalyticManager.CustomEvent("CallAskPanelForWachVideo",
            new Dictionary<string, object> { ["CallAskPanelForWachVideo"] = "watched video for coins" });
        // A raw newline in the name would split this event over two lines and break the count of
        // three, so it has to be escaped.
        AnalyticManager.CustomEvent("quote \" and\nnewline", new Dictionary<string, object> { ["n"] = 3 });

        string path = Path.Combine(Application.persistentDataPath, AnalyticsLog.FILE_NAME);
        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);

        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("Gdpr Dialog showed", first.RootElement.GetProperty("event").GetString());
        // An event sent without data has no "data" property at all, not a null one.
        Assert.False(first.RootElement.TryGetProperty("data", out _));

        using var second = JsonDocument.Parse(lines[1]);
        Assert.Equal("watched video for coins",
            second.RootElement.GetProperty("data").GetProperty("CallAskPanelForWachVideo").GetString());

        using var third = JsonDocument.Parse(lines[2]);
        Assert.Equal("quote \" and\nnewline", third.RootElement.GetProperty("event").GetString());
        Assert.Equal(3, third.RootElement.GetProperty("data").GetProperty("n").GetInt32());
    }

    [Fact]
    public void A_folder_where_the_log_should_be_is_set_aside_with_a_warning_and_the_event_is_kept()
    {
        new HeadlessHost();
        string path = Path.Combine(Application.persistentDataPath, AnalyticsLog.FILE_NAME);
        // A folder of the log's name makes it impossible to open a file there.
        Directory.CreateDirectory(path);
        var warnings = new List<string>();
        Debug.LogMessageReceived += Record;
        try
        {
            AnalyticManager.CustomEvent("V2 Accepted");
        }
        finally { Debug.LogMessageReceived -= Record; }
        // Exactly one warning may match, and it must name the path as well as the renaming.
        Assert.Single(warnings, w => w.Contains(path) && w.Contains("renamed"));
        Assert.True(File.Exists(path));
        Assert.Contains("V2 Accepted", File.ReadAllText(path));
        Assert.Single(Directory.GetDirectories(Application.persistentDataPath, AnalyticsLog.FILE_NAME + ".damaged-*"));

        void Record(string message, LogType type) => warnings.Add(message);
    }
}

/*
 * Checks that AnalyticsLog.Append keeps its file one event to a line and inside the data folder.
 * Each test prepares what Append will find at LogPath, either text without a final newline or a
 * symbolic link, and then reads the files back. The HeadlessHost has to come first, because
 * LogPath depends on the data folder in force.
 */
using System.Text.Json;
using Engine;

namespace Game.Tests.progress;

/// <summary>The analytics file as a store of the data folder: whole lines only, never through a link out of it.</summary>
public class AnalyticsLogTests
{
    static string LogPath => Path.Combine(Application.persistentDataPath, AnalyticsLog.FILE_NAME);

    /// <summary>
    /// One last line is cut off in the middle and the other is whole but lacks its newline. Neither
    /// may be changed or joined with the new event.
    /// </summary>
    [Theory]
    [InlineData("{\"time\":\"t\",\"event\":\"cut short")]
    [InlineData("{\"time\":\"t\",\"event\":\"whole\"}")]
    public void An_event_after_a_last_line_without_its_newline_starts_a_line_of_its_own(string last)
    {
        new HeadlessHost();
        File.WriteAllText(LogPath, "{\"time\":\"t\",\"event\":\"first\"}\n" + last);
        AnalyticsLog.Append("level_start", new Dictionary<string, object> { ["level"] = 3 });

        var lines = File.ReadAllLines(LogPath);
        // "first", the unfinished line and the new event make three; had the event been glued to
        // the unfinished line, there would be two.
        Assert.Equal(3, lines.Length);
        Assert.Equal(last, lines[1]);
        using var doc = JsonDocument.Parse(lines[2]);
        Assert.Equal("level_start", doc.RootElement.GetProperty("event").GetString());
        // The newline at the end lets the next event start on a line of its own.
        Assert.EndsWith("\n", File.ReadAllText(LogPath));
    }

    [Fact]
    public void A_link_to_a_file_outside_the_data_folder_is_set_aside_and_the_outside_file_never_grows()
    {
        new HeadlessHost();
        string outside = Path.Combine(Application.NewTemporaryFolder("outside"), "victim.txt");
        File.WriteAllText(outside, "not ours\n");
        File.CreateSymbolicLink(LogPath, outside);

        AnalyticsLog.Append("level_start", null);
        // The second event shows that logging goes on in the file that took the link's place.
        AnalyticsLog.Append("level_end", null);

        Assert.Equal("not ours\n", File.ReadAllText(outside));
        // LinkTarget is null for an ordinary file, so the link itself has been replaced.
        Assert.Null(new FileInfo(LogPath).LinkTarget);
        Assert.Equal(2, File.ReadAllLines(LogPath).Length);
    }

    [Fact]
    public void A_link_to_a_file_inside_the_data_folder_is_written_through()
    {
        new HeadlessHost();
        string inside = Path.Combine(Application.persistentDataPath, "events-archive.jsonl");
        File.WriteAllText(inside, "");
        File.CreateSymbolicLink(LogPath, inside);

        AnalyticsLog.Append("level_start", null);

        // The line arrives in the target, so a link that stays within the folder is followed and
        // not set aside.
        Assert.Single(File.ReadAllLines(inside));
    }
}

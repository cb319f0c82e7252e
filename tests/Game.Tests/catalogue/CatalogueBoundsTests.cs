/*
 * Feeds the catalogue loader records whose numbers, ids or shape are out of bounds and checks the
 * text of the report. Problems in a record end up in loadErrors while loading goes on; a file over
 * the size limit makes LoadFile throw. Messages are matched by their start, their end or a
 * fragment, so a test fixes just the part that it is about.
 */
using Engine;
using Model;

namespace Game.Tests.catalogue;

/// <summary>Unit records outside what the game can price or place are reported by file, record and field, quoted short.</summary>
public class CatalogueBoundsTests
{
    /// <summary>
    /// A valid unit block, so the field under test is the sole thing wrong with a record. It has no
    /// trailing comma and is put last, which is why the fields before it end with one.
    /// </summary>
    const string Tuning = "\"unit\": { \"kind\": \"Warrior\", \"look\": \"swordsman\", \"timeBetweenAttack\": 1, \"maxAttackDistance\": 1.5, \"speed\": 3, \"damage\": 10, \"maxHealth\": 50 }";

    static string File(string record) => "{ \"defendables\": [" + record + "] }";

    /// <summary>
    /// Costs and coins may run from 0 to 1000000 and videos from 0 to 1000; the ability2 row is one
    /// past the top and the videos row is below zero. In the last row the doubled backslash leaves
    /// the escape for the JSON parser to decode, so the control character arrives inside the id.
    /// </summary>
    [Theory]
    [InlineData("\"id\": \"x\", \"name\": \"n\", \"manPower\": 2147483647,", "#0 'x': manPower: 2147483647 is outside 0 to 1000000")]
    [InlineData("\"id\": \"x\", \"name\": \"n\", \"ability2\": 1000001,", "#0 'x': ability2: 1000001 is outside 0 to 1000000")]
    [InlineData("\"id\": \"x\", \"name\": \"n\", \"locked\": true, \"lockDetails\": { \"coinsUnlock\": { \"coins\": 2000000000 } },", "#0 'x': lockDetails.coinsUnlock.coins: 2000000000 is outside 0 to 1000000")]
    [InlineData("\"id\": \"x\", \"name\": \"n\", \"lockDetails\": { \"videoUnlock\": { \"videos\": -2 } },", "#0 'x': lockDetails.videoUnlock.videos: -2 is outside 0 to 1000")]
    [InlineData("\"id\": \"x\\u0007y\", \"name\": \"n\",", "id: contains a control character")]
    public void Out_of_range_values_are_reported_with_the_field(string fields, string message)
    {
        new HeadlessHost();
        var cat = DefendableGroupScriptableObject.FromJson(File("{" + fields + Tuning + "}"), "units_test.json");
        Assert.Empty(cat.defendables);
        Assert.EndsWith(message, Assert.Single(cat.loadErrors));
    }

    [Fact]
    public void A_huge_id_is_refused_and_quoted_in_a_few_dozen_characters()
    {
        new HeadlessHost();
        // Two million characters against a limit of 64. The message gives the real length but must
        // stay under 200 characters, so it cannot quote the id in full.
        string id = new string('q', 2_000_000);
        var cat = DefendableGroupScriptableObject.FromJson(File($"{{ \"id\": \"{id}\", \"name\": \"n\", {Tuning} }}"), "units_test.json");
        string error = Assert.Single(cat.loadErrors);
        Assert.Contains("id: longer than 64 characters (2000000)", error);
        Assert.True(error.Length < 200, error.Length.ToString());
    }

    [Theory]
    [InlineData("{ \"defendables\": [] }", "units_test.json: the catalogue holds no unit kinds")]
    [InlineData("{ \"defendables\": [null] }", "units_test.json: record #0: the record is empty")]
    [InlineData("{ \"defendables\": [{ \"id\": \"x\", \"name\": \"n\", \"unit\": [] }] }", "units_test.json: record #0 'x': The JSON value could not be converted")]
    public void An_empty_or_unusable_catalogue_is_reported(string json, string start)
    {
        new HeadlessHost();
        // Just the start is compared, because in the last row the rest of the message is the JSON
        // library's own wording.
        Assert.StartsWith(start, Assert.Single(DefendableGroupScriptableObject.FromJson(json, "units_test.json").loadErrors));
    }

    [Fact]
    public void A_content_file_far_too_large_to_be_a_catalogue_is_refused_before_it_is_read()
    {
        string path = Path.Combine(Application.NewTemporaryFolder("content"), "units_player.json");
        // SetLength gives the file its size without writing any content, one byte over the limit.
        // The full name System.IO.File is needed because File is a helper method in this class.
        using (var fs = System.IO.File.Create(path)) fs.SetLength(ContentLimits.MAX_FILE_BYTES + 1);
        var e = Assert.Throws<CatalogueException>(() => DefendableGroupScriptableObject.LoadFile(path));
        Assert.StartsWith("units_player.json: the unit catalogue is 16 MiB", e.Message);
    }
}

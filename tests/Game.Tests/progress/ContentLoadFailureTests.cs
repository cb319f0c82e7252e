/*
 * Feeds ResourceManager a player catalogue with a negative or a valid cost and checks the static
 * state that results. Create builds the component from JSON text, host.Step lets it initialise,
 * and the tests then read LoadError, Initialized and the catalogue members. Handlers for
 * LoadFailed and the log have to be attached before Create so that no report is missed.
 */
using Engine;
using Model;

namespace Game.Tests.progress;

/// <summary>Bad content at start-up is a state screens can see and show, not a silent wait or a crash.</summary>
public class ContentLoadFailureTests
{
    const string Tuning = "\"unit\": { \"kind\": \"Warrior\", \"look\": \"swordsman\", \"timeBetweenAttack\": 1, \"maxAttackDistance\": 1.5, \"speed\": 3, \"damage\": 10, \"maxHealth\": 50 }";

    /// <summary>
    /// The costs text is pasted in as raw JSON members and must end with its own comma, because the
    /// unit block follows it; an empty text gives a record without costs.
    /// </summary>
    static string Catalogue(string costs) =>
        $"{{ \"defendables\": [ {{ \"id\": \"swordsman\", \"name\": \"Swordsman\", {costs} {Tuning} }} ] }}";

    static ResourceManager Create(string playerJson)
    {
        var go = new GameObject("ResourceManager");
        using (Runtime.DeferLifecycle())
        {
            var rm = go.AddComponent<ResourceManager>();
            rm._playerDefendableGroupScriptable = DefendableGroupScriptableObject.FromJson(playerJson, "units_player.json");
            // The enemy catalogue is the same valid one in each test, so a failure can come only
            // from the player's JSON.
            rm._enemyDefendableGroupScriptable = DefendableGroupScriptableObject.FromJson(Catalogue(""), "units_enemy.json");
            rm._levelsScriptable = new LevelsScriptable();
        }
        return go.GetComponent<ResourceManager>();
    }

    [Fact]
    public void Bad_content_sets_the_load_error_raises_load_failed_once_and_every_catalogue_read_names_it()
    {
        var host = new HeadlessHost();
        var failures = new List<string>();
        var errors = new List<string>();
        ResourceManager.LoadFailed += failures.Add;
        Debug.LogMessageReceived += (m, t) => { if (t == LogType.Error) errors.Add(m); };
        Create(Catalogue("\"manPower\": -3,"));
        host.Step();
        // The second step shows that a failed load is not reported again on a later frame.
        host.Step();

        // The message joins the name given to FromJson, the record's zero-based index and its id.
        const string message = "units_player.json: record #0 'swordsman': a cost is negative";
        Assert.False(ResourceManager.Initialized);
        Assert.Equal(message, ResourceManager.LoadError);
        Assert.Equal(new[] { message }, failures);
        Assert.Single(errors, e => e.Contains(message));
        // ToList forces the enumeration, so the exception appears even if the property is
        // evaluated lazily.
        Assert.Equal(message, Assert.Throws<CatalogueException>(() => ResourceManager.PlayerDefendables.ToList()).Message);
        Assert.Equal(message, Assert.Throws<CatalogueException>(() => ResourceManager.GetLevel(1)).Message);

        // a later Init does not try again or raise again
        ResourceManager.Instance.Init();
        Assert.Single(failures);
    }

    [Fact]
    public void Good_content_initialises_and_the_next_run_forgets_an_old_failure()
    {
        var host = new HeadlessHost();
        Create(Catalogue("\"manPower\": -3,"));
        host.Step();
        Assert.NotNull(ResourceManager.LoadError);

        // The new host stands for the next run; LoadError, still set from the first half, must be
        // null after a good load.
        host = new HeadlessHost();
        Create(Catalogue("\"manPower\": 1,"));
        host.Step();
        Assert.Null(ResourceManager.LoadError);
        Assert.True(ResourceManager.Initialized);
        Assert.Equal("swordsman", Assert.Single(ResourceManager.PlayerDefendables).id);
    }
}

/*
 * Covers the unit catalogue from JSON text to the units made from it. FromJson turns each good
 * record into an entry of _defendables with a built template, lists bad records in loadErrors and
 * throws if the file as a whole is no catalogue. The defendables property hands out copies of
 * those entries. Init then writes each record into its template's Model, and units instantiated
 * afterwards carry it; tests that need the stored entry or its template go to _defendables
 * directly.
 */
using Engine;
using Model;

namespace Game.Tests.catalogue;

public class CatalogueTests
{
    /// <summary>
    /// A complete, valid unit block; a test that wants a faulty one writes its own.
    /// </summary>
    const string Tuning = "\"unit\": { \"kind\": \"Warrior\", \"look\": \"swordsman\", \"timeBetweenAttack\": 1, \"maxAttackDistance\": 1.5, \"speed\": 3, \"damage\": 10, \"maxHealth\": 50 }";

    /// <summary>
    /// Whatever is passed as extra stands before the unit block and so has to end with a comma. The
    /// three costs differ from each other, so swapped fields would show up in a test.
    /// </summary>
    static string Record(string id, string extra = "") =>
        $"{{ \"id\": \"{id}\", \"name\": \"N {id}\", \"manPower\": 1, \"ability1\": 2, \"ability2\": 3, {extra} {Tuning} }}";

    static string File(params string[] records) => "{ \"defendables\": [" + string.Join(",", records) + "] }";

    [Fact]
    public void Loads_records_in_order_with_costs_and_lock_details()
    {
        new HeadlessHost();
        var json = File(Record("a"), Record("b", "\"locked\": true, \"advance\": true, \"lockDetails\": { \"coinsUnlock\": { \"coins\": 120, \"android\": true } },"));
        var cat = DefendableGroupScriptableObject.FromJson(json, "test.json");

        Assert.Empty(cat.loadErrors);
        var list = cat.defendables.ToList();
        Assert.Equal(new[] { "a", "b" }, list.Select(d => d.id));
        Assert.Equal((2, 3, 1), (list[0].ability1, list[0].ability2, list[0].manPower));
        Assert.False(list[0].locked);
        Assert.True(list[1].locked && list[1].advance);
        // Record b carries lock details and a has none, yet a's LockDetails and both unlock parts
        // can still be read: its coin unlock is there but not Active.
        Assert.Equal(120, list[1].LockDetails.CoinsUnlock.Coins);
        Assert.True(list[1].LockDetails.CoinsUnlock.Active);
        Assert.False(list[0].LockDetails.CoinsUnlock.Active);
        Assert.NotNull(list[0].LockDetails.VideoUnlock);
        Assert.IsType<WarriorDefendable>(list[0].defendablePrefab);
        Assert.NotNull(list[0].icon);
    }

    /// <summary>
    /// Each row breaks one thing and gives the label expected in the report. The id follows the
    /// record number when there is one to quote; the row without an id is known by its number
    /// alone.
    /// </summary>
    [Theory]
    [InlineData("{ \"id\": \"x,y\", \"name\": \"n\", " + Tuning + " }", "#0 'x,y'", "comma")]
    [InlineData("{ \"name\": \"n\", " + Tuning + " }", "#0", "id is missing")]
    [InlineData("{ \"id\": \"x\", \"name\": \"n\", \"manPower\": \"lots\", " + Tuning + " }", "#0 'x'", "manPower")]
    [InlineData("{ \"id\": \"x\", \"name\": \"n\" }", "#0 'x'", "tuning is missing")]
    [InlineData("{ \"id\": \"x\", \"name\": \"n\", \"unit\": { \"kind\": \"Dragon\", \"maxHealth\": 5 } }", "#0 'x'", "")]
    [InlineData("{ \"id\": \"x\", \"name\": \"n\", \"unit\": { \"kind\": \"Catapult\", \"look\": \"catapult\", \"maxHealth\": 5 } }", "#0 'x'", "blastRadius")]
    public void A_bad_record_is_left_out_and_reported_with_file_and_record(string bad, string label, string reason)
    {
        new HeadlessHost();
        // The bad record comes first, so the good one behind it proves that loading goes on after
        // a failure.
        var cat = DefendableGroupScriptableObject.FromJson(File(bad, Record("good")), "units_test.json");

        Assert.Equal(new[] { "good" }, cat.defendables.Select(d => d.id));
        var error = Assert.Single(cat.loadErrors);
        Assert.StartsWith("units_test.json: record " + label, error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_repeated_id_keeps_the_first_record()
    {
        new HeadlessHost();
        var cat = DefendableGroupScriptableObject.FromJson(File(Record("a"), Record("a")), "t.json");
        Assert.Single(cat.defendables);
        Assert.Contains("used twice", Assert.Single(cat.loadErrors));
    }

    /// <summary>
    /// Here the fault lies in the file as a whole: text that is no JSON, an array at the top, or an
    /// object without the defendables list. There are no records to keep, so the loader throws
    /// rather than filling loadErrors.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"units\": [] }")]
    public void A_file_that_is_no_catalogue_throws_with_its_name(string json)
    {
        new HeadlessHost();
        var e = Assert.Throws<CatalogueException>(() => DefendableGroupScriptableObject.FromJson(json, "broken.json"));
        Assert.StartsWith("broken.json:", e.Message);
    }

    [Fact]
    public void Empty_catalogue_has_no_records()
    {
        Assert.Empty(new DefendableGroupScriptableObject().defendables);
    }

    [Fact]
    public void Defendables_hands_out_copies()
    {
        new HeadlessHost();
        var cat = DefendableGroupScriptableObject.FromJson(File(Record("a")), "t.json");
        var first = cat.defendables.First();
        // The copy is compared with the stored entry and then with a second read, so neither
        // changing the list nor caching one copy for all callers would pass.
        Assert.NotSame(first, cat._defendables[0]);
        Assert.NotSame(first, cat.defendables.First());
        Assert.Equal("a", first.id);
    }

    [Fact]
    public void Init_gives_each_template_its_record_and_units_made_from_it_carry_it()
    {
        var host = new HeadlessHost();
        var cat = DefendableGroupScriptableObject.FromJson(File(Record("a"), Record("b")), "t.json");
        var templateA = cat._defendables[0].defendablePrefab;
        // Before Init the template has a Model, but an empty one; loading alone does not link the
        // two.
        Assert.Null(templateA.Model.id);

        cat.Init();

        Assert.Equal("a", templateA.Model.id);
        Assert.Equal("b", cat._defendables[1].defendablePrefab.Model.id);
        // Made after Init on purpose: the unit gets its Model by being copied from the template,
        // so one made earlier would lack the record.
        var unit = EngineObject.Instantiate(templateA);
        Assert.Equal("a", unit.Model.id);
        Assert.Equal("N a", unit.Model.name);
        Assert.False(cat.initialized);
    }

    [Fact]
    public void Init_with_a_shared_template_lets_the_later_record_win()
    {
        new HeadlessHost();
        var cat = DefendableGroupScriptableObject.FromJson(File(Record("a"), Record("b")), "t.json");
        var shared = cat._defendables[0].defendablePrefab;
        var b = cat._defendables[1];
        // Rebuilds record b with a's template, so that both entries point to one prefab. Init goes
        // through the list in order, and the second write replaces the first.
        cat._defendables[1] = new Model.Defendable(b.id, b.name, b.icon, b.locked, new Abilities(b), b.advance, shared, b.LockDetails);

        cat.Init();

        Assert.Equal("b", shared.Model.id);
    }

    [Fact]
    public void Record_copy_constructor_copies_all_values()
    {
        new HeadlessHost();
        var cat = DefendableGroupScriptableObject.FromJson(File(Record("b", "\"locked\": true, \"advance\": true,")), "t.json");
        // Taken from _defendables, since the defendables property would already return a copy and
        // the constructor would be tested against its own output.
        var src = cat._defendables[0];
        var copy = new Model.Defendable(src);
        Assert.Equal((src.id, src.name, src.icon, src.locked, src.manPower, src.ability1, src.ability2, src.advance, src.defendablePrefab, src.LockDetails),
            (copy.id, copy.name, copy.icon, copy.locked, copy.manPower, copy.ability1, copy.ability2, copy.advance, copy.defendablePrefab, copy.LockDetails));
    }

    [Fact]
    public void A_record_is_made_only_empty_or_as_a_copy_of_another_unit_description()
    {
        // GetConstructors returns public ones alone, so the constructor with eight arguments used
        // above does not appear here. Sorting makes the result independent of the order in which
        // reflection lists them.
        var shapes = typeof(Model.Defendable).GetConstructors()
            .Select(c => string.Join(",", c.GetParameters().Select(p => p.ParameterType.Name)))
            .OrderBy(x => x);
        Assert.Equal(new[] { "", nameof(Model.IDefendable) }, shapes);
        // CanWrite is true for a private setter as well, so every public property must have no
        // setter at all.
        Assert.All(typeof(Model.Defendable).GetProperties(), p => Assert.False(p.CanWrite, p.Name));
    }
}

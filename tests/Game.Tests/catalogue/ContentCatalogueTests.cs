/*
 * Loads the shipped player and enemy unit catalogues through the game's own loader and checks the
 * rules their entries must meet, then checks that loading an absent file fails with an error that
 * starts with the file name.
 */
using Engine;
using Model;

namespace Game.Tests.catalogue;

public class ContentCatalogueTests
{
    [Fact]
    public void Shipped_catalogues_load_cleanly_with_ids_unique_across_both()
    {
        new HeadlessHost();
        var player = DefendableGroupScriptableObject.LoadContent(DefendableCatalogueJson.PLAYER_FILE);
        var enemy = DefendableGroupScriptableObject.LoadContent(DefendableCatalogueJson.ENEMY_FILE);

        Assert.Empty(player.loadErrors);
        Assert.Empty(enemy.loadErrors);
        var all = player.defendables.Concat(enemy.defendables).ToList();
        // A repeated id makes the distinct count smaller than the full count; the comparison is
        // ordinal, so ids that differ only in case count as two.
        Assert.Equal(all.Count, all.Select(d => d.id).Distinct(StringComparer.Ordinal).Count());
        // Armies are stored as ids joined by commas, so a comma inside an id would shift the cells
        // after it.
        Assert.All(all, d => Assert.DoesNotContain(',', d.id));
        Assert.All(all, d => Assert.NotNull(d.LockDetails?.CoinsUnlock));
        Assert.All(all, d => Assert.NotNull(d.LockDetails?.VideoUnlock));
        Assert.True(player.defendables.Count() >= 8);
        Assert.Contains(player.defendables, d => d.advance);
        Assert.Contains(player.defendables, d => !d.advance);
        // every kind that starts locked can be bought
        Assert.All(player.defendables.Where(d => d.locked), d => Assert.True(d.LockDetails.CoinsUnlock.Active && d.LockDetails.CoinsUnlock.Coins > 0));
    }

    [Fact]
    public void Missing_file_throws_with_its_name()
    {
        var e = Assert.Throws<CatalogueException>(() => DefendableGroupScriptableObject.LoadFile("/nonexistent/units_x.json"));
        Assert.StartsWith("units_x.json:", e.Message);
    }
}

/*
 * Checks painting and erasing on the placement grid, the budget limits on it, and the square
 * layout that supplies its cells. The first test class mostly drives an open scene through
 * PlacementFixture strokes and clicks, then reads unit ids, counts and budget totals back. The
 * layout tests build a bare canvas instead and either call Init directly or step the host until
 * the layout sets itself up. Grid positions are x, y from the bottom left, so (0, 9) is the
 * top-left tile.
 */
using System.Numerics;
using Engine;
using Map;
using Model;

namespace Game.Tests.placement;

public class PlacementGridTests
{
    static readonly Abilities PLENTY = new(1000, 1000, 1000);

    [Fact]
    public void A_stroke_paints_each_tile_of_a_row_once_and_a_second_stroke_erases_it()
    {
        using var f = new PlacementFixture();
        f.Open(PlacementFixture.LevelRecord(budget: PLENTY));
        int updates = 0;
        f.Grid.MapUpdated += _ => updates++;
        Assert.False(f.Screen._playBtn.interactable);

        // Stroke sends 19 moves over these ten tiles, about two for each, so ten updates show that
        // a tile reacts once per stroke.
        f.Stroke((0, 9), (9, 9));

        Assert.Equal(10, updates);
        for (int x = 0; x < 10; x++) Assert.Equal("sword", f.Id(x, 9));
        Assert.Equal(10, f.Count());
        Assert.True(f.Screen._playBtn.interactable);

        f.Stroke((0, 9), (9, 9));

        Assert.Equal(20, updates);
        Assert.Equal(0, f.Count());
        Assert.False(f.Screen._playBtn.interactable);
    }

    [Fact]
    public void Moving_without_a_press_only_lights_the_tile_under_the_pointer()
    {
        using var f = new PlacementFixture();
        f.Open(PlacementFixture.LevelRecord(budget: PLENTY));
        for (int x = 0; x < 10; x++) f.Host.PointerMove(f.TileAt(x, 5));

        Assert.Equal(0, f.Count());
        Assert.True(f.Tile(9, 5).hoverGO.activeSelf);
        Assert.False(f.Tile(8, 5).hoverGO.activeSelf);
    }

    [Fact]
    public void A_right_button_stroke_erases_and_never_paints()
    {
        using var f = new PlacementFixture();
        f.Open(PlacementFixture.LevelRecord(budget: PLENTY));
        f.Stroke((0, 0), (4, 0));
        Assert.Equal(5, f.Count());

        // The stroke runs past the units at 2 to 4 onto empty tiles 5 to 7, which must stay empty:
        // a toggle would have filled them.
        f.Stroke((2, 0), (7, 0), button: 1);

        Assert.Equal(new[] { "sword", "sword", null, null, null, null, null, null, null, null },
            Enumerable.Range(0, 10).Select(x => f.Id(x, 0)));
    }

    // sword costs (10, 0, 1), tank (0, 5, 1), free (0, 0, 0)
    [Theory]
    [InlineData("sword", 30, 100, 100, 3)] // ability 1 runs out; the third unit reaches the maximum exactly
    [InlineData("tank", 100, 12, 100, 2)]  // ability 2 runs out
    [InlineData("sword", 100, 0, 4, 4)]    // man power runs out
    [InlineData("free", 0, 0, 0, 10)]      // a unit that costs nothing always fits
    public void The_budget_refuses_the_unit_that_would_exceed_any_resource(string unit, int a1, int a2, int mp, int placed)
    {
        using var f = new PlacementFixture();
        f.Open(PlacementFixture.LevelRecord(budget: new Abilities(a1, a2, mp)));
        f.Click(f.Card(unit));
        Assert.Equal(unit, f.Picker.selectedDefendable?.id);

        // The stroke crosses ten tiles and the budget decides how many are filled: with 12 of
        // ability 2, a tank at 5 each fits twice, since a third would make 15.
        f.Stroke((0, 3), (9, 3));

        Assert.Equal(placed, f.Count());
        var total = new Abilities(f.Screen.ActiveAbilities);
        Assert.False(total.GreaterThanInAnyProperties(new Abilities(a1, a2, mp)));
    }

    [Fact]
    public void Removing_a_unit_frees_its_cost_at_once()
    {
        using var f = new PlacementFixture();
        f.Open(PlacementFixture.LevelRecord(budget: new Abilities(30, 0, 10)));
        f.Stroke((0, 0), (3, 0));
        Assert.Equal(3, f.Count());
        Assert.Null(f.Id(3, 0));
        f.Host.Step(2);
        Assert.Equal("30 / 30", f.Screen.ability1Txt.text);
        Assert.True(f.Screen._budgetBars[1].AtLimit);

        // The grid is at its limit of 30, so the click on (5, 5) can place a sword only because
        // clearing (1, 0) has already brought the total down to 20.
        f.Host.Click(f.TileAt(1, 0));
        f.Host.Click(f.TileAt(5, 5));

        Assert.Null(f.Id(1, 0));
        Assert.Equal("sword", f.Id(5, 5));
        Assert.Equal(new Abilities(30, 0, 3), new Abilities(f.Screen.ActiveAbilities));
    }

    [Fact]
    public void A_touch_without_a_provider_is_reported_and_changes_nothing()
    {
        using var f = new PlacementFixture();
        f.Open(PlacementFixture.LevelRecord(budget: PLENTY));
        f.Grid.DefendableProvider = null;

        f.Host.Click(f.TileAt(2, 2));

        Assert.Contains(f.Log, m => m.Contains(MapPanel.NO_PROVIDER));
        Assert.Equal(0, f.Count());
    }

    [Fact]
    public void Writing_an_army_of_other_dimensions_is_refused_and_leaves_the_tiles()
    {
        using var f = new PlacementFixture();
        f.Open(PlacementFixture.LevelRecord(budget: PLENTY));
        f.Host.Click(f.TileAt(4, 4));

        var e = Assert.Throws<InvalidDataException>(() => f.Grid.Defendables = new Model.IDefendable[10, 9]);

        Assert.Equal(MapPanel.INVALID_DIMENSION, e.Message);
        Assert.Equal("sword", f.Id(4, 4));
    }

    /// <summary>
    /// Hands the panel a 10 by 9 cell array with null entries, so that filling fails on its
    /// dimensions; the layout itself builds n by n cells and could not produce this case.
    /// </summary>
    sealed class NotSquarePanel : MapPanel
    {
        protected override MapTileUI[,] CellGrid() => new MapTileUI[10, 9];
    }

    [Fact]
    public void Filling_a_grid_whose_tiles_are_not_square_fails()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        Debug.LogMessageReceived += (m, _) => log.Add(m);
        var canvas = UI.CreateCanvas("Canvas");
        var go = UI.CreateUIObject("Grid", canvas.transform).gameObject;
        var layout = go.AddComponent<GridLayoutMap>();
        var panel = go.AddComponent<NotSquarePanel>();
        panel.gridLayout = layout;

        panel.Init(new MapPanel.InitParams());
        host.Step(3);

        Assert.Contains(log, m => m.Contains(MapPanel.NOT_SQUARE));
        Assert.False(panel.initialized);
    }
}

public class GridLayoutTests
{
    /// <summary>
    /// Children are added before the component, and row count and prefab are set before a frame
    /// runs, so the layout finds them all in place when it initialises.
    /// </summary>
    static GridLayoutMono Layout(int rows, int children)
    {
        var canvas = UI.CreateCanvas("Canvas");
        var rt = UI.CreateUIObject("Layout", canvas.transform);
        rt.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300, 300));
        var template = GameObject.CreateTemplate("Cell");
        template.AddComponent<RectTransform>();
        for (int i = 0; i < children; i++) UI.CreateUIObject("Child" + i, rt);
        var layout = rt.gameObject.AddComponent<GridLayoutMono>();
        layout.rowCountSer = rows;
        layout.cellPrefab = template.transform;
        return layout;
    }

    /// <summary>
    /// Row counts below 1 become 1. From 12 children a 3 by 3 layout drops three, from 5 it adds
    /// four; childCount is read straight after Init, so surplus cells must already be detached.
    /// </summary>
    [Theory]
    [InlineData(3, 12, 3)]
    [InlineData(3, 5, 3)]
    [InlineData(0, 4, 1)]
    [InlineData(-2, 0, 1)]
    [InlineData(10, 0, 10)]
    public void The_layout_ends_with_exactly_n_by_n_cells(int rows, int children, int n)
    {
        new HeadlessHost();
        var layout = Layout(rows, children);
        var first = children > 0 ? layout.transform.GetChild(0) : null;

        Assert.Empty(layout.cellGrid); // inert before its first frame has passed
        layout.Init();

        Assert.Equal(n, layout.RowCount);
        Assert.Equal(n * n, layout.transform.childCount);
        Assert.Equal(n * n, layout.Cells.Count);
        if (first != null) Assert.Same(first, layout.Cells[0]);
    }

    [Fact]
    public void Cells_are_indexed_like_army_maps_from_the_bottom_left()
    {
        var host = new HeadlessHost();
        var layout = Layout(10, 0);
        host.Step(3);

        Assert.True(layout.Inilized);
        var grid = layout.cellGrid;
        // Cells run row by row from the top left while the grid counts y upwards, so for ten rows
        // the index is (9 - y) * 10 + x: grid[9, 0] is 9 * 10 + 9 = 99.
        Assert.Same(layout.Cells[0], grid[0, 9]);
        Assert.Same(layout.Cells[9], grid[9, 9]);
        Assert.Same(layout.Cells[90], grid[0, 0]);
        Assert.Same(layout.Cells[99], grid[9, 0]);
    }

    [Fact]
    public void The_ability_adapter_never_goes_below_zero()
    {
        var adapter = new MapPanel.AbilityAdapter(new Abilities(5, 5, 5));
        // Used amounts start at zero with 5 as the limit of each. The first Add gives (2, 0, 1);
        // the second would reach 6 and is refused without a change; removing 3 from 2 stops at 0.
        Assert.True(adapter.Add(new Abilities(2, 0, 1)));
        Assert.False(adapter.Add(new Abilities(4, 0, 0)));
        adapter.Remove(new Abilities(3, 0, 0));
        Assert.Equal(new Abilities(0, 0, 1), new Abilities(adapter));
    }
}

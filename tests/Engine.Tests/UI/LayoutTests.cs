/*
 * Checks where grid, vertical and horizontal layout groups put their children, measured as screen
 * rectangles on a canvas at scale 1. Tests build a container with UiFixture.Box, add a group,
 * create children with Cells and then force a canvas update, because the rectangles are only
 * meaningful once layout has run. DeferredGrid takes another path: it configures and fills itself
 * from a coroutine, and the test steps frames instead. Expected values are worked out by hand from
 * padding, spacing and cell size.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Children are created in list order, so a list index is also the child's place in the layout
    /// when the parent starts out empty.
    /// </summary>
    static List<RectTransform> Cells(Transform parent, int n)
    {
        var list = new List<RectTransform>();
        for (int i = 0; i < n; i++) list.Add(Engine.UI.CreateUIObject("cell" + i, parent));
        return list;
    }

    [Theory]
    [InlineData(600f, 600f, 0, 0f)]
    [InlineData(600f, 600f, 12, 4f)]
    [InlineData(517f, 517f, 7, 3.3f)]   // sizes that do not divide evenly
    [InlineData(700f, 640f, 10, 2.5f)]  // not square: cells are not square either
    public void A_10_by_10_grid_fills_its_rectangle_exactly(float w, float h, int pad, float spacing)
    {
        var f = new UiFixture();
        var grid = UiFixture.Box(f.root, "grid", 40, 30, w, h);
        var layout = grid.gameObject.AddComponent<GridLayoutGroup>();
        const int n = 10;
        layout.padding = new RectOffset(pad, pad, pad, pad);
        // Ten cells have nine gaps between them. For 517 with padding 7 and spacing 3.3 the cell
        // width is (517 - 29.7 - 14) / 10 = 47.33.
        layout.spacing = new Vector2(spacing, spacing);
        // the cell size the placement grid computes from its rectangle
        layout.cellSize = new Vector2((w - spacing * (n - 1) - 2 * pad) / n, (h - spacing * (n - 1) - 2 * pad) / n);
        var cells = Cells(grid, n * n);
        Canvas.ForceUpdateCanvases();

        var first = cells[0].GetScreenRect();
        var last = cells[n * n - 1].GetScreenRect();
        // The container starts at (40, 30), so those offsets are part of each expected coordinate.
        // Checking the far edges of the last cell catches an error that builds up over ten steps.
        Assert.Equal(40f + pad, first.x, 2);
        Assert.Equal(30f + pad, first.y, 2);
        Assert.Equal(40f + w - pad, last.xMax, 2);
        Assert.Equal(30f + h - pad, last.yMax, 2);
        for (int i = 0; i < n * n; i++)
        {
            var r = cells[i].GetScreenRect();
            // Cells run row by row: index 23 is column 3 of row 2.
            int col = i % n, row = i / n;
            Assert.Equal(40f + pad + col * (layout.cellSize.X + spacing), r.x, 2);
            Assert.Equal(30f + pad + row * (layout.cellSize.Y + spacing), r.y, 2);
            Assert.Equal(layout.cellSize.X, r.width, 2);
        }
    }

    [Fact]
    public void Grid_fills_rows_from_the_top_left_and_aligns_a_partial_grid()
    {
        var f = new UiFixture();
        var grid = UiFixture.Box(f.root, "grid", 0, 0, 300, 300);
        var layout = grid.gameObject.AddComponent<GridLayoutGroup>();
        layout.cellSize = new Vector2(100, 100);
        layout.childAlignment = TextAnchor.MiddleCenter;
        var cells = Cells(grid, 4); // 3 columns fit: rows of 3 and 1, centred as a 3 by 2 block
        Canvas.ForceUpdateCanvases();
        // Two rows take 200 of the 300 units, and half of the remaining 100 goes above them, hence
        // y = 50. The lone fourth cell stays at x = 0 because the block is aligned as a whole, not
        // row by row.
        Assert.Equal(new Rect(0, 50, 100, 100), cells[0].GetScreenRect());
        Assert.Equal(new Rect(200, 50, 100, 100), cells[2].GetScreenRect());
        Assert.Equal(new Rect(0, 150, 100, 100), cells[3].GetScreenRect());
    }

    sealed class DeferredGrid : GridLayoutGroup
    {
        public int rows = 3;
        public bool ready;
        protected internal override void Start() => StartCoroutine(Fill());

        System.Collections.IEnumerator Fill()
        {
            // Gives up the rest of this frame, so the size is read and the cells are created when
            // the routine resumes.
            yield return null;
            var size = rectTransform.rect.size;
            // The 300 by 300 container divided by 3 gives cells of 100 by 100. Fixing the column
            // count to the same number keeps the grid at three columns.
            cellSize = new Vector2(size.X / rows, size.Y / rows);
            constraint = Constraint.FixedColumnCount;
            constraintCount = rows;
            for (int i = 0; i < rows * rows; i++) Engine.UI.CreateUIObject("cell" + i, transform);
            ready = true;
        }
    }

    [Fact]
    public void A_grid_subclass_can_run_a_routine_and_fill_itself_a_frame_later()
    {
        var f = new UiFixture();
        var grid = UiFixture.Box(f.root, "grid", 0, 0, 300, 300).gameObject.AddComponent<DeferredGrid>();
        // The first frame gets the routine no further than its yield, so the grid must still be
        // unfilled; the following frames let it finish.
        f.host.Step();
        Assert.False(grid.ready);
        f.host.Step(2);
        Assert.True(grid.ready);
        // Index 8 is the ninth cell, in column 2 and row 2, so it starts at (200, 200).
        var last = (RectTransform)grid.transform.GetChild(8);
        Assert.Equal(new Rect(200, 200, 100, 100), last.GetScreenRect());
    }

    [Fact]
    public void Inactive_children_take_no_cell()
    {
        var f = new UiFixture();
        var grid = UiFixture.Box(f.root, "grid", 0, 0, 300, 100);
        var layout = grid.gameObject.AddComponent<GridLayoutGroup>();
        layout.cellSize = new Vector2(100, 100);
        var cells = Cells(grid, 3);
        // With the first cell inactive the other two move up one place, to x = 0 and x = 100,
        // instead of leaving a hole.
        cells[0].gameObject.SetActive(false);
        Canvas.ForceUpdateCanvases();
        Assert.Equal(0f, cells[1].GetScreenRect().x, 2);
        Assert.Equal(100f, cells[2].GetScreenRect().x, 2);
    }

    [Fact]
    public void Vertical_group_with_size_fitter_stacks_children_and_grows_its_content()
    {
        var f = new UiFixture();
        var content = UiFixture.Box(f.root, "content", 0, 0, 200, 10);
        var v = content.gameObject.AddComponent<VerticalLayoutGroup>();
        v.padding = new RectOffset(5, 5, 10, 10);
        v.spacing = 4;
        // With height control and expansion off, each child keeps the 50 units from its own
        // sizeDelta. Its width of 0 is still replaced by the group: 200 less 5 on either side is
        // 190.
        v.childControlHeight = false;
        v.childForceExpandHeight = false;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var items = Cells(content, 3);
        foreach (var it in items) it.sizeDelta = new Vector2(0, 50);
        Canvas.ForceUpdateCanvases();
        // Gives 178, replacing the height of 10 the container was created with. Each child starts
        // 54 below the one before it: 10, 64, 118.
        Assert.Equal(10 + 3 * 50 + 2 * 4 + 10, content.rect.height, 2);
        Assert.Equal(new Rect(5, 10, 190, 50), items[0].GetScreenRect());
        Assert.Equal(new Rect(5, 64, 190, 50), items[1].GetScreenRect());
        Assert.Equal(118f, items[2].GetScreenRect().y, 2);
    }

    [Fact]
    public void Horizontal_group_shares_free_width_between_flexible_children()
    {
        var f = new UiFixture();
        var row = UiFixture.Box(f.root, "row", 0, 0, 310, 40);
        var h = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 10;
        var items = Cells(row, 3);
        items[1].gameObject.AddComponent<LayoutElement>().flexibleWidth = 2; // twice the share
        Canvas.ForceUpdateCanvases();
        // 290 free units shared 1 : 2 : 1 (the others expand with a weight of 1)
        Assert.Equal(72.5f, items[0].rect.width, 2);
        Assert.Equal(145f, items[1].rect.width, 2);
        Assert.Equal(237.5f, items[2].GetScreenRect().x, 2);
        Assert.Equal(40f, items[2].rect.height, 2);
    }
}

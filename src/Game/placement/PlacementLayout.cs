namespace Map;

/// <summary>
/// Keeps the placement screen readable at any window size: the grid stays the largest square that
/// fits the left side under the header, and the right column takes the rest of the width. Runs
/// before the layout pass each frame.
/// </summary>
public class PlacementLayout : MonoBehaviour
{
    public RectTransform root;
    public RectTransform grid;
    public RectTransform column;
    public float margin = 24f, top = 84f, minColumnWidth = 580f, maxColumnWidth = 640f;

    Vector2 _appliedFor = new(-1, -1);

    protected override void Start() => Apply();

    // only when the window's size changed, so an idle screen does not lay itself out every frame
    protected override void LateUpdate()
    {
        if (root && root.rect.size != _appliedFor) Apply();
    }

    public void Apply()
    {
        if (!root || !grid || !column) return;
        var size = root.rect.size;
        _appliedFor = size;
        float height = size.Y - top - margin;
        float side = Math.Max(120f, Math.Min(height, size.X - 3 * margin - minColumnWidth));
        float columnWidth = Math.Min(maxColumnWidth, size.X - 3 * margin - side);
        grid.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(margin, top), new Vector2(side, side));
        column.Set(new Vector2(0, 0), new Vector2(0, 1), Vector2.Zero, new Vector2(2 * margin + side, top),
            new Vector2(columnWidth, -top - margin));
    }
}

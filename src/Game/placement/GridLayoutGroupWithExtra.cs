using System.Collections;

/// <summary>
/// A grid layout of N by N square-filling cells of component type T. It sizes its cells to fill its
/// rectangle (minus padding and spacing), creates or destroys cells from <see cref="cellPrefab"/> to
/// have exactly N·N, and hands them out as an N by N array indexed like army maps: cell k of the
/// child order goes to [k mod N, N-1-(k div N)], so x is the column from the left and y the row from
/// the bottom. Inert until a frame after its first frame starts (<see cref="Start"/>), then
/// <see cref="Init"/> runs once; <see cref="cellGrid"/> is 0 by 0 until then.
/// </summary>
public class GridLayoutGroupWithExtra<T> : GridLayoutGroup, IRefreshable where T : Component
{
    public const int DEFAULT_ROWS = 10;

    [SerializeField] internal int _padding;
    [SerializeField] internal float _spacing;
    [SerializeField] public int rowCountSer = DEFAULT_ROWS;
    [SerializeField] public T cellPrefab;

    readonly List<T> _cellList = new();
    int _rowCount;
    bool _inilized;

    public bool Inilized => _inilized;

    /// <summary>N. Writing a different value stores it and refreshes the cells.</summary>
    public int RowCount
    {
        get => _rowCount;
        set
        {
            if (value == _rowCount) return;
            _rowCount = value;
            Refresh();
        }
    }

    public IReadOnlyList<T> Cells => _cellList;

    /// <summary>One cell's size from the current rectangle, padding and spacing.</summary>
    public Vector2 TileSize
    {
        get
        {
            int n = Math.Max(1, _rowCount);
            var size = rectTransform.rect.size;
            float w = (size.X - spacing.X * (n - 1) - padding.left - padding.right) / n;
            float h = (size.Y - spacing.Y * (n - 1) - padding.top - padding.bottom) / n;
            return new Vector2(w, h);
        }
    }

    /// <summary>A new N by N array of the cells; cells beyond the list's end stay missing.</summary>
    public T[,] cellGrid
    {
        get
        {
            int n = _rowCount;
            var grid = new T[n, n];
            for (int k = 0; k < _cellList.Count && k < n * n; k++)
                grid[k % n, n - 1 - k / n] = _cellList[k];
            return grid;
        }
    }

    protected override void Awake() => base.Awake();

    protected override void Start()
    {
        base.Start();
        StartCoroutine(InitNextFrame());
    }

    IEnumerator InitNextFrame()
    {
        yield return null;
        Init();
    }

    public void Init()
    {
        if (_inilized) return;
        if (rowCountSer < 1) rowCountSer = 1;
        padding = new RectOffset(_padding, _padding, _padding, _padding);
        spacing = new Vector2(_spacing, _spacing);
        // the first call always changes 0 to N, so it always refreshes
        if (RowCount != rowCountSer) RowCount = rowCountSer;
        _cellList.Clear();
        foreach (var child in transform)
        {
            var cell = child.gameObject.GetComponent<T>();
            if (cell) _cellList.Add(cell);
        }
        cellSize = TileSize;
        _inilized = true;
    }

    public virtual void Refresh()
    {
        if (!cellPrefab) return;
        Init();
        cellSize = TileSize;
        int want = _rowCount * _rowCount;
        while (_cellList.Count < want)
        {
            var cell = Instantiate(cellPrefab, transform);
            cell.transform.localScale = Vector3.One;
            cell.gameObject.name = cellPrefab.gameObject.name;
            _cellList.Add(cell);
        }
        while (_cellList.Count > want)
        {
            var last = _cellList[^1];
            _cellList.RemoveAt(_cellList.Count - 1);
            if (last) DestroyImmediate(last.gameObject);
        }
    }

    /// <summary>The window may have been resized: keep the cells filling the rectangle.</summary>
    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (!_inilized) return;
        var size = TileSize;
        if (size != cellSize) cellSize = size;
    }
}

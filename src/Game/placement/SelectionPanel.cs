/// <summary>
/// A single-selection group: at most one of its toggles is selected. A toggle's own
/// <see cref="IToggle.OnSelect"/> reaches <see cref="OnSelectTile"/>, which by default selects it.
/// Writing <see cref="selectedTile"/> deselects the previous toggle, selects the new one and raises
/// <see cref="OnSelectionChanged"/>; writing the toggle already selected does nothing.
/// </summary>
public class SelectionPanel : MonoBehaviour
{
    readonly List<IToggle> _tileList = new();
    IToggle _selectedTile;

    /// <summary>The toggles in the order given to <see cref="InitTiles"/>.</summary>
    public List<IToggle> tileList => _tileList;

    /// <summary>Raised with the panel after its selection changed.</summary>
    public event Action<SelectionPanel> OnSelectionChanged;

    public IToggle selectedTile
    {
        get => _selectedTile;
        set
        {
            if (ReferenceEquals(value, _selectedTile)) return;
            if (_selectedTile != null) _selectedTile.selected = false;
            _selectedTile = value;
            if (_selectedTile != null) _selectedTile.selected = true;
            OnSelectionChanged?.Invoke(this);
        }
    }

    public void InitTiles(IToggle[] tiles)
    {
        foreach (var tile in tiles)
        {
            tile.OnSelect += OnSelectTile;
            _tileList.Add(tile);
        }
    }

    public virtual void OnSelectTile(IToggle tile) => selectedTile = tile;
}

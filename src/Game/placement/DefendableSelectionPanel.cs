namespace Map;

/// <summary>
/// The unit picker: a basic and an advanced tab of unit cards (by the unit's <c>advance</c> flag),
/// each listing the unlocked kinds first and then the locked ones, in catalogue order within each
/// group. Switching tabs clears the previous tab and selects the new tab's first card when it is
/// unlocked, so at most one card is selected. Owners read <see cref="selectedDefendable"/> whenever
/// a grid tile asks for a unit. Built once by <see cref="Init"/>, after the catalogue is ready.
/// </summary>
public class DefendableSelectionPanel : SelectionPanel, IInitializable<IEnumerable<Model.IDefendable>>
{
    [Serializable]
    public struct ButtonAndDefendableSelectionTab
    {
        public Toggle btn;
        public DefendableSelectionTab defendableSelectionTab;

        public ButtonAndDefendableSelectionTab(Toggle btn, DefendableSelectionTab tab)
        {
            this.btn = btn;
            defendableSelectionTab = tab;
        }
    }

    /// <summary>The toggle that stands for one tab in the picker's own selection group.</summary>
    public sealed class SelectionTab : IToggle, IDisposable
    {
        readonly ButtonAndDefendableSelectionTab _pair;
        Action<IToggle> _onSelect;

        public SelectionTab(ButtonAndDefendableSelectionTab pair)
        {
            _pair = pair;
            if (_pair.btn) _pair.btn.OnSelect += OnButtonSelected;
        }

        public event Action<IToggle> OnSelect
        {
            add => _onSelect += value;
            remove => _onSelect -= value;
        }

        public DefendableSelectionTab defendableSelectionTab => _pair.defendableSelectionTab;

        /// <summary>Whether the tab is shown; writing shows or hides it and marks its button.</summary>
        public bool selected
        {
            get => _pair.defendableSelectionTab && _pair.defendableSelectionTab.gameObject.activeSelf;
            set
            {
                if (_pair.defendableSelectionTab) _pair.defendableSelectionTab.gameObject.SetActive(value);
                if (_pair.btn) _pair.btn.selected = value;
            }
        }

        void OnButtonSelected(IToggle _) => _onSelect?.Invoke(this);

        public void Dispose()
        {
            if (_pair.btn) _pair.btn.OnSelect -= OnButtonSelected;
        }
    }

    /// <summary>Element 0 is the basic tab, element 1 the advanced tab (editor-set).</summary>
    public ButtonAndDefendableSelectionTab[] basicAndAdvanceSelectionTabs = Array.Empty<ButtonAndDefendableSelectionTab>();
    /// <summary>Template of one unit card (editor-set).</summary>
    public DefendableTileUI defendableTilePrefab;
    /// <summary>The side whose colour the cards draw their units in; set before <see cref="Init"/>.</summary>
    public TeamTitle IconTeam { get; set; } = TeamTitle.Blue;

    bool _initialized;

    public bool initialized => _initialized;

    /// <summary>Raised with a card and true when the pointer enters it, false when it leaves (for a tooltip).</summary>
    public event Action<DefendableTileUI, bool> TileHovered;

    public DefendableSelectionTab basicDefendableSelectionTab =>
        basicAndAdvanceSelectionTabs.Length > 0 ? basicAndAdvanceSelectionTabs[0].defendableSelectionTab : null;

    public DefendableSelectionTab advancedDefendableSelectionTab =>
        basicAndAdvanceSelectionTabs.Length > 1 ? basicAndAdvanceSelectionTabs[1].defendableSelectionTab : null;

    /// <summary>The unit of the basic tab's selected card, else of the advanced tab's, else none.</summary>
    public Model.IDefendable selectedDefendable =>
        SelectedOf(basicDefendableSelectionTab) ?? SelectedOf(advancedDefendableSelectionTab);

    static Model.IDefendable SelectedOf(DefendableSelectionTab tab) =>
        tab && tab.selectedTile ? tab.selectedTile.viewModel.defendable : null;

    public void Init(IEnumerable<Model.IDefendable> defendables)
    {
        if (_initialized) return;
        var basic = new List<DefendableTileUI>();
        var advanced = new List<DefendableTileUI>();
        foreach (var unit in defendables)
        {
            var tile = Instantiate(defendableTilePrefab);
            tile.gameObject.name = "Unit_" + unit.id;
            tile.iconTeam = IconTeam;
            tile.viewModel = new DefendableTileUI.ViewModel(unit);
            tile.Hovered += (t, on) => TileHovered?.Invoke(t, on);
            (unit.advance ? advanced : basic).Add(tile);
        }
        if (basicDefendableSelectionTab) basicDefendableSelectionTab.Init(UnlockedFirst(basic));
        if (advancedDefendableSelectionTab) advancedDefendableSelectionTab.Init(UnlockedFirst(advanced));

        var tabs = basicAndAdvanceSelectionTabs.Select(p => (IToggle)new SelectionTab(p)).ToArray();
        InitTiles(tabs);
        if (tabs.Length > 0) OnSelectTile(tabs[0]);
        _initialized = true;
    }

    static IEnumerable<DefendableTileUI> UnlockedFirst(List<DefendableTileUI> tiles) =>
        tiles.Where(t => !t.locked).Concat(tiles.Where(t => t.locked)).ToList();

    public override void OnSelectTile(IToggle tile)
    {
        if (selectedTile is SelectionTab current && current.defendableSelectionTab)
            current.defendableSelectionTab.ClearSelection();
        if (tile is SelectionTab chosen && chosen.defendableSelectionTab)
        {
            var first = chosen.defendableSelectionTab.defendableTileList.FirstOrDefault();
            chosen.defendableSelectionTab.Select(first == null || first.locked ? null : first);
        }
        selectedTile = tile;
    }

    protected override void OnDestroy()
    {
        foreach (var t in tileList) (t as IDisposable)?.Dispose();
    }
}

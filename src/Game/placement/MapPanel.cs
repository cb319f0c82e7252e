namespace Map;

/// <summary>
/// The placement grid: tiles laid out by a <see cref="GridLayoutMap"/>, edited by touch. Pressing an
/// empty tile asks <see cref="DefendableProvider"/> for a unit, pressing an occupied tile clears it,
/// and a press dragged across tiles does the same to each tile it enters, once per entry. After
/// every handled touch <see cref="MapUpdated"/> is raised (even when nothing changed), then
/// <see cref="OnClickMapTile"/>. The grid keeps no budget: owners read <see cref="totalAbilities"/>
/// again whenever they need it, so a removed unit's cost is free at once.
/// <para>Set up: the owner sets <see cref="DefendableProvider"/>, then calls <see cref="Init"/>; the
/// tiles are filled and wired in the first frame in which the layout is initialised (a frame after
/// the layout's first frame), and <see cref="initialized"/> is set then.</para>
/// </summary>
public class MapPanel : MonoBehaviour, IInitializable<MapPanel.InitParams>, IMap
{
    public const string NO_PROVIDER = "You have to set the defendableProvider before click tile";
    public const string INVALID_DIMENSION = "Invalid Dimension";
    public const string NOT_SQUARE = "The Grid is not Perfect Square";

    public struct InitParams
    {
        /// <summary>The units the grid starts with, [x, y] like army maps; none leaves it empty.</summary>
        public Model.IDefendable[,] Defendables { get; set; }
    }

    /// <summary>A running budget counter for owners that prefer one to re-reading the tiles.</summary>
    public interface IAbilityAdapter : Model.IAbilities
    {
        event Action OnUpdated;
        Model.IAbilities maxAbilities { get; set; }
        bool CanAdd(Model.IAbilities abilities);
        bool Add(Model.IAbilities abilities);
        void Remove(Model.IAbilities abilities);
    }

    public class AbilityAdapter : IAbilityAdapter
    {
        Model.Abilities _max;
        public event Action OnUpdated;
        public int ability1 { get; private set; }
        public int ability2 { get; private set; }
        public int manPower { get; private set; }

        public AbilityAdapter() : this(new Model.Abilities()) { }
        public AbilityAdapter(Model.IAbilities max) => _max = new Model.Abilities(max);

        public Model.IAbilities maxAbilities { get => _max; set => _max = new Model.Abilities(value); }

        public bool CanAdd(Model.IAbilities a) =>
            !(new Model.Abilities(this) + new Model.Abilities(a)).GreaterThanInAnyProperties(_max);

        public bool Add(Model.IAbilities a)
        {
            if (!CanAdd(a)) return false;
            ability1 = unchecked(ability1 + a.ability1);
            ability2 = unchecked(ability2 + a.ability2);
            manPower = unchecked(manPower + a.manPower);
            OnUpdated?.Invoke();
            return true;
        }

        public void Remove(Model.IAbilities a)
        {
            ability1 = Math.Max(0, ability1 - a.ability1);
            ability2 = Math.Max(0, ability2 - a.ability2);
            manPower = Math.Max(0, manPower - a.manPower);
            OnUpdated?.Invoke();
        }
    }

    /// <summary>The layout holding the tiles (editor-set).</summary>
    public GridLayoutMap gridLayout;

    bool _initialized, _initRequested;
    Action<IMap> _mapUpdated;

    public bool initialized => _initialized;

    public IDefendableProvider DefendableProvider { get; set; }

    TeamTitle _iconTeam = TeamTitle.Blue;

    /// <summary>The side whose colour the tiles draw their units in; changing it redraws the placed units.</summary>
    public TeamTitle IconTeam
    {
        get => _iconTeam;
        set
        {
            _iconTeam = value;
            foreach (var tile in CellGrid())
            {
                if (!tile) continue;
                tile.iconTeam = value;
                tile.defendable = tile.defendable;
            }
        }
    }

    public event Action<IMap> MapUpdated
    {
        add => _mapUpdated += value;
        remove => _mapUpdated -= value;
    }

    /// <summary>Raised with the touched tile after every handled touch.</summary>
    public event Action<IMapTile> OnClickMapTile;

    /// <summary>Once only: fills and wires the tiles as soon as the layout is initialised.</summary>
    public void Init(InitParams param)
    {
        if (_initialized || _initRequested) return;
        _initRequested = true;
        var defendables = param.Defendables;
        LateCall.Create(gameObject).Call(() => gridLayout && gridLayout.Inilized, () =>
        {
            InitObject(defendables);
            _initialized = true;
        });
    }

    /// <summary>The deferred part of <see cref="Init"/>: fills the tiles (without <see cref="MapUpdated"/>) and wires them.</summary>
    protected virtual void InitObject(Model.IDefendable[,] defendables = null)
    {
        var grid = CellGrid();
        if (grid.GetLength(0) != grid.GetLength(1)) throw new InvalidOperationException(NOT_SQUARE);
        foreach (var tile in grid)
            if (tile) tile.iconTeam = _iconTeam;
        if (defendables != null)
            for (int x = 0; x < grid.GetLength(0); x++)
                for (int y = 0; y < grid.GetLength(1); y++)
                    if (grid[x, y]) grid[x, y].defendable = defendables[x, y];
        foreach (var tile in grid)
        {
            if (!tile) continue;
            tile.OnClickMapTile += OnTileClicked;
            tile.OnEraseMapTile += OnTileErased;
        }
    }

    /// <summary>The layout's cells as an [x, y] array.</summary>
    protected virtual MapTileUI[,] CellGrid() => gridLayout ? gridLayout.cellGrid : new MapTileUI[0, 0];

    public IMapTile[,] MapTiles
    {
        get
        {
            var cells = CellGrid();
            var tiles = new IMapTile[cells.GetLength(0), cells.GetLength(1)];
            for (int x = 0; x < cells.GetLength(0); x++)
                for (int y = 0; y < cells.GetLength(1); y++)
                    tiles[x, y] = cells[x, y];
            return tiles;
        }
    }

    /// <summary>Reading: a new array of each tile's unit. Writing: every tile takes the unit at its index, then one <see cref="MapUpdated"/>.</summary>
    public Model.IDefendable[,] Defendables
    {
        get
        {
            var tiles = MapTiles;
            var units = new Model.IDefendable[tiles.GetLength(0), tiles.GetLength(1)];
            for (int x = 0; x < tiles.GetLength(0); x++)
                for (int y = 0; y < tiles.GetLength(1); y++)
                    units[x, y] = tiles[x, y]?.defendable;
            return units;
        }
        set
        {
            var tiles = MapTiles;
            if (value == null || value.GetLength(0) != tiles.GetLength(0) || value.GetLength(1) != tiles.GetLength(1))
                throw new InvalidDataException(INVALID_DIMENSION);
            for (int x = 0; x < tiles.GetLength(0); x++)
                for (int y = 0; y < tiles.GetLength(1); y++)
                    if (tiles[x, y] != null) tiles[x, y].defendable = value[x, y];
            _mapUpdated?.Invoke(this);
        }
    }

    public Model.IAbilities totalAbilities
    {
        get
        {
            var total = new Model.Abilities();
            if (!gridLayout) return total;
            foreach (var tile in gridLayout.Cells)
            {
                var d = tile ? tile.defendable : null;
                if (d != null) total += new Model.Abilities(d);
            }
            return total;
        }
    }

    /// <summary>Empties every tile, then one <see cref="MapUpdated"/>.</summary>
    public void Clear()
    {
        var tiles = MapTiles;
        Defendables = new Model.IDefendable[tiles.GetLength(0), tiles.GetLength(1)];
    }

    void OnTileClicked(IMapTile tile)
    {
        if (DefendableProvider == null) throw new InvalidOperationException(NO_PROVIDER);
        if (tile.defendable != null) tile.defendable = null;
        else
        {
            var unit = DefendableProvider.GetDefendable(true);
            if (unit != null) tile.defendable = unit;
        }
        _mapUpdated?.Invoke(this);
        OnClickMapTile?.Invoke(tile);
    }

    // a right-button stroke only ever clears
    void OnTileErased(IMapTile tile)
    {
        if (tile.defendable == null) return;
        tile.defendable = null;
        _mapUpdated?.Invoke(this);
        OnClickMapTile?.Invoke(tile);
    }
}

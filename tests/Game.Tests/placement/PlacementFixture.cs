using System.Numerics;
using Engine;
using Map;
using Model;

namespace Game.Tests.placement;

/// <summary>
/// Opens the real placement scene headlessly at 1280x720, over a small player catalogue of its own
/// (so prices and costs are fixed whatever the game's content says), and drives it through the real
/// event system: presses, strokes, the wheel and Escape.
/// </summary>
internal sealed class PlacementFixture : IDisposable
{
    // basic: sword, pike (locked, 300), tank, free; advanced: hero (locked, 150), knight, scout, guard, ranger
    static readonly (string id, bool locked, bool advance, int a1, int a2, int mp, int coins)[] UNITS =
    {
        ("sword", false, false, 10, 0, 1, 0),
        ("pike", true, false, 10, 0, 1, 300),
        ("tank", false, false, 0, 5, 1, 0),
        ("free", false, false, 0, 0, 0, 0),
        ("hero", true, true, 5, 1, 2, 150),
        ("knight", false, true, 5, 1, 2, 0),
        ("scout", false, true, 5, 0, 1, 0),
        ("guard", false, true, 5, 0, 1, 0),
        ("ranger", false, true, 5, 0, 1, 0),
    };

    public readonly HeadlessHost Host;
    public readonly List<string> Log = new();
    readonly Action<string, LogType> _log;

    public Map.UIManager Screen => Map.UIManager.Instance;
    public MapPanel Grid => Screen.MapPanel;
    public DefendableSelectionPanel Picker => Screen.DefendableSelectionPanel;
    public PopUpDialog PopUp => SharedUIManager.Instance.PopUp;

    public PlacementFixture()
    {
        Host = new HeadlessHost(1f / 30f);
        Engine.Screen.SetSize(1280, 720);
        _log = (m, _) => Log.Add(m);
        Debug.LogMessageReceived += _log;
        var rm = new GameObject(nameof(ResourceManager)).AddComponent<ResourceManager>();
        rm._playerDefendableGroupScriptable = DefendableCatalogueJson.Parse(CatalogueJson(), "units_test.json");
        rm.Init();
        MapScene.Register();
        GameScene.Register((int)SceneNames.GameScene);
    }

    public static string CatalogueJson()
    {
        string unit = "{\"kind\":\"Warrior\",\"look\":\"swordsman\",\"timeBetweenAttack\":1.0,\"maxAttackDistance\":1.6,\"speed\":3.5," +
            "\"damage\":20,\"maxHealth\":100,\"radius\":0.45,\"idleLength\":0.5,\"attackLength\":0.6,\"runLength\":0.6,\"dieLength\":1.2}";
        var records = UNITS.Select(u =>
            $"{{\"id\":\"{u.id}\",\"name\":\"{char.ToUpperInvariant(u.id[0]) + u.id[1..]}\",\"locked\":{(u.locked ? "true" : "false")}," +
            $"\"ability1\":{u.a1},\"ability2\":{u.a2},\"manPower\":{u.mp},\"advance\":{(u.advance ? "true" : "false")}," +
            $"\"lockDetails\":{{\"videoUnlock\":{{\"videos\":0,\"ios\":false,\"android\":false}}," +
            $"\"coinsUnlock\":{{\"coins\":{u.coins},\"ios\":{(u.coins > 0 ? "true" : "false")},\"android\":{(u.coins > 0 ? "true" : "false")}}}}}," +
            $"\"unit\":{unit}}}");
        return "{\"defendables\":[" + string.Join(",", records) + "]}";
    }

    public static StartUpMapSelectionData LevelRecord(int levelNo = 1, IAbilities budget = null, string[,] map = null) 
    {
        var level = ResourceManager.GetLevel(levelNo);
        var data = MapScene.ForLevel(level);
        if (budget != null) data.Abilities = budget;
        if (map != null) data.DefendableMap = map;
        return data;
    }

    /// <summary>Opens the scene with <paramref name="data"/> and steps until grid and picker are ready and laid out.</summary>
    public void Open(StartUpMapSelectionData data, bool additive = false)
    {
        GameManager.OpenMapScene(data, additive);
        Host.Step();
        Assert.True(Host.RunUntil(() => Screen && Grid.initialized && Picker.initialized, 5));
        Host.Step(2);
    }

    public static Vector2 Centre(Component c) => ((RectTransform)c.transform).GetScreenRect().center;

    public MapTileUI Tile(int x, int y) => (MapTileUI)Grid.MapTiles[x, y];
    public Vector2 TileAt(int x, int y) => Centre(Tile(x, y));

    public DefendableTileUI Card(string id) =>
        Picker.basicDefendableSelectionTab.defendableTileList.Concat(Picker.advancedDefendableSelectionTab.defendableTileList)
            .First(t => t.viewModel.defendable.id == id);

    public void Click(Component c) => Host.Click(Centre(c));

    /// <summary>Presses on the first tile, moves across to the last in half-tile steps, and releases.</summary>
    public void Stroke((int x, int y) from, (int x, int y) to, int button = 0)
    {
        var a = TileAt(from.x, from.y);
        var b = TileAt(to.x, to.y);
        int steps = 2 * Math.Max(Math.Abs(to.x - from.x), Math.Abs(to.y - from.y)) + 1;
        if (button == 0) Host.PointerDown(a); else Host.PointerDown(a, button);
        for (int i = 1; i <= steps; i++) Host.PointerMove(Vector2.Lerp(a, b, i / (float)steps));
        if (button == 0) Host.PointerUp(b); else Host.PointerUp(b, button);
    }

    public string Id(int x, int y) => Grid.MapTiles[x, y].defendable?.id;

    public int Count() => Map.UIManager.GetDefendableCount(Screen.GetMapData());

    /// <summary>Clicks the dialog's button with this caption once the dialog rests open.</summary>
    public void Answer(string caption)
    {
        Assert.True(Host.RunUntil(() => PopUp.CurrentShowState == ShowState.Show, 3));
        var button = PopUp.ButtonWidgets.First(b => b.gameObject.activeInHierarchy && b.GetComponentInChildren<Text>(true).text == caption);
        Click(button);
    }

    public void Dispose()
    {
        Debug.LogMessageReceived -= _log;
        Time.timeScale = 1f;
    }
}

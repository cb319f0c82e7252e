using System.Globalization;
using Model;

namespace CustomMode;

/// <summary>
/// A small read-only picture of one stored army: one cell per army-map cell with the unit's icon on
/// the team's colour, and the unit count. Rows count from the bottom as on the placement grid; the
/// red army is drawn mirrored, front at the left, so the two pictures face each other as the armies
/// will on the battlefield.
/// </summary>
public class ArmyPreview : MonoBehaviour
{
    /// <summary>Cell images [x, y] like army maps (editor-set).</summary>
    [SerializeField] internal Image[,] _cells = new Image[0, 0];
    [SerializeField] internal Image[,] _icons = new Image[0, 0];
    [SerializeField] internal Text _countTxt;
    [SerializeField] internal Color _unitColor = Color.white;
    [SerializeField] internal Color _emptyColor = new(1f, 1f, 1f, 0.06f);
    /// <summary>The side whose colour the icons are drawn in.</summary>
    [SerializeField] internal TeamTitle _team = TeamTitle.Blue;

    public int ShownUnits { get; private set; }

    public void Show(string[,] map)
    {
        int units = 0;
        for (int x = 0; x < _cells.GetLength(0); x++)
            for (int y = 0; y < _cells.GetLength(1); y++)
            {
                string id = map != null && x < map.GetLength(0) && y < map.GetLength(1) ? map[x, y] : null;
                bool has = !string.IsNullOrEmpty(id);
                if (has) units++;
                var sprite = has && ResourceManager.Instance ? Game.UnitTemplates.TeamIcon(ResourceManager.GetDefendableById(id), _team) : null;
                if (_cells[x, y]) _cells[x, y].color = has ? _unitColor : _emptyColor;
                if (_icons[x, y])
                {
                    _icons[x, y].sprite = sprite;
                    _icons[x, y].enabled = sprite != null;
                }
            }
        ShownUnits = units;
        if (_countTxt) _countTxt.text = units == 1 ? "1 unit" : units.ToString(CultureInfo.InvariantCulture) + " units";
    }

    /// <summary>Lays the cells out in <paramref name="area"/>, mirrored for an army that faces the other way.</summary>
    public void Build(RectTransform area, bool mirrored, Color unitColor, TeamTitle team = TeamTitle.Blue)
    {
        _unitColor = unitColor;
        _team = team;
        int X = Constants.SIDE_MAP_SIZE.x, Y = Constants.SIDE_MAP_SIZE.y;
        _cells = new Image[X, Y];
        _icons = new Image[X, Y];
        for (int x = 0; x < X; x++)
            for (int y = 0; y < Y; y++)
            {
                int column = mirrored ? X - 1 - x : x;
                int rowFromTop = Y - 1 - y;
                var cell = UI.CreateImage($"Cell {x},{y}", area, _emptyColor);
                cell.raycastTarget = false;
                cell.cornerRadius = 3f;
                cell.rectTransform.Set(new Vector2(column / (float)X, rowFromTop / (float)Y), new Vector2((column + 1) / (float)X, (rowFromTop + 1) / (float)Y),
                    new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-2f, -2f));
                var icon = UI.CreateImage("Icon", cell.transform, Color.white);
                icon.raycastTarget = false;
                icon.rectTransform.Stretch(1f);
                icon.enabled = false;
                _cells[x, y] = cell;
                _icons[x, y] = icon;
            }
    }
}

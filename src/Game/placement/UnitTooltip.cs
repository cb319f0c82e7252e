namespace Map;

/// <summary>
/// The card beside the picker that shows a hovered unit's figures: health, damage, reach, speed and
/// the three costs (and the price while it is locked). Follows the picker's hover notices.
/// </summary>
public class UnitTooltip : MonoBehaviour
{
    public DefendableSelectionPanel picker;
    public RectTransform panel;
    public Text titleTxt;
    public Text bodyTxt;

    DefendableTileUI _shown;

    protected override void Start()
    {
        if (picker) picker.TileHovered += OnHovered;
        if (panel) panel.gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (picker) picker.TileHovered -= OnHovered;
    }

    void OnHovered(DefendableTileUI tile, bool on)
    {
        if (!panel) return;
        if (!on)
        {
            if (ReferenceEquals(tile, _shown)) Hide();
            return;
        }
        var unit = tile.viewModel.defendable;
        if (unit == null) return;
        _shown = tile;
        if (titleTxt) titleTxt.text = unit.name;
        if (bodyTxt) bodyTxt.text = Describe(unit, tile.locked, tile.FitHint);
        panel.gameObject.SetActive(true);
        FitHeight();
        Place(tile.transform as RectTransform);
    }

    public void Hide()
    {
        _shown = null;
        if (panel) panel.gameObject.SetActive(false);
    }

    /// <summary>The figures of one unit kind, one per line.</summary>
    public static string Describe(Model.IDefendable unit, bool locked, string fitHint = null)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var lines = new List<string>();
        var prefab = unit.defendablePrefab;
        if (prefab)
        {
            lines.Add(string.Format(inv, "Health {0:0.#}   Damage {1:0.#}", prefab.maxHealth, prefab.DamageOfOneAttack));
            lines.Add(string.Format(inv, "Reach {0:0.#}   Speed {1:0.#}", prefab.maxAttackDistance, prefab.speed));
        }
        lines.Add(string.Format(inv, "Cost: {0} {1}, {2} {3}, {4} {5}",
            unit.manPower, PlacementArt.MAN_POWER_NAME.ToLowerInvariant(), unit.ability1, PlacementArt.ABILITY1_NAME.ToLowerInvariant(),
            unit.ability2, PlacementArt.ABILITY2_NAME.ToLowerInvariant()));
        if (locked && unit.LockDetails?.CoinsUnlock is { Active: true } coins)
            lines.Add(string.Format(inv, "Locked: unlock for {0} coins", coins.Coins));
        if (!string.IsNullOrEmpty(fitHint)) lines.Add(fitHint);
        return string.Join("\n", lines);
    }

    /// <summary>The card as tall as its text: the title and margins around the body stay, the body takes its wrapped height.</summary>
    void FitHeight()
    {
        if (!bodyTxt) return;
        float chrome = panel.rect.height - bodyTxt.rectTransform.rect.height;
        float height = chrome + bodyTxt.preferredHeight + 2f;
        panel.sizeDelta = new Vector2(panel.sizeDelta.X, MathF.Ceiling(height));
    }

    // to the left of the card, at its height, kept on screen
    void Place(RectTransform card)
    {
        if (!card || panel.parent is not RectTransform parent) return;
        var corners = new Vector3[4];
        card.GetWorldCorners(corners);
        var local = parent.InverseTransformPoint(corners[0]);
        var localMax = parent.InverseTransformPoint(corners[2]);
        float top = Math.Min(local.Y, localMax.Y);
        float left = Math.Min(local.X, localMax.X);
        var size = panel.rect.size;
        var area = parent.rect;
        float x = Math.Max(area.xMin + 8, left - 12 - size.X);
        float y = Math.Clamp(top, area.yMin + 8, area.yMax - size.Y - 8);
        panel.anchorMin = panel.anchorMax = Vector2.Zero;
        panel.pivot = Vector2.Zero;
        panel.anchoredPosition = new Vector2(x - area.xMin, y - area.yMin);
    }
}

namespace Map;

/// <summary>
/// One placement tile. A press on it, or the pointer entering it while a press is in progress,
/// raises <see cref="OnClickMapTile"/>; entering without a press only lights the hover mark. A
/// right-button press or stroke raises <see cref="OnEraseMapTile"/> instead, so the owner can clear
/// the tile whatever unit is selected.
/// </summary>
public class MapTileUI : MonoBehaviour, IMapTile, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>Shows the unit's icon (editor-set).</summary>
    public Image iconImg;
    /// <summary>The sprite the icon image gets while the tile is empty (editor-set).</summary>
    public Sprite null_spite;
    /// <summary>Shown while the pointer is over the tile (editor-set, may be absent).</summary>
    public GameObject hoverGO;
    /// <summary>The side whose colour the icon is drawn in.</summary>
    public TeamTitle iconTeam = TeamTitle.Blue;

    Model.IDefendable _defendable;
    Action<IMapTile> _onClickMapTile;

    public event Action<IMapTile> OnClickMapTile
    {
        add => _onClickMapTile += value;
        remove => _onClickMapTile -= value;
    }

    /// <summary>Raised with the tile when a right-button press lands on it or enters it.</summary>
    public event Action<IMapTile> OnEraseMapTile;

    public Model.IDefendable defendable
    {
        get => _defendable;
        set
        {
            _defendable = value;
            if (!iconImg) return;
            iconImg.gameObject.SetActive(true);
            iconImg.sprite = Game.UnitTemplates.TeamIcon(value, iconTeam);
            if (value == null)
            {
                iconImg.sprite = null_spite;
                iconImg.gameObject.SetActive(false);
            }
        }
    }

    public void OnPointerDown(PointerEventData eventData) => Touch(eventData);

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (hoverGO) hoverGO.SetActive(true);
        if (eventData.pointerPress != null) Touch(eventData);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (hoverGO) hoverGO.SetActive(false);
    }

    protected override void OnDisable()
    {
        if (hoverGO) hoverGO.SetActive(false);
    }

    void Touch(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Right) OnEraseMapTile?.Invoke(this);
        else if (eventData.button == PointerEventData.InputButton.Left) _onClickMapTile?.Invoke(this);
    }
}

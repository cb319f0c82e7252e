/// <summary>
/// One unit card of the picker: icon, name, the three costs and, while the unit is locked, a lock
/// mark with the coin price. A click on an unlocked card selects it in its tab; a click on a locked
/// one offers to buy it with coins (after the shared confirmation dialog) or says that coins are
/// short, and never selects it. <see cref="Hovered"/> tells the picker when the pointer is over it.
/// </summary>
public class DefendableTileUI : MonoBehaviour, IToggle, IPointerEnterHandler, IPointerExitHandler
{
    public const string UNLOCK_TITLE = "Unlock ";
    public const string UNLOCK_MESSAGE = "UNLOCK UNIT FOR {0} COINS?";
    public const string NO_COINS_TITLE = "Not Enough Coins!";
    public const string NO_COINS_MESSAGE = "You don't have enough coins to unlock ";
    public const string NOT_FOR_SALE_TITLE = "Locked";
    public const string NOT_FOR_SALE_MESSAGE = " can't be bought with coins yet.";

    public struct ViewModel
    {
        public Model.IDefendable defendable;
        public ViewModel(Model.IDefendable defendable) => this.defendable = defendable;
    }

    public bool SHOW_LOCKS = true;
    public Image img;
    public GameObject lockEffectGO;
    public GameObject selectedEffectGO;
    public Text manPowerTxt, ability1Txt, ability2Txt;
    public Text nameTxt;
    public Text priceText;
    /// <summary>Dims the card while its unit cannot fit the budget at all (editor-set, may be absent).</summary>
    public GameObject cantFitGO;
    /// <summary>The side whose colour the card's icon is drawn in; set before the view model.</summary>
    public TeamTitle iconTeam = TeamTitle.Blue;

    ViewModel _viewModel;
    string _fitHint;

    /// <summary>Why the unit cannot fit the budget even on an empty grid, or null; a hint dims the card.</summary>
    public string FitHint
    {
        get => _fitHint;
        set
        {
            _fitHint = value;
            ShowFit();
        }
    }

    // a locked card is dimmed by its lock already; a second veil would hide its name
    void ShowFit()
    {
        if (cantFitGO) cantFitGO.SetActive(_fitHint != null && !locked);
    }
    bool _hasViewModel;
    Action<IToggle> _onSelect;

    public event Action<IToggle> OnSelect
    {
        add => _onSelect += value;
        remove => _onSelect -= value;
    }

    /// <summary>Raised with the card and true when the pointer enters it, false when it leaves.</summary>
    public event Action<DefendableTileUI, bool> Hovered;

    public bool selected
    {
        get => selectedEffectGO && selectedEffectGO.activeSelf;
        set { if (selectedEffectGO) selectedEffectGO.SetActive(value); }
    }

    public bool locked
    {
        get => SHOW_LOCKS && lockEffectGO && lockEffectGO.activeSelf;
        set
        {
            if (SHOW_LOCKS && lockEffectGO) lockEffectGO.SetActive(value);
            ShowFit();
        }
    }

    public ViewModel viewModel
    {
        get => _viewModel;
        set
        {
            if (_hasViewModel && ReferenceEquals(value.defendable, _viewModel.defendable)) return;
            _viewModel = value;
            _hasViewModel = true;
            var d = value.defendable;
            if (d == null) return;
            if (img) img.sprite = Game.UnitTemplates.TeamIcon(d, iconTeam);
            if (nameTxt) nameTxt.text = d.name;
            if (manPowerTxt) manPowerTxt.text = Num(d.manPower);
            if (ability1Txt) ability1Txt.text = Num(d.ability1);
            if (ability2Txt) ability2Txt.text = Num(d.ability2);
            locked = d.locked;
            var coins = d.LockDetails?.CoinsUnlock;
            if (coins != null && priceText) priceText.text = Num(coins.Coins);
        }
    }

    static string Num(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Bound to the card's button.</summary>
    public void OnClick()
    {
        if (SHOW_LOCKS && locked)
        {
            OfferUnlock();
            return;
        }
        _onSelect?.Invoke(this);
    }

    // The shared dialog's icon is a bare badge above its card: a transparent unit render there reads as
    // a stray soldier over the dimmed screen, so the dialogs name the unit in their text instead.
    static Sprite DialogIcon => null;

    void OfferUnlock()
    {
        var unit = _viewModel.defendable;
        if (unit == null) return;
        var popUp = SharedUIManager.Instance ? SharedUIManager.Instance.PopUp : null;
        if (!popUp || popUp.Showing) return;
        var coins = unit.LockDetails?.CoinsUnlock;
        if (coins == null || !coins.Active)
        {
            popUp.ShowInfoWithIcon(NOT_FOR_SALE_TITLE, unit.name + NOT_FOR_SALE_MESSAGE, null, DialogIcon);
            return;
        }
        if (!ResourceManager.AbleToUnlockItem(unit))
        {
            popUp.ShowInfoWithIcon(NO_COINS_TITLE, NO_COINS_MESSAGE + unit.name, null, DialogIcon);
            return;
        }
        string message = string.Format(System.Globalization.CultureInfo.InvariantCulture, UNLOCK_MESSAGE, coins.Coins);
        popUp.ShowAsConfirmation(UNLOCK_TITLE + unit.name, message, yes =>
        {
            if (!yes) return;
            ResourceManager.UnLockItem(unit, _ => { if (this) locked = unit.locked; });
        }, DialogIcon);
    }

    public void OnPointerEnter(PointerEventData eventData) => Hovered?.Invoke(this, true);
    public void OnPointerExit(PointerEventData eventData) => Hovered?.Invoke(this, false);
    protected override void OnDisable() => Hovered?.Invoke(this, false);
}

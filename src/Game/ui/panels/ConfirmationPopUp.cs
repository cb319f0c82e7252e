/// <summary>
/// A stand-alone yes/no (or ok) panel with an optional unit picture. "Yes" reports and leaves the
/// panel open for the caller to close; "no" and the back key report and close it.
/// </summary>
public class ConfirmationPopUp : MonoBehaviour, IInitUI<ConfirmationPopUp.PopUpDetails>
{
    public struct PopUpDetails
    {
        public string message;
        public string topHeader;
        public Action<bool> OnResult;
        public bool onlyOk;
        public bool showUnit;
        public Sprite unitRenderer;
    }

    public Text messageTxt;
    public Text topHeaderTxt;
    public GameObject yesButton;
    public GameObject noButton;
    public GameObject okButton;
    [SerializeField] Image _unitImage;
    PopUpDetails _tile;

    public PopUpDetails tile => _tile;

    public Image UnitImage { get => _unitImage; set => _unitImage = value; }

    /// <summary>Sets the panel up and opens it; <paramref name="clicked"/> is not used.</summary>
    public void Init(PopUpDetails details, Action<PopUpDetails> clicked = null)
    {
        _tile = details;
        if (messageTxt) messageTxt.text = details.message;
        if (topHeaderTxt) topHeaderTxt.text = details.topHeader;
        gameObject.SetActive(true);
        if (_unitImage)
        {
            _unitImage.gameObject.SetActive(details.showUnit);
            if (details.unitRenderer != null) _unitImage.sprite = details.unitRenderer;
        }
        if (okButton) okButton.SetActive(details.onlyOk);
        if (yesButton) yesButton.SetActive(!details.onlyOk);
        if (noButton) noButton.SetActive(!details.onlyOk);
    }

    public void OnClickPositive() => _tile.OnResult?.Invoke(true);

    public void OnClickNegative()
    {
        _tile.OnResult?.Invoke(false);
        gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) OnClickNegative();
    }
}

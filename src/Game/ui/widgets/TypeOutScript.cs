/// <summary>
/// Types its text out character by character in the immediate-mode pass, with a random character
/// running just ahead of the typed part; spaces are typed at once. A caller sets new text on the
/// component and calls <see cref="UpdateUI"/> to have it typed out again.
/// </summary>
[RequireComponent(typeof(Text))]
public class TypeOutScript : MonoBehaviour, IImmediateGui
{
    public bool On = true;
    public bool reset;
    public string FinalText;
    public float TotalTypeTime = 1f;
    public float TypeRate = 1f;
    public float LastTime;
    public string RandomCharactor = "";
    public float RandomCharacterChangeRate = 0.1f;
    public float RandomCharacterTime;
    [SerializeField] internal Text guiText;
    public int i;

    public Text GUIText => guiText ? guiText : guiText = GetComponent<Text>();

    protected override void Awake() => FinalText = GUIText ? GUIText.text : "";

    public void OnImmediateGui(ImmediateGui gui) => Step(Time.time);

    /// <summary>One pass of the typing at <paramref name="time"/> seconds.</summary>
    internal void Step(float time)
    {
        var text = GUIText;
        if (!text) return;
        string final = FinalText ?? "";
        if (TotalTypeTime != -1f) TypeRate = final.Length == 0 ? 0f : TotalTypeTime / final.Length;
        if (On)
        {
            if (time - RandomCharacterTime >= RandomCharacterChangeRate)
            {
                RandomCharactor = RandomChar();
                RandomCharacterTime = time;
            }
            if (i > final.Length) On = false;
            else text.text = final.Substring(0, i) + RandomCharactor;
            if (time - LastTime >= TypeRate)
            {
                i++;
                LastTime = time;
            }
            while (i + 1 < final.Length && final[i] == ' ') i++;
            if (text.text.Length == final.Length + 1)
            {
                RandomCharactor = RandomChar();
                text.text = final;
                On = false;
            }
        }
        if (reset)
        {
            text.text = "";
            i = 0;
            reset = false;
        }
    }

    public void Skip()
    {
        var text = GetComponent<Text>();
        if (text) text.text = FinalText;
        On = false;
    }

    public void UpdateUI()
    {
        var text = GUIText;
        if (!text || FinalText == text.text) return;
        gameObject.SetActive(false);
        On = true;
        i = 0;
        FinalText = text.text;
        text.text = "";
        gameObject.SetActive(true);
    }

    public string RandomChar()
    {
        int code = (int)Random.Range(41f, 128f);
        return code > 127 ? "?" : ((char)code).ToString();
    }
}

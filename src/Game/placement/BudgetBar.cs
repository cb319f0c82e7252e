namespace Map;

/// <summary>
/// A resource's budget as a bar: filled by use against the maximum, in the warning colour once the
/// limit is reached. <see cref="Flash"/> blinks it for a moment, to point at the resource that refused a unit.
/// </summary>
public class BudgetBar : MonoBehaviour
{
    public const float FLASH_SECONDS = 0.9f;
    const float BLINK = 0.15f;

    public Image fill;
    public Color normalColor = UiTheme.Primary;
    public Color limitColor = UiTheme.Destructive;
    public Color flashColor = Color.white;

    public float Fraction { get; private set; }
    public bool AtLimit { get; private set; }
    /// <summary>Real seconds of blinking left.</summary>
    public float FlashLeft { get; private set; }
    public bool Flashing => FlashLeft > 0f;

    public void Show(int used, int max)
    {
        Fraction = max > 0 ? Math.Clamp(used / (float)max, 0f, 1f) : used > 0 ? 1f : 0f;
        AtLimit = used >= max && (max > 0 || used > 0);
        Paint();
    }

    /// <summary>Blinks the bar for <see cref="FLASH_SECONDS"/>; an empty bar shows full while it blinks, so the blink is seen.</summary>
    public void Flash()
    {
        FlashLeft = FLASH_SECONDS;
        Paint();
    }

    protected override void Update()
    {
        if (!Flashing) return;
        FlashLeft = Math.Max(0f, FlashLeft - Time.unscaledDeltaTime);
        Paint();
    }

    void Paint()
    {
        if (!fill) return;
        if (Flashing)
        {
            bool on = (int)((FLASH_SECONDS - FlashLeft) / BLINK) % 2 == 0;
            fill.fillAmount = 1f;
            fill.color = on ? limitColor : flashColor;
            return;
        }
        fill.fillAmount = Fraction;
        fill.color = AtLimit ? limitColor : normalColor;
    }
}

namespace Map;

/// <summary>A resource's budget as a bar: filled by use against the maximum, in the warning colour once the limit is reached.</summary>
public class BudgetBar : MonoBehaviour
{
    public Image fill;
    public Color normalColor = UiTheme.Primary;
    public Color limitColor = UiTheme.Destructive;

    public float Fraction { get; private set; }
    public bool AtLimit { get; private set; }

    public void Show(int used, int max)
    {
        Fraction = max > 0 ? Math.Clamp(used / (float)max, 0f, 1f) : used > 0 ? 1f : 0f;
        AtLimit = used >= max && (max > 0 || used > 0);
        if (!fill) return;
        fill.fillAmount = Fraction;
        fill.color = AtLimit ? limitColor : normalColor;
    }
}

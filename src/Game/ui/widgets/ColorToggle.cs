/// <summary>
/// A <see cref="Toggle"/> that shows its state as the colour of <see cref="img"/>: element 0 of
/// <see cref="selectedAndNonSelectedColors"/> while selected, element 1 otherwise. The image keeps its
/// own colour until <see cref="selected"/> is first written.
/// </summary>
public class ColorToggle : Toggle
{
    public Color[] selectedAndNonSelectedColors = { UiTheme.Primary, UiTheme.Secondary };
    public Graphic img;
    /// <summary>Optional caption coloured the same way (dark on gold, white on slate).</summary>
    public Graphic label;
    public Color[] labelColors = { UiTheme.PrimaryText, UiTheme.TextColor };
    bool _selected;

    public override bool selected
    {
        get => _selected;
        set
        {
            _selected = value;
            if (img && selectedAndNonSelectedColors is { Length: >= 2 })
                img.color = selectedAndNonSelectedColors[value ? 0 : 1];
            if (label && labelColors is { Length: >= 2 })
                label.color = labelColors[value ? 0 : 1];
        }
    }
}

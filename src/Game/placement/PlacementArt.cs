namespace Map;

/// <summary>
/// The small pictures of the placement screens, painted in code once: one icon per resource (the
/// same wherever a cost or a budget appears), the padlock of locked units and the coin.
/// </summary>
public static class PlacementArt
{
    public static readonly Color ManPowerColor = Color.Hex("#7FD1AE");
    public static readonly Color Ability1Color = Color.Hex("#FF8A65");
    public static readonly Color Ability2Color = Color.Hex("#9FA8FF");

    public const string MAN_POWER_NAME = "Man power";
    public const string ABILITY1_NAME = "Ability 1";
    public const string ABILITY2_NAME = "Ability 2";

    static Sprite _manPower, _ability1, _ability2, _padlock, _coin;

    /// <summary>A figure: head and shoulders.</summary>
    public static Sprite ManPower => _manPower ??= Paint("icon_manpower", 32, (x, y) =>
        Disc(x, y, 16, 9, 6.5f) || (y >= 17 && y <= 29 && Disc(x, y, 16, 31, 12.5f)));

    /// <summary>A diamond.</summary>
    public static Sprite Ability1 => _ability1 ??= Paint("icon_ability1", 32, (x, y) =>
        MathF.Abs(x + 0.5f - 16) + MathF.Abs(y + 0.5f - 16) <= 14f);

    /// <summary>A ring.</summary>
    public static Sprite Ability2 => _ability2 ??= Paint("icon_ability2", 32, (x, y) =>
        Disc(x, y, 16, 16, 14f) && !Disc(x, y, 16, 16, 7.5f));

    public static Sprite Padlock => _padlock ??= Paint("icon_padlock", 32, (x, y) =>
        (x >= 5 && x <= 26 && y >= 14 && y <= 29)
        || (y <= 15 && Disc(x, y, 16, 13, 10.5f) && !Disc(x, y, 16, 13, 6.5f) && y <= 14));

    public static Sprite Coin => _coin ??= Paint("icon_coin", 32, (x, y) => Disc(x, y, 16, 16, 15f));

    public static Sprite ResourceIcon(int index) => index switch { 0 => ManPower, 1 => Ability1, _ => Ability2 };
    public static Color ResourceColor(int index) => index switch { 0 => ManPowerColor, 1 => Ability1Color, _ => Ability2Color };
    public static string ResourceName(int index) => index switch { 0 => MAN_POWER_NAME, 1 => ABILITY1_NAME, _ => ABILITY2_NAME };

    static bool Disc(int x, int y, float cx, float cy, float r)
    {
        float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
        return dx * dx + dy * dy <= r * r;
    }

    // white shapes, tinted by the image colour where they are used
    static Sprite Paint(string name, int size, Func<int, int, bool> inside)
    {
        var tex = Texture2D.Generate(name, size, size, (x, y) => inside(x, y) ? Color.white : new Color(1f, 1f, 1f, 0f));
        var sprite = Sprite.Create(tex);
        sprite.name = name;
        return sprite;
    }
}

/// <summary>The coin picture shown by the reward tiles and the coin displays, drawn in code.</summary>
public static class RewardArt
{
    static Sprite _coin;

    public static readonly Color Gold = Color.Hex("#F2B441");
    public static readonly Color GoldDark = Color.Hex("#B9822A");

    /// <summary>A gold disc with a darker rim and a small shine.</summary>
    public static Sprite CoinSprite => _coin ??= MakeCoin();

    static Sprite MakeCoin()
    {
        const int size = 64;
        var tex = Texture2D.Generate("Coin", size, size, (x, y) =>
        {
            float dx = x + 0.5f - size / 2f, dy = y + 0.5f - size / 2f;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            if (r > size / 2f - 1f) return new Color(0f, 0f, 0f, 0f);
            if (r > size / 2f - 6f) return GoldDark;
            if (r < size / 2f - 14f && r > size / 2f - 17f) return GoldDark;
            // a soft highlight toward the top left
            float shine = Math.Clamp(1f - MathF.Sqrt((dx + 9f) * (dx + 9f) + (dy + 9f) * (dy + 9f)) / 20f, 0f, 1f);
            return Color.Lerp(Gold, Color.white, shine * 0.45f);
        });
        var sprite = Sprite.Create(tex);
        sprite.name = "Coin";
        return sprite;
    }
}

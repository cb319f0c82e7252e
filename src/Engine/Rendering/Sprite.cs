using System.Numerics;

namespace Engine;

/// <summary>A region of a texture used by UI images; <see cref="border"/> (left, top, right, bottom in pixels) enables nine-slice drawing.</summary>
public sealed class Sprite
{
    public string name = "Sprite";
    public Texture2D texture;
    public Rect rect;
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector4 border;

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, Vector4 border = default) =>
        new() { texture = texture, rect = rect, pivot = pivot, border = border, name = texture.name };

    public static Sprite Create(Texture2D texture) =>
        Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));
}

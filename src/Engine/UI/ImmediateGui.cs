namespace Engine;

/// <summary>
/// A component that draws (or updates texts) in the immediate-mode pass. The pass runs once per
/// frame after LateUpdate and before the layout pass, for every live component that implements it,
/// in the order their objects were created; what it draws is shown above every canvas for that frame only.
/// </summary>
public interface IImmediateGui
{
    void OnImmediateGui(ImmediateGui gui);
}

/// <summary>
/// Drawing calls of the immediate-mode pass, recorded into a list that the backend replays above the
/// canvases. Rectangles are screen pixels (origin top-left, y down); <see cref="scale"/> is the
/// reference-to-screen scale of a 1280x720 canvas, for sizes that should follow the window.
/// </summary>
public sealed class ImmediateGui
{
    public enum Kind { Rect, Texture, Label }

    public readonly struct Command
    {
        public readonly Kind kind;
        public readonly Rect rect;
        public readonly Color color;
        public readonly Texture2D texture;
        public readonly string text;
        public readonly float fontSize;
        public readonly TextAnchor alignment;
        public readonly bool bold;
        public readonly float cornerRadius;

        public Command(Kind kind, Rect rect, Color color, Texture2D texture, string text, float fontSize, TextAnchor alignment, bool bold, float cornerRadius)
        {
            this.kind = kind; this.rect = rect; this.color = color; this.texture = texture; this.text = text;
            this.fontSize = fontSize; this.alignment = alignment; this.bold = bold; this.cornerRadius = cornerRadius;
        }
    }

    readonly List<Command> _commands = new();
    public IReadOnlyList<Command> commands => _commands;

    public float scale { get; internal set; } = 1f;
    public Color color = Color.white;

    internal void Clear() => _commands.Clear();

    public void DrawRect(Rect rect, Color color, float cornerRadius = 0f) =>
        _commands.Add(new Command(Kind.Rect, rect, color, null, null, 0, TextAnchor.UpperLeft, false, cornerRadius));

    public void DrawTexture(Rect rect, Texture2D texture) => DrawTexture(rect, texture, color);

    public void DrawTexture(Rect rect, Texture2D texture, Color tint)
    {
        if (texture == null) return;
        _commands.Add(new Command(Kind.Texture, rect, tint, texture, null, 0, TextAnchor.UpperLeft, false, 0));
    }

    public void Label(Rect rect, string text, float fontSize = 22f, TextAnchor alignment = TextAnchor.UpperLeft, bool bold = false) =>
        Label(rect, text, color, fontSize, alignment, bold);

    public void Label(Rect rect, string text, Color color, float fontSize = 22f, TextAnchor alignment = TextAnchor.UpperLeft, bool bold = false)
    {
        if (string.IsNullOrEmpty(text)) return;
        _commands.Add(new Command(Kind.Label, rect, color, null, text, fontSize, alignment, bold, 0));
    }
}

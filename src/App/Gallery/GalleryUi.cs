/*
 * Builds the gallery's canvas on top of the 3D field. Build makes the header itself, passes the
 * canvas root to BuildControls, BuildUnits and BuildCoins, and adds a FrameLabel that draws itself
 * outside the canvas. No handlers are attached, and the budget, coin count and unit names are
 * fixed samples. Offsets count from the anchor with y growing downwards, so widgets held to the
 * right or bottom edge use negative values to move inwards.
 */
using System.Numerics;
using Engine;

namespace App.Gallery;

/// <summary>The gallery's widgets: a controls panel on the left, a scrolling grid of unit icons on the right.</summary>
internal static class GalleryUi
{
    const float Margin = 28f;

    public static void Build(Mesh blueFigure, Mesh redFigure)
    {
        var canvas = UI.CreateCanvas("Gallery Canvas");
        var root = canvas.transform as RectTransform;

        var header = UI.CreatePanel("Header", root);
        // Ends at 20 + 92 = 112, which leaves 16 above the two panels starting at 128.
        header.rectTransform.Place(Anchor.TopLeft, new Vector2(Margin, 20), new Vector2(560, 92));
        var title = UI.CreateText("Title", header.transform, "Battlegrid", UiTheme.TitleSize, TextAnchor.MiddleLeft, bold: true);
        title.rectTransform.Place(Anchor.TopLeft, new Vector2(24, 6), new Vector2(512, 54));
        var subtitle = UI.CreateText("Subtitle", header.transform, "Backend gallery: every widget over a turning field", UiTheme.CaptionSize,
            TextAnchor.MiddleLeft, UiTheme.MutedText);
        subtitle.rectTransform.Place(Anchor.TopLeft, new Vector2(24, 58), new Vector2(512, 24));

        BuildControls(root);
        BuildUnits(root, blueFigure, redFigure);
        BuildCoins(root);

        // The label takes part through IImmediateGui, so it needs an object in the scene but no
        // place under the canvas.
        new GameObject("Frame Label").AddComponent<FrameLabel>();
    }

    static void BuildControls(RectTransform root)
    {
        var panel = UI.CreatePanel("Controls", root);
        panel.rectTransform.Place(Anchor.TopLeft, new Vector2(Margin, 128), new Vector2(360, 500));
        var p = panel.rectTransform;

        var heading = UI.CreateText("Heading", p, "Controls", UiTheme.HeadingSize, TextAnchor.MiddleLeft, bold: true);
        heading.rectTransform.Place(Anchor.TopLeft, new Vector2(24, 18), new Vector2(312, 40));

        // Top edge of the next row. Row captures it, places a widget there and moves it on by the
        // height plus a gap of 14, so the order of the calls is the order on screen; the 40 high
        // toggle, for one, advances it by 54.
        float y = 74f;
        RectTransform Row(RectTransform rt, float height)
        {
            rt.Place(Anchor.TopLeft, new Vector2(24, y), new Vector2(312, height));
            y += height + 14f;
            return rt;
        }

        Row(UI.CreatePrimaryButton("Primary", p, "Start battle").GetComponent<RectTransform>(), UiTheme.ButtonHeight);
        Row(UI.CreateButton("Secondary", p, "Settings").GetComponent<RectTransform>(), UiTheme.ButtonHeight);
        Row(UI.CreateButton("Destructive", p, "Reset progress", UiTheme.Destructive).GetComponent<RectTransform>(), UiTheme.ButtonHeight);
        Row(UI.CreateToggle("Toggle", p, "Sound effects", true).GetComponent<RectTransform>(), 40);

        var volume = UI.CreateText("Slider Label", p, "Music volume", UiTheme.CaptionSize, TextAnchor.MiddleLeft, UiTheme.MutedText);
        Row(volume.rectTransform, 20);
        // Takes back 8 of the 14 gap, so the slider sits 6 below the label it belongs to.
        y -= 8f;
        Row(UI.CreateSlider("Slider", p, 0, 1, 0.65f).GetComponent<RectTransform>(), 32);

        var nameLabel = UI.CreateText("Input Label", p, "Commander name", UiTheme.CaptionSize, TextAnchor.MiddleLeft, UiTheme.MutedText);
        Row(nameLabel.rectTransform, 20);
        // The same 6 gap ties the input field to its label.
        y -= 8f;
        // The last row ends at 312 plus three times ButtonHeight. Nothing checks this against the
        // panel's height of 500, so a new row or taller buttons may need a taller panel.
        Row(UI.CreateInputField("Input", p, "Type a name").GetComponent<RectTransform>(), 44);
    }

    static void BuildUnits(RectTransform root, Mesh blueFigure, Mesh redFigure)
    {
        var panel = UI.CreatePanel("Units", root);
        panel.rectTransform.Place(Anchor.TopRight, new Vector2(-Margin, 128), new Vector2(420, 500));
        var p = panel.rectTransform;

        var heading = UI.CreateText("Heading", p, "Units", UiTheme.HeadingSize, TextAnchor.MiddleLeft, bold: true);
        heading.rectTransform.Place(Anchor.TopLeft, new Vector2(24, 18), new Vector2(200, 40));

        // a filled image: how much of the army's budget is spent
        var budget = UI.CreateText("Budget", p, "Budget 65%", UiTheme.CaptionSize, TextAnchor.MiddleRight, UiTheme.MutedText);
        budget.rectTransform.Place(Anchor.TopRight, new Vector2(-24, 20), new Vector2(150, 20));
        var track = UI.CreateImage("Budget Track", p, UiTheme.Secondary);
        track.cornerRadius = 5;
        track.rectTransform.Place(Anchor.TopRight, new Vector2(-24, 46), new Vector2(150, 10));
        var bar = UI.CreateImage("Budget Fill", track.transform, UiTheme.Primary);
        bar.cornerRadius = 5;
        // The bar covers the whole track and the fill amount decides how much of it shows: 0.65 of
        // 150 is 97.5. The text above states the same share by hand and has to be changed along
        // with it.
        bar.type = Image.Type.Filled;
        bar.fillMethod = Image.FillMethod.Horizontal;
        bar.fillAmount = 0.65f;
        bar.rectTransform.Stretch();

        var scroll = UI.CreateScrollView("Unit Scroll", p);
        // Anchored to the panel's opposite corners, the view follows the panel's size, and the two
        // offsets below then inset it.
        scroll.GetComponent<RectTransform>().Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // The insets keep 80 free at the top for the heading and budget and 48 at the bottom for
        // the hint, leaving a view 500 - 80 - 48 = 372 high.
        scroll.GetComponent<RectTransform>().offsetMin = new Vector2(16, 80);
        scroll.GetComponent<RectTransform>().offsetMax = new Vector2(-16, -48);
        var grid = scroll.content.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(120, 140);
        grid.spacing = new Vector2(12, 12);
        grid.padding = new RectOffset(6, 6, 4, 4);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        // Three columns put the 12 tiles in 4 rows: 4 x 140 plus 3 x 12 spacing plus 8 padding
        // makes 604, more than the 372 in view, so there is something to scroll.
        grid.constraintCount = 3;
        var fit = scroll.content.gameObject.AddComponent<ContentSizeFitter>();
        // Gives the content the height that the grid asks for; without it the scroll range would
        // not follow the number of tiles.
        fit.verticalFit = ContentSizeFitter.FitMode.PreferredSize;

        // The count is plain text and does not follow the length of names.
        var hint = UI.CreateText("Scroll Hint", p, "12 units · scroll for more", UiTheme.CaptionSize, TextAnchor.MiddleCenter, UiTheme.MutedText);
        hint.rectTransform.Place(Anchor.Bottom, new Vector2(0, -12), new Vector2(380, 24), Anchor.Bottom);

        string[] names = { "Swordsman", "Spearman", "Archer", "Heavy", "Rider", "Lancer", "Catapult", "Scout", "Guard", "Captain", "Slinger", "Veteran" };
        // Each figure is rendered once and its texture shared by six tiles, rather than once per
        // tile.
        var blueIcon = Texture2D.RenderOf("Blue icon", Template("Blue figure", blueFigure), 96);
        var redIcon = Texture2D.RenderOf("Red icon", Template("Red figure", redFigure), 96);
        for (int i = 0; i < names.Length; i++)
        {
            // Not placed by hand: the grid on the content sets each tile's position and size from
            // the order in which they are added.
            var tile = UI.CreateImage(names[i], scroll.content, Color.Hex("#263042"));
            tile.cornerRadius = 10;
            // Colours alternate by index and say nothing about the unit: Swordsman (0) is blue,
            // Spearman (1) red.
            var icon = UI.CreateImage("Icon", tile.transform, Color.white, Sprite.Create(i % 2 == 0 ? blueIcon : redIcon));
            icon.preserveAspect = true;
            // Leaves the pointer to the tile beneath, so the icon does not intercept it.
            icon.raycastTarget = false;
            icon.rectTransform.Place(Anchor.Top, new Vector2(0, 8), new Vector2(92, 92), Anchor.Top);
            var label = UI.CreateText("Name", tile.transform, names[i], UiTheme.CaptionSize, TextAnchor.MiddleCenter);
            // The icon fills 8 to 100 of the 140 high tile and the label 104 to 132, so they stay
            // 4 apart.
            label.rectTransform.Place(Anchor.Bottom, new Vector2(0, -8), new Vector2(112, 28), Anchor.Bottom);
        }
    }

    static void BuildCoins(RectTransform root)
    {
        var back = UI.CreatePanel("Coins", root);
        back.rectTransform.Place(Anchor.TopRight, new Vector2(-Margin, 28), new Vector2(170, 52));
        // Half the height of 52, which rounds the ends fully; in the same way 15 turns the 30 wide
        // coin into a circle.
        back.cornerRadius = 26;
        var coin = UI.CreateImage("Coin", back.transform, UiTheme.Primary);
        coin.cornerRadius = 15;
        coin.rectTransform.Place(Anchor.Left, new Vector2(12, 0), new Vector2(30, 30), Anchor.Left);
        var count = UI.CreateText("Count", back.transform, "1 250", UiTheme.BodySize, TextAnchor.MiddleRight, bold: true);
        // Digits of equal width keep the number from shifting when its value changes.
        count.tabularDigits = true;
        count.rectTransform.Place(Anchor.Right, new Vector2(-18, 0), new Vector2(110, 36), Anchor.Right);
    }

    static GameObject Template(string name, Mesh mesh)
    {
        // Wraps the mesh in an object with a renderer, which is the form RenderOf is given. The
        // white material leaves the colours to the mesh, as with the squads on the field.
        var t = GameObject.CreateTemplate(name);
        var r = t.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = new Material(Color.white, name);
        return t;
    }

    /// <summary>An immediate-mode label along the bottom edge.</summary>
    sealed class FrameLabel : MonoBehaviour, IImmediateGui
    {
        public void OnImmediateGui(ImmediateGui gui)
        {
            // Each length, the corner radius and the text size are multiplied by the scale, so the
            // label keeps its proportions. At scale 1 in a 1280 x 720 window the box starts at x
            // 380 and y 676 and ends 14 above the bottom edge.
            float s = gui.scale;
            var rect = new Rect(Screen.width / 2f - 260 * s, Screen.height - 44 * s, 520 * s, 30 * s);
            // Drawn before the text, because later calls paint over earlier ones.
            gui.DrawRect(rect, new Color(0.07f, 0.09f, 0.13f, 0.75f), 15 * s);
            gui.Label(rect, $"Immediate label · frame {Time.frameCount} · {Screen.width}×{Screen.height}",
                UiTheme.MutedText, 16 * s, TextAnchor.MiddleCenter);
        }
    }
}

namespace Game;

/// <summary>
/// A thin health bar over every unit that has taken damage: the side's colour over a dark track. All
/// bars go out in the immediate-mode pass as plain rectangles, one pass for the whole field, which the
/// backend draws as one batch, so 200 units cost a few hundred quads and no objects. H shows and
/// hides them all.
/// </summary>
public class HealthBars : MonoBehaviour, IImmediateGui
{
    public static readonly Color Track = new(0.07f, 0.08f, 0.10f, 0.78f);
    public static readonly Color BlueFill = Color.Hex("#2F6FDB");
    public static readonly Color RedFill = Color.Hex("#D8423A");
    // the team blue is dark against the track; a light rim keeps the blue bar readable
    static readonly Color BlueRim = Color.Hex("#9CC3FF");
    static readonly Color RedRim = Color.Hex("#FFB1A6");

    const float HEAD_ROOM = 0.45f;
    // width at the reference resolution for a unit 20 units away; nearer units get longer bars
    const float WIDTH_AT_20 = 30f;
    const float MIN_WIDTH = 14f, MAX_WIDTH = 90f;

    [SerializeField] DefendableManager _registry;
    [SerializeField] bool _visible = true;

    public DefendableManager Registry { get => _registry; set => _registry = value; }

    /// <summary>
    /// Screen widgets the bars stay off: the pass draws above every canvas, so a bar passing behind
    /// the speed strip or the joystick would otherwise cover it.
    /// </summary>
    public List<RectTransform> KeepOut { get; } = new();

    /// <summary>Keeps the bars off every direct child of <paramref name="panel"/> (a strip of buttons and labels).</summary>
    public void KeepOffChildrenOf(Transform panel)
    {
        if (!panel) return;
        for (int i = 0; i < panel.childCount; i++)
            if (panel.GetChild(i) is RectTransform rt) KeepOut.Add(rt);
    }

    readonly List<Rect> _keepOut = new();
    readonly Vector3[] _corners = new Vector3[4];
    public bool Visible { get => _visible; set => _visible = value; }

    /// <summary>Bars drawn in the last pass (for tests and the load check).</summary>
    public int LastDrawn { get; private set; }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.H)) _visible = !_visible;
    }

    public void OnImmediateGui(ImmediateGui gui)
    {
        LastDrawn = 0;
        if (!_visible || !_registry) return;
        // the pass draws above every canvas: the pause menu and the game-over card must not get bars on top
        if (SpeedControl.Paused) return;
        var lm = LevelManager.Instance;
        if (lm && lm.CurrentState == LevelManager.State.Over) return;
        var cam = Camera.main;
        if (!cam) return;
        _keepOut.Clear();
        foreach (var rt in KeepOut)
        {
            if (!rt || !rt.gameObject.activeInHierarchy) continue;
            rt.GetWorldCorners(_corners);
            float x0 = MathF.Min(_corners[0].X, _corners[2].X), y0 = MathF.Min(_corners[0].Y, _corners[2].Y);
            _keepOut.Add(new Rect(x0, y0, MathF.Abs(_corners[2].X - _corners[0].X), MathF.Abs(_corners[2].Y - _corners[0].Y)));
        }
        var units = _registry.GetAllDefendables();
        for (int i = 0; i < units.Count; i++)
        {
            if (units[i] is not Defendable d || !d.Alive || d.maxHealth <= 0f || d.Health >= d.maxHealth) continue;
            if (!d.gameObject.activeInHierarchy) continue;
            float height = d.agent ? d.agent.height : 2f;
            var screen = cam.WorldToScreenPoint(d.transform.position + new Vector3(0, height + HEAD_ROOM, 0));
            if (screen.Z <= cam.nearClipPlane) continue;
            float w = Mathf.Clamp(WIDTH_AT_20 * 20f / screen.Z, MIN_WIDTH, MAX_WIDTH) * gui.scale;
            // thin at every zoom: a close unit gets a longer bar, hardly a thicker one
            float h = Mathf.Clamp(MathF.Round(w * 0.09f), 3f, 7f * gui.scale);
            if (screen.X + w < 0 || screen.X - w > Screen.width || screen.Y < -h || screen.Y > Screen.height + h) continue;
            float x = MathF.Round(screen.X - w * 0.5f), y = MathF.Round(screen.Y - h);
            if (Covered(x - 1, y - 1, w + 2, h + 2)) continue;
            bool blue = d.Group == DefendableGroup.Player;
            gui.DrawRect(new Rect(x - 1, y - 1, w + 2, h + 2), Track);
            float share = Mathf.Clamp01(d.Health / d.maxHealth);
            gui.DrawRect(new Rect(x, y, MathF.Max(1f, MathF.Round(w * share)), h), blue ? BlueFill : RedFill);
            gui.DrawRect(new Rect(x, y, MathF.Max(1f, MathF.Round(w * share)), 1f), blue ? BlueRim : RedRim);
            LastDrawn++;
        }
    }

    bool Covered(float x, float y, float w, float h)
    {
        foreach (var r in _keepOut)
            if (x < r.x + r.width && x + w > r.x && y < r.y + r.height && y + h > r.y) return true;
        return false;
    }
}

namespace Game;

/// <summary>
/// Builds the battle scene "GameScene": the grid with its scenery, the registry and the two
/// selectors, the camera rig with its intro paths and on-screen controls, and the battle controller,
/// created last so that everything it wires up already exists when it wakes.
/// </summary>
public static class GameScene
{
    public const string NAME = Model.Constants.SCENE_GAME;

    /// <summary>Where the rig rests: off the field's long side, as close and low as keeps every cell of both armies in view.</summary>
    public static readonly Vector3 RIG_POSITION = new(0f, 16f, -23.5f);
    public static readonly Vector3 RIG_ANGLES = new(40f, 0f, 0f);
    public static readonly Vector2 FIELD_BOX_X = new(-32f, 32f);
    public static readonly Vector2 FIELD_BOX_Y = new(2.2f, 34f);
    public static readonly Vector2 FIELD_BOX_Z = new(-40f, 22f);

    public static void Register(int buildIndex)
    {
        SceneManager.Register(NAME, buildIndex, Build);
    }

    public static void Build(Scene scene)
    {
        AppServices.EnsureCreated();

        var gridGo = new GameObject("GroupMap");
        var grid = gridGo.AddComponent<GroupMap>();
        // a mass battle's armies stand spread about the field's centre: the field, the camera's box and the intro spread with them
        float spread = ArmyPlacement.SpreadFor(GameManager.StartUpGameData, BattleSettings.SoldiersPerCellSide);
        Battlefield.Build(grid, spread);

        var defendableManager = new GameObject("DefendableManager").AddComponent<DefendableManager>();
        var playerAi = new GameObject("PlayerAIManager").AddComponent<AIManager>();
        var enemyAi = new GameObject("EnemyAIManager").AddComponent<AIManager>();

        var rigGo = new GameObject("CameraRig");
        var home = RIG_POSITION * spread;
        rigGo.transform.SetPositionAndRotation(home, Quat.Euler(RIG_ANGLES));
        // above the placement screen's camera when the battlefield is laid over it for viewing
        rigGo.AddComponent<Camera>().depth = 1f;
        var rig = rigGo.AddComponent<CameraController>();
        // the box covers the field (x +-21, z +-10) and a margin round it, never the scenery beyond;
        // low enough for the closest zoom, high and far enough back to take in the whole field
        rig.XBound = FIELD_BOX_X * spread;
        rig.YBound = new Vector2(FIELD_BOX_Y.X, FIELD_BOX_Y.Y * spread);
        rig.ZBound = FIELD_BOX_Z * spread;
        rig.PitchBound = new Vector2(15f, 80f);
        rig.ZoomRange = new Vector2(4f, 36f * spread);
        rig.MaxSpeed = 15f * spread;
        rig.ForwardOffsetAngle = -RIG_ANGLES.X;
        // about 50 degrees across a 400 pixel drag: quick, but a unit can still be aimed at
        rig.YawSpeed = 0.12f;
        rig.PitchSpeed = 0.1f;
        rig.SetHome(home, Quat.Euler(RIG_ANGLES));

        var (joyStick, dragPanel) = BuildControls();
        rig.JoyStick = joyStick;
        rig.DragArea = dragPanel;

        var introGo = new GameObject("IntroController");
        var intro = introGo.AddComponent<IntroController>();
        intro.CameraController = rig;
        intro.Paths = BuildPaths(introGo.transform, spread);

        // the controls are the base map: hidden while the intro flies, back for the battle
        var ui = BattleScreensBuilder.Build(joyStick.transform.root.gameObject);
        // the story of the battle under the result, and Replay beside the card's other buttons
        BattleStoryView.AttachTo(ui.GameOverPanel.StatsArea, ui.GameOverPanel.AddButton);

        var hudGo = new GameObject("BattleHud");
        var speed = hudGo.AddComponent<SpeedControl>();
        var bars = hudGo.AddComponent<HealthBars>();
        bars.Registry = defendableManager;
        var hud = BattleHud.Build(speed, defendableManager);
        bars.KeepOut.Add((RectTransform)hud.Strip.transform);
        bars.KeepOut.Add(joyStick.RectTransform);
        // the pause button and the level label at the top
        bars.KeepOffChildrenOf(ui.GamePlayPanel.transform);

        // woken before the battle controller: the seed is in place before any unit is built
        var story = new GameObject("BattleStory");
        story.AddComponent<BattleRecorder>();
        story.AddComponent<BattleStatsRecorder>();

        var levelManager = new GameObject("LevelManager").AddComponent<LevelManager>();
        levelManager.SetReferences(defendableManager, grid, playerAi, enemyAi, ui, intro);
    }

    /// <summary>The battle's control canvas: a full-screen drag area with the joystick at the bottom left.</summary>
    static (JoyStickController, DragPanel) BuildControls()
    {
        var canvas = UI.CreateCanvas("ControlsCanvas", sortingOrder: 0);

        var dragImage = UI.CreateImage("DragPanel", canvas.transform, new Color(0f, 0f, 0f, 0f));
        dragImage.rectTransform.Stretch();
        var drag = dragImage.gameObject.AddComponent<DragPanel>();

        var stickImage = UI.CreateImage("JoyStick", canvas.transform, new Color(0.11f, 0.14f, 0.19f, 0.55f));
        stickImage.rectTransform.Place(Anchor.BottomLeft, new Vector2(140f, -140f), new Vector2(150f, 150f), Anchor.Center);
        stickImage.cornerRadius = 75f;
        stickImage.borderWidth = 2f;
        stickImage.borderColor = new Color(0.96f, 0.97f, 0.98f, 0.35f);

        var handleImage = UI.CreateImage("JoyStickHandle", stickImage.transform, new Color(0.96f, 0.97f, 0.98f, 0.85f));
        handleImage.rectTransform.Place(Anchor.Center, Vector2.Zero, new Vector2(64f, 64f), Anchor.Center);
        handleImage.cornerRadius = 32f;
        var handle = handleImage.gameObject.AddComponent<JoyStickHandle>();

        var stick = stickImage.gameObject.AddComponent<JoyStickController>();
        stick.Radius = 50f;
        stick.Handle = handle;
        return (stick, drag);
    }

    // Authored flights: each point is placed and turned to look at a spot on the field. They pass
    // close over the ranks, where the armies stand whatever the maps hold (each half spans x 1 to 21).
    static readonly (Vector3 at, Vector3 look, float speed)[][] PATHS =
    {
        // low down the sand between the two front lines, then up and round to look back over the red army
        new[]
        {
            (new Vector3(0f, 3.5f, -26f), new Vector3(0f, 1f, 0f), 5f),
            (new Vector3(0f, 4f, -6f), new Vector3(0f, 1f, 10f), 7f),
            (new Vector3(5f, 7f, 10f), new Vector3(10f, 0f, 2f), 9f),
            (new Vector3(24f, 13f, 17f), new Vector3(3f, 0f, 0f), 10f),
        },
        // over the blue army's shoulders, round the far side, and over the red army's toward the blue
        new[]
        {
            (new Vector3(-31f, 5f, -7f), new Vector3(0f, 1f, 0f), 8f),
            (new Vector3(-27f, 7f, 13f), new Vector3(-10f, 0f, 0f), 12f),
            (new Vector3(0f, 10f, 21f), new Vector3(0f, 0f, 0f), 14f),
            (new Vector3(27f, 7f, 13f), new Vector3(10f, 0f, 0f), 12f),
            (new Vector3(31f, 5f, -7f), new Vector3(0f, 1f, 0f), 8f),
        },
        // down from high above the near side onto the blue ranks, then low along the front of the field to the red ones
        new[]
        {
            (new Vector3(0f, 30f, -30f), new Vector3(0f, 0f, 0f), 12f),
            (new Vector3(-18f, 9f, -17f), new Vector3(-11f, 0f, -2f), 12f),
            (new Vector3(0f, 7f, -16f), new Vector3(0f, 1f, 0f), 10f),
            (new Vector3(18f, 9f, -17f), new Vector3(11f, 0f, -2f), 12f),
            (new Vector3(30f, 9f, -4f), new Vector3(10f, 0f, 0f), 10f),
        },
    };

    static CustomPath[] BuildPaths(Transform parent, float spread)
    {
        var paths = new CustomPath[PATHS.Length];
        for (int i = 0; i < PATHS.Length; i++)
        {
            var go = new GameObject($"IntroPath{i}");
            go.transform.SetParent(parent, false);
            var path = go.AddComponent<CustomPath>();
            foreach (var (pathAt, pathLook, pathSpeed) in PATHS[i])
            {
                // spread like the armies, in the same time
                var (at, look, speed) = (pathAt * spread, pathLook * spread, pathSpeed * spread);
                var point = new GameObject($"Point{path.Points.Count}").transform;
                point.SetParent(go.transform, false);
                point.SetPositionAndRotation(at, Quat.LookRotation(look - at, Vec.Up));
                path.Points.Add(new CustomPath.PointAndSpeed(point, speed));
            }
            paths[i] = path;
        }
        return paths;
    }
}

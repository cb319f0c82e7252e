namespace Game;

/// <summary>
/// The battlefield's look: grass with the 20 by 10 placement cells drawn as faint lines, the sandy
/// band between the halves, and trees, rocks and banners outside the field. Everything static is
/// merged into a few meshes so the field costs a handful of draws.
/// </summary>
public static class Battlefield
{
    public static readonly Color Grass = Color.Hex("#5C8A3A");
    public static readonly Color GridLine = Color.Hex("#4D7832");
    public static readonly Color Sand = Color.Hex("#C9B27A");
    static readonly Color Bark = Color.Hex("#6B4423");
    static readonly Color Leaves = Color.Hex("#3F6B2A");
    static readonly Color LeavesLight = Color.Hex("#4F7F33");
    static readonly Color Rock = Color.Hex("#8C8F93");
    static readonly Color RockDark = Color.Hex("#6F7276");
    static readonly Color Wood = Color.Hex("#8B5A2B");
    static readonly Color Blue = Color.Hex("#2F6FDB");
    static readonly Color Red = Color.Hex("#D8423A");

    public const float GROUND_HALF_X = 120f;
    public const float GROUND_HALF_Z = 90f;
    const float LINE_WIDTH = 0.08f;

    /// <summary>
    /// Builds the scenery as a child of the grid's object, so it lies under the cells wherever the
    /// grid is placed. A mass battle whose armies stand spread about the grid's centre by
    /// <paramref name="spread"/> gets a field laid out as far apart (cells, road, fences, the clear
    /// ring and the scenery beyond), its things keeping their own size.
    /// </summary>
    public static GameObject Build(GroupMap grid, float spread = 1f)
    {
        if (!(spread >= 1f) || !float.IsFinite(spread)) spread = 1f;
        var root = new GameObject("Battlefield");
        root.transform.SetParent(grid.transform, false);
        var cells = grid.mapLocalPositions;
        AddMesh(root, "Ground", BuildGround(cells, spread));
        AddMesh(root, "Scenery", BuildScenery(cells, seed: 7, spread));
        BuildWindmill(root.transform, WINDMILL * spread);
        return root;
    }

    static readonly Vector3 WINDMILL = new(34f, 0f, 36f);
    static readonly Color Stone = Color.Hex("#D9D2C3");
    static readonly Color Roof = Color.Hex("#9C4A32");
    static readonly Color Cloth = Color.Hex("#F1EBDD");

    /// <summary>A windmill beyond the field whose sails turn, facing the camera's side of the field.</summary>
    static void BuildWindmill(Transform parent, Vector3 at)
    {
        var mill = new GameObject("Windmill");
        mill.transform.SetParent(parent, false);
        mill.transform.localPosition = at;
        var body = new MeshBuilder()
            .Add(PrimitiveType.Cylinder, new Vector3(0, 3.5f, 0), new Vector3(4f, 3.5f, 4f), Stone)
            .Add(PrimitiveType.Cone, new Vector3(0, 8.2f, 0), new Vector3(5f, 1.2f, 5f), Roof)
            .Add(PrimitiveType.Cube, new Vector3(0, 1.1f, -1.95f), new Vector3(1.1f, 2.2f, 0.2f), Wood)
            .Build("Windmill");
        var bodyGo = new GameObject("Tower");
        bodyGo.transform.SetParent(mill.transform, false);
        bodyGo.AddComponent<MeshRenderer>().mesh = body;

        var hub = new GameObject("Sails");
        hub.transform.SetParent(mill.transform, false);
        hub.transform.localPosition = new Vector3(0, 6.8f, -2.3f);
        var sails = new MeshBuilder().Add(PrimitiveType.Cylinder, Vector3.Zero, Quat.Euler(90, 0, 0), new Vector3(0.6f, 0.3f, 0.6f), Wood);
        for (int i = 0; i < 4; i++)
        {
            var turn = Quat.Euler(0, 0, 90f * i);
            sails.Add(PrimitiveType.Cube, turn.Rotate(new Vector3(0, 2.6f, 0)), turn, new Vector3(0.18f, 5.2f, 0.12f), Wood);
            sails.Add(PrimitiveType.Cube, turn.Rotate(new Vector3(0.55f, 3.1f, 0.02f)), turn, new Vector3(0.9f, 3.6f, 0.05f), Cloth);
        }
        hub.AddComponent<MeshRenderer>().mesh = sails.Build("Sails");
        hub.AddComponent<AutoRotation>().Speed = 25f;
    }

    static void AddMesh(GameObject root, string name, Mesh mesh)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root.transform, false);
        go.AddComponent<MeshRenderer>().mesh = mesh;
    }

    /// <summary>The cell rectangle of one half, in grid-local x: [min, max].</summary>
    static (float min, float max) HalfX(Vector3[,] cells, bool enemy, float spread)
    {
        int half = GroupMap.MAP_SIZE.x / 2;
        float first = cells[enemy ? half : 0, 0].X;
        float last = cells[enemy ? GroupMap.MAP_SIZE.x - 1 : half - 1, 0].X;
        return ((first - GroupMap.UNIT_SIZE.X * 0.5f) * spread, (last + GroupMap.UNIT_SIZE.X * 0.5f) * spread);
    }

    static Mesh BuildGround(Vector3[,] cells, float spread)
    {
        var b = new MeshBuilder();
        b.Add(PrimitiveType.Cube, new Vector3(0, -0.25f, 0), new Vector3(GROUND_HALF_X * 2 * spread, 0.5f, GROUND_HALF_Z * 2 * spread), Grass);

        float halfZ = GroupMap.MAP_SIZE.y * GroupMap.UNIT_SIZE.Y * 0.5f * spread;
        float cellX = GroupMap.UNIT_SIZE.X * spread, cellZ = GroupMap.UNIT_SIZE.Y * spread;
        var (pMin, pMax) = HalfX(cells, false, spread);
        var (eMin, eMax) = HalfX(cells, true, spread);

        // the gap between the halves, a little longer than the field so it reads as a road
        float gapW = eMin - pMax;
        if (gapW > 0f)
            b.Add(PrimitiveType.Cube, new Vector3((pMax + eMin) * 0.5f, 0.005f, 0), new Vector3(gapW, 0.01f, halfZ * 2 + 6f), Sand);

        foreach (var (min, max) in new[] { (pMin, pMax), (eMin, eMax) })
        {
            for (int i = 0; i <= GroupMap.MAP_SIZE.x / 2; i++)
            {
                float x = min + i * cellX;
                b.Add(PrimitiveType.Cube, new Vector3(x, 0.012f, 0), new Vector3(LINE_WIDTH, 0.01f, halfZ * 2 + LINE_WIDTH), GridLine);
            }
            for (int j = 0; j <= GroupMap.MAP_SIZE.y; j++)
            {
                float z = -halfZ + j * cellZ;
                b.Add(PrimitiveType.Cube, new Vector3((min + max) * 0.5f, 0.012f, z), new Vector3(max - min + LINE_WIDTH, 0.01f, LINE_WIDTH), GridLine);
            }
        }
        return b.Build("Ground");
    }

    static Mesh BuildScenery(Vector3[,] cells, int seed, float spread)
    {
        var rng = new System.Random(seed);
        // places spread with the field; the things themselves keep their size
        float R(float a, float c) => (a + (float)rng.NextDouble() * (c - a)) * spread;
        float S(float a, float c) => a + (float)rng.NextDouble() * (c - a);
        var b = new MeshBuilder();

        // keep clear of the field and of the camera's usual view line on the near side
        bool Clear(float x, float z) => MathF.Abs(x) > 26f * spread || MathF.Abs(z) > 15f * spread;

        int trees = 0;
        for (int guard = 0; trees < 120 && guard < 4000; guard++)
        {
            float x = R(-70f, 70f), z = R(-50f, 60f);
            // a clear ring round the field for the intro's flights and the camera's usual view
            if (MathF.Abs(x) < 50f * spread && MathF.Abs(z) < 26f * spread) continue;
            if (z < -15f * spread && MathF.Abs(x) < 50f * spread) continue;
            if (Vector2.Distance(new Vector2(x, z), new Vector2(WINDMILL.X, WINDMILL.Z) * spread) < 8f) continue;
            // far trees are seen as silhouettes: one cone does
            bool far = z > 40f * spread || MathF.Abs(x) > 62f * spread;
            Tree(b, new Vector3(x, 0, z), S(0.8f, 1.4f), rng.NextDouble() < 0.5 ? Leaves : LeavesLight, far);
            trees++;
        }

        int rocks = 0;
        for (int guard = 0; rocks < 40 && guard < 2000; guard++)
        {
            float x = R(-60f, 60f), z = R(-40f, 45f);
            if (!Clear(x, z)) continue;
            rocks++;
            float s = S(0.5f, 1.6f);
            // two tilted boxes read as a faceted boulder at a fraction of a sphere's triangles
            var c = rng.NextDouble() < 0.5 ? Rock : RockDark;
            b.Add(PrimitiveType.Cube, new Vector3(x, s * 0.2f, z), Quat.Euler(S(-15, 15), S(0, 360), S(-15, 15)), new Vector3(s * 1.2f, s * 0.6f, s * 0.9f), c);
            b.Add(PrimitiveType.Cube, new Vector3(x + s * 0.15f, s * 0.3f, z), Quat.Euler(S(20, 40), S(0, 360), S(20, 40)), new Vector3(s * 0.7f, s * 0.6f, s * 0.7f), c);
        }

        // banners at the field's corners, in the colour of the side that stands there
        float bz = GroupMap.MAP_SIZE.y * GroupMap.UNIT_SIZE.Y * 0.5f * spread + 1.5f;
        var (pMin, _) = HalfX(cells, false, spread);
        var (_, eMax) = HalfX(cells, true, spread);
        foreach (var (x, c) in new[] { (pMin - 1.5f, Blue), (eMax + 1.5f, Red) })
            foreach (var z in new[] { -bz, bz })
                Banner(b, new Vector3(x, 0, z), c, x < 0 ? 1f : -1f);

        // a low fence along the long sides
        foreach (var z in new[] { -bz - 1f, bz + 1f })
        {
            float from = pMin - 1f, to = eMax + 1f;
            for (float x = from; x <= to + 0.01f; x += 3f)
                b.Add(PrimitiveType.Cube, new Vector3(x, 0.35f, z), new Vector3(0.15f, 0.7f, 0.15f), Wood);
            b.Add(PrimitiveType.Cube, new Vector3((from + to) * 0.5f, 0.5f, z), new Vector3(to - from, 0.08f, 0.06f), Wood);
            b.Add(PrimitiveType.Cube, new Vector3((from + to) * 0.5f, 0.25f, z), new Vector3(to - from, 0.08f, 0.06f), Wood);
        }
        return b.Build("Scenery");
    }

    static void Tree(MeshBuilder b, Vector3 at, float s, Color leaves, bool far)
    {
        // cylinders and cones are 2 tall and 1 across at unit scale
        b.Add(PrimitiveType.Cylinder, at + new Vector3(0, 0.6f * s, 0), new Vector3(0.35f * s, 0.6f * s, 0.35f * s), Bark);
        if (far)
        {
            b.Add(PrimitiveType.Cone, at + new Vector3(0, 2.4f * s, 0), new Vector3(2.6f * s, 1.6f * s, 2.6f * s), leaves);
            return;
        }
        b.Add(PrimitiveType.Cone, at + new Vector3(0, 2.1f * s, 0), new Vector3(2.6f * s, 1.2f * s, 2.6f * s), leaves);
        b.Add(PrimitiveType.Cone, at + new Vector3(0, 2.9f * s, 0), new Vector3(1.9f * s, 0.9f * s, 1.9f * s), leaves);
    }

    static void Banner(MeshBuilder b, Vector3 at, Color c, float towardField)
    {
        b.Add(PrimitiveType.Cylinder, at + new Vector3(0, 1.75f, 0), new Vector3(0.12f, 1.75f, 0.12f), Wood);
        b.Add(PrimitiveType.Cube, at + new Vector3(0.55f * towardField, 2.9f, 0), new Vector3(1.0f, 0.7f, 0.04f), c);
        b.Add(PrimitiveType.Sphere, at + new Vector3(0, 3.55f, 0), new Vector3(0.2f, 0.2f, 0.2f), Color.Hex("#F2B441"));
    }
}

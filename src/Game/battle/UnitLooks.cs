/*
 * Turns a look name into a model under a given object, assembled in code from cubes, spheres,
 * cylinders and cones. Build picks one recipe (Footman, Bowman, Rider or Catapult), which puts
 * fixed shapes on LookParts.Body and moving ones on pivots, and sets the pose style. The shapes
 * are only collected at that stage; LookParts.Finish then merges them into meshes and renderers,
 * so it has to run after the last shape is added. Finish also makes a coarse box model per team
 * colour for distant units. The renderers share one white material, and colours live in the mesh
 * vertices.
 */
namespace Game;

/// <summary>
/// The models of the unit kinds: a few vertex-coloured primitives per moving part, merged into one
/// mesh each. Team-coloured parts go into a blue and a red renderer built from the same shapes, so
/// switching a unit's colour is switching which of the two is drawn.
/// </summary>
public static class UnitLooks
{
    /// <summary>
    /// These names must stay in step with the cases in Build: IsKnown answers from this list alone,
    /// so a name added only here passes the check and then throws in Build.
    /// </summary>
    public static readonly string[] Names =
        { "swordsman", "spearman", "heavy_infantry", "light_rider", "heavy_rider", "archer", "longbowman", "catapult" };

    static readonly Color Skin = Color.Hex("#E8C39E");
    static readonly Color Metal = Color.Hex("#B8BEC6");
    static readonly Color DarkMetal = Color.Hex("#7D848E");
    static readonly Color Wood = Color.Hex("#8B5A2B");
    static readonly Color DarkWood = Color.Hex("#5E3B1A");
    static readonly Color Horse = Color.Hex("#7A5230");
    static readonly Color DarkHorse = Color.Hex("#4E3420");
    static readonly Color Cloth = Color.Hex("#4A4A52");
    static readonly Color Leather = Color.Hex("#6B4A2E");
    static readonly Color Hair = Color.Hex("#3B2A1E");

    /// <summary>The two team palettes: main colour and trim.</summary>
    internal readonly struct Palette
    {
        /// <summary>
        /// Team shapes hold a function that picks one of these two, for example t =&gt; t.trim, so
        /// one recipe yields both the blue and the red mesh.
        /// </summary>
        public readonly Color main, trim;
        public Palette(Color main, Color trim) { this.main = main; this.trim = trim; }
    }

    static readonly Palette Blue = new(Color.Hex("#2F6FDB"), Color.Hex("#9CC3FF"));
    static readonly Palette Red = new(Color.Hex("#D8423A"), Color.Hex("#FFB1A6"));

    /// <summary>
    /// The comparison is exact and case-sensitive: "archer" is known, "Archer" is not, and null
    /// gives false.
    /// </summary>
    public static bool IsKnown(string look) => Array.IndexOf(Names, look) >= 0;

    /// <summary>Builds the model under <paramref name="root"/> and wires the renderers and pose into the unit.</summary>
    internal static LookParts Build(string look, GameObject root, UnitTuning tuning)
    {
        // The look must be one of Names, or the switch below throws. Each recipe fills this object
        // in place and returns nothing.
        var parts = new LookParts(root);
        switch (look)
        {
            case "swordsman": Footman(parts, Weapon.Sword, shield: Shield.Round, heavy: false); break;
            case "spearman": Footman(parts, Weapon.Spear, shield: Shield.Small, heavy: false); break;
            case "heavy_infantry": Footman(parts, Weapon.Axe, shield: Shield.Tower, heavy: true); break;
            case "archer": Bowman(parts, longbow: false); break;
            case "longbowman": Bowman(parts, longbow: true); break;
            case "light_rider": Rider(parts, heavy: false); break;
            case "heavy_rider": Rider(parts, heavy: true); break;
            case "catapult": Catapult(parts); break;
            default: throw new ArgumentException($"unknown look '{look}'", nameof(look));
        }
        // Must stay after the switch: it builds meshes from what the recipe has collected, and a
        // shape added later would not be drawn.
        parts.Finish(look, tuning.radius);
        return parts;
    }

    /// <summary>
    /// Shield.None has no case in Footman's switch, so passing it adds no shield.
    /// </summary>
    enum Weapon { Sword, Spear, Axe }
    enum Shield { None, Small, Round, Tower }

    /// <summary>
    /// Angles are in degrees. A quarter turn about x lays a cylinder's or cone's long y axis along
    /// z, as for spear and lance; a quarter turn about z lays it along x, as for round shields and
    /// wheels.
    /// </summary>
    static Quaternion Rot(float x, float y, float z) => Quat.Euler(x, y, z);

    static void Humanoid(LookParts p, bool heavy, float baseY = 0f, bool legs = true)
    {
        // Bulk widens but does not heighten, so a heavy figure keeps the same hip, shoulder and
        // head heights. The hip offset, for example, grows from 0.13 to 0.156.
        float bulk = heavy ? 1.2f : 1f;
        if (legs)
        {
            var legL = p.Pivot("LegL", new Vector3(-0.13f * bulk, 0.78f + baseY, 0));
            var legR = p.Pivot("LegR", new Vector3(0.13f * bulk, 0.78f + baseY, 0));
            // Leg shapes are placed relative to the hip pivot, so turning the pivot swings the leg
            // from the hip. The shoe's underside is at 0.78 - 0.74 - 0.05 = -0.01, about ground
            // level when baseY is 0.
            foreach (var leg in new[] { legL, legR })
            {
                leg.Neutral(PrimitiveType.Cube, new Vector3(0, -0.36f, 0), new Vector3(0.17f * bulk, 0.72f, 0.2f), Cloth);
                leg.Neutral(PrimitiveType.Cube, new Vector3(0, -0.74f, 0.04f), new Vector3(0.19f * bulk, 0.1f, 0.28f), Leather);
            }
            p.legs.Add(legL.transform);
            p.legs.Add(legR.transform);
        }
        var body = p.Body;
        body.Team(PrimitiveType.Cube, new Vector3(0, 1.08f + baseY, 0), new Vector3(0.52f * bulk, 0.62f, 0.32f * bulk), t => t.main);
        // The belt is slightly wider and deeper than the torso (0.54 against 0.52) so that it
        // shows outside it; at equal size the two surfaces would coincide.
        body.Team(PrimitiveType.Cube, new Vector3(0, 0.8f + baseY, 0), new Vector3(0.54f * bulk, 0.08f, 0.34f * bulk), t => t.trim);
        body.Neutral(PrimitiveType.Sphere, new Vector3(0, 1.58f + baseY, 0), new Vector3(0.3f, 0.32f, 0.3f), Skin);
        if (heavy)
        {
            // This width is not multiplied by bulk: 0.66 already reaches past the heavy torso's
            // 0.52 * 1.2 = 0.624.
            body.Neutral(PrimitiveType.Cube, new Vector3(0, 1.34f + baseY, 0), new Vector3(0.66f, 0.16f, 0.4f), Metal); // pauldrons
            body.Neutral(PrimitiveType.Sphere, new Vector3(0, 1.66f + baseY, 0), new Vector3(0.34f, 0.3f, 0.34f), DarkMetal);
            body.Neutral(PrimitiveType.Cube, new Vector3(0, 1.6f + baseY, 0.15f), new Vector3(0.05f, 0.18f, 0.04f), DarkMetal); // nose guard
        }
        else
        {
            // A touch wider than the head but set back by 0.02, so it covers the crown and back
            // while the face stays visible.
            body.Neutral(PrimitiveType.Sphere, new Vector3(0, 1.68f + baseY, -0.02f), new Vector3(0.31f, 0.2f, 0.31f), Hair);
        }
    }

    /// <summary>
    /// The weapon goes on a pivot so that it can move, the shield on the body because it is
    /// team-coloured: Finish builds only neutral renderers for pivots, so a team shape there would
    /// be missing from the near model.
    /// </summary>
    static void Footman(LookParts p, Weapon weapon, Shield shield, bool heavy)
    {
        Humanoid(p, heavy);
        // Must match the factor in Humanoid, or the arm leaves the shoulder. For heavy units the
        // arm's inner side is at 0.384 - 0.07 = 0.314, right beside the torso's half width of
        // 0.312.
        float bulk = heavy ? 1.2f : 1f;
        var arm = p.Pivot("Weapon", new Vector3(0.32f * bulk, 1.34f, 0));
        arm.Neutral(PrimitiveType.Cube, new Vector3(0, -0.24f, 0.04f), new Vector3(0.14f, 0.5f, 0.14f), Skin);
        switch (weapon)
        {
            case Weapon.Sword:
                arm.Neutral(PrimitiveType.Cube, new Vector3(0, -0.5f, 0.12f), new Vector3(0.06f, 0.06f, 0.18f), Leather);
                arm.Neutral(PrimitiveType.Cube, new Vector3(0, -0.5f, 0.5f), new Vector3(0.05f, 0.08f, 0.65f), Metal);
                break;
            case Weapon.Spear:
                arm.Neutral(PrimitiveType.Cylinder, new Vector3(0, -0.48f, 0.55f), Rot(90, 0, 0), new Vector3(0.05f, 1.1f, 0.05f), Wood);
                arm.Neutral(PrimitiveType.Cone, new Vector3(0, -0.48f, 1.72f), Rot(90, 0, 0), new Vector3(0.1f, 0.12f, 0.1f), Metal);
                break;
            case Weapon.Axe:
                arm.Neutral(PrimitiveType.Cylinder, new Vector3(0, -0.5f, 0.35f), Rot(90, 0, 0), new Vector3(0.06f, 0.4f, 0.06f), Wood);
                arm.Neutral(PrimitiveType.Cube, new Vector3(0, -0.36f, 0.7f), new Vector3(0.05f, 0.34f, 0.24f), Metal);
                break;
        }
        var body = p.Body;
        // Negative x is the unit's left; the layers below step further out by subtracting from x.
        float x = -0.34f * bulk;
        switch (shield)
        {
            case Shield.Small:
                body.Team(PrimitiveType.Cylinder, new Vector3(x, 1.05f, 0.12f), Rot(0, 0, 90), new Vector3(0.36f, 0.03f, 0.36f), t => t.main);
                body.Neutral(PrimitiveType.Sphere, new Vector3(x - 0.04f, 1.05f, 0.12f), new Vector3(0.08f, 0.08f, 0.08f), Metal);
                break;
            case Shield.Round:
                body.Team(PrimitiveType.Cylinder, new Vector3(x, 1.05f, 0.12f), Rot(0, 0, 90), new Vector3(0.56f, 0.03f, 0.56f), t => t.main);
                // Each layer sits further out than the one beneath (0, 0.035, 0.06), otherwise the
                // trim and boss would be buried in the disc. At 0.01 thick, this ring is left out
                // of the far model.
                body.Team(PrimitiveType.Cylinder, new Vector3(x - 0.035f, 1.05f, 0.12f), Rot(0, 0, 90), new Vector3(0.3f, 0.01f, 0.3f), t => t.trim);
                body.Neutral(PrimitiveType.Sphere, new Vector3(x - 0.06f, 1.05f, 0.12f), new Vector3(0.1f, 0.1f, 0.1f), Metal);
                break;
            case Shield.Tower:
                body.Team(PrimitiveType.Cube, new Vector3(x - 0.04f, 1.0f, 0.22f), new Vector3(0.06f, 1.05f, 0.55f), t => t.main);
                // The panel's outer face is at x - 0.04 - 0.03 = x - 0.07, and this strip spans x
                // - 0.07 to x - 0.09, so it lies on the face without sinking in.
                body.Team(PrimitiveType.Cube, new Vector3(x - 0.08f, 1.0f, 0.22f), new Vector3(0.02f, 0.7f, 0.12f), t => t.trim);
                break;
        }
        p.style = UnitPose.Style.Melee;
    }

    static void Bowman(LookParts p, bool longbow)
    {
        Humanoid(p, heavy: false);
        var body = p.Body;
        // quiver on the back
        body.Neutral(PrimitiveType.Cylinder, new Vector3(0.12f, 1.2f, -0.22f), Rot(-15, 0, 0), new Vector3(0.14f, 0.26f, 0.14f), Leather);
        body.Neutral(PrimitiveType.Cube, new Vector3(0.12f, 1.5f, -0.27f), new Vector3(0.1f, 0.1f, 0.06f), Color.Hex("#EDE6D6"));
        body.Team(PrimitiveType.Cone, new Vector3(0, 1.82f, -0.02f), new Vector3(0.26f, 0.12f, 0.26f), t => t.main); // hood
        // bow arm (left) holds the bow forward; the draw arm (right) pulls back during an attack
        float size = longbow ? 1.45f : 1f;
        // Bow, string and arm share this pivot and move as one; p.bow below hands its transform to
        // the pose.
        var bowArm = p.Pivot("Bow", new Vector3(-0.3f, 1.34f, 0));
        bowArm.Neutral(PrimitiveType.Cube, new Vector3(0, -0.05f, 0.25f), new Vector3(0.13f, 0.13f, 0.5f), Skin);
        // Five short segments approximate the bow's curve at -36, -18, 0, 18 and 36 degrees. With
        // size 1 the middle is 0.12 ahead of the string and the ends about 0.097 ahead and 0.21 up
        // or down; tilting each by -a makes it follow the curve.
        for (int i = -2; i <= 2; i++)
        {
            float a = i * 18f;
            var offset = new Vector3(0, MathF.Sin(a * Mathf.Deg2Rad) * 0.36f * size, MathF.Cos(a * Mathf.Deg2Rad) * 0.12f * size);
            bowArm.Neutral(PrimitiveType.Cube, new Vector3(0, -0.05f, 0.42f) + offset, Rot(-a, 0, 0), new Vector3(0.04f, 0.16f * size, 0.04f), DarkWood);
        }
        // The string's thickness of 0.01 is under the limit in AddBox, so it is drawn only on the
        // near model.
        bowArm.Neutral(PrimitiveType.Cube, new Vector3(0, -0.05f, 0.42f), new Vector3(0.01f, 0.72f * size, 0.01f), Color.Hex("#EDE6D6"));
        // LookParts has no field for this pivot, unlike legs, wheels and bow, so outside this
        // recipe it can be reached only by its object name. The other recipes use the same name
        // for their weapon arm.
        var drawArm = p.Pivot("Weapon", new Vector3(0.3f, 1.34f, 0));
        drawArm.Neutral(PrimitiveType.Cube, new Vector3(0, -0.22f, 0.06f), new Vector3(0.13f, 0.46f, 0.13f), Skin);
        p.bow = bowArm.transform;
        // Replaces the default set in LookParts, which melee units and riders keep.
        p.spawn = new Vector3(0, 1.4f, 0.6f);
        p.style = UnitPose.Style.Bow;
    }

    static void Rider(LookParts p, bool heavy)
    {
        float len = heavy ? 1.55f : 1.35f;
        float bodyY = heavy ? 1.0f : 1.05f;
        var body = p.Body;
        var coat = heavy ? DarkHorse : Horse;
        body.Neutral(PrimitiveType.Cube, new Vector3(0, bodyY, 0), new Vector3(heavy ? 0.6f : 0.48f, 0.52f, len), coat);
        body.Neutral(PrimitiveType.Cube, new Vector3(0, bodyY + 0.38f, len * 0.5f), Rot(-35, 0, 0), new Vector3(0.26f, 0.7f, 0.3f), coat); // neck
        body.Neutral(PrimitiveType.Cube, new Vector3(0, bodyY + 0.68f, len * 0.5f + 0.3f), Rot(20, 0, 0), new Vector3(0.22f, 0.24f, 0.5f), coat); // head
        body.Neutral(PrimitiveType.Cube, new Vector3(0, bodyY + 0.25f, -len * 0.5f - 0.05f), Rot(30, 0, 0), new Vector3(0.1f, 0.5f, 0.1f), Hair); // tail
        if (heavy)
        {
            // barding: a team cloth over the horse with trim along its hem
            body.Team(PrimitiveType.Cube, new Vector3(0, bodyY - 0.08f, 0), new Vector3(0.66f, 0.5f, len * 0.92f), t => t.main);
            // The hem is 0.01 wider and longer than the cloth's share of the horse, so the trim
            // stands out along its lower edge.
            body.Team(PrimitiveType.Cube, new Vector3(0, bodyY - 0.34f, 0), new Vector3(0.67f, 0.06f, len * 0.93f), t => t.trim);
            body.Neutral(PrimitiveType.Cube, new Vector3(0, bodyY + 0.72f, len * 0.5f + 0.42f), new Vector3(0.24f, 0.16f, 0.24f), Metal); // chanfron
        }
        else
        {
            body.Team(PrimitiveType.Cube, new Vector3(0, bodyY + 0.27f, -0.05f), new Vector3(0.52f, 0.05f, 0.6f), t => t.main); // saddle cloth
            // Lower than the main cloth and larger by 0.02 across and 0.04 along, so it shows as a
            // narrow rim around it.
            body.Team(PrimitiveType.Cube, new Vector3(0, bodyY + 0.25f, -0.05f), new Vector3(0.54f, 0.03f, 0.64f), t => t.trim);
        }
        // The hip lies inside the horse's body, whose underside is at bodyY - 0.26, so no gap
        // opens at the top of the leg.
        float hipY = bodyY - 0.2f;
        foreach (var (name, x, z) in new[] { ("LegFL", -0.16f, len * 0.38f), ("LegFR", 0.16f, len * 0.38f), ("LegBL", -0.16f, -len * 0.38f), ("LegBR", 0.16f, -len * 0.38f) })
        {
            var leg = p.Pivot(name, new Vector3(x * (heavy ? 1.2f : 1f), hipY, z));
            // The leg is as long as the hip is high, so it ends at the ground for either horse:
            // 0.8 for heavy, 0.85 for light. The hoof fills the lowest 0.08.
            leg.Neutral(PrimitiveType.Cube, new Vector3(0, -hipY * 0.5f, 0), new Vector3(0.13f, hipY, 0.14f), coat);
            leg.Neutral(PrimitiveType.Cube, new Vector3(0, -hipY + 0.04f, 0.01f), new Vector3(0.15f, 0.08f, 0.17f), DarkHorse);
            p.legs.Add(leg.transform);
        }
        // the rider sits on the horse: its legs hang at the sides
        float seat = bodyY + 0.28f - 0.78f;
        // The seat puts a figure's hip height of 0.78 just over the horse's back. For heavy, seat
        // is 0.5, so the torso starts at 0.77 + 0.5 = 1.27 above a back at 1.26. Legs are off
        // because standing legs would go through the horse.
        Humanoid(p, heavy, seat, legs: false);
        // These legs are fixed body shapes and are not added to p.legs, which therefore holds just
        // the horse's four.
        body.Neutral(PrimitiveType.Cube, new Vector3(-0.3f, bodyY + 0.05f, 0.05f), new Vector3(0.14f, 0.5f, 0.2f), Cloth);
        body.Neutral(PrimitiveType.Cube, new Vector3(0.3f, bodyY + 0.05f, 0.05f), new Vector3(0.14f, 0.5f, 0.2f), Cloth);
        var arm = p.Pivot("Weapon", new Vector3(0.32f, 1.34f + seat, 0));
        arm.Neutral(PrimitiveType.Cube, new Vector3(0, -0.22f, 0.04f), new Vector3(0.14f, 0.46f, 0.14f), Skin);
        if (heavy)
        {
            arm.Neutral(PrimitiveType.Cone, new Vector3(0, -0.42f, 0.9f), Rot(90, 0, 0), new Vector3(0.1f, 1.2f, 0.1f), Metal); // lance
            arm.Neutral(PrimitiveType.Cylinder, new Vector3(0, -0.42f, -0.1f), Rot(90, 0, 0), new Vector3(0.07f, 0.3f, 0.07f), Wood);
            // On the body, not a pivot, because it carries team colour.
            body.Team(PrimitiveType.Cube, new Vector3(0, 1.9f + seat, -0.02f), new Vector3(0.05f, 0.16f, 0.3f), t => t.trim); // plume
        }
        else
        {
            arm.Neutral(PrimitiveType.Cube, new Vector3(0, -0.46f, 0.45f), Rot(-20, 0, 0), new Vector3(0.05f, 0.07f, 0.75f), Metal); // sabre
        }
        p.style = UnitPose.Style.Rider;
    }

    static void Catapult(LookParts p)
    {
        var body = p.Body;
        // frame: two side beams, cross beams, the upright that stops the arm
        body.Neutral(PrimitiveType.Cube, new Vector3(-0.45f, 0.5f, 0), new Vector3(0.14f, 0.16f, 1.7f), Wood);
        body.Neutral(PrimitiveType.Cube, new Vector3(0.45f, 0.5f, 0), new Vector3(0.14f, 0.16f, 1.7f), Wood);
        body.Neutral(PrimitiveType.Cube, new Vector3(0, 0.5f, 0.7f), new Vector3(1.0f, 0.12f, 0.14f), Wood);
        body.Neutral(PrimitiveType.Cube, new Vector3(0, 0.5f, -0.7f), new Vector3(1.0f, 0.12f, 0.14f), Wood);
        body.Neutral(PrimitiveType.Cube, new Vector3(-0.45f, 0.95f, 0.2f), new Vector3(0.12f, 0.8f, 0.12f), DarkWood);
        body.Neutral(PrimitiveType.Cube, new Vector3(0.45f, 0.95f, 0.2f), new Vector3(0.12f, 0.8f, 0.12f), DarkWood);
        body.Neutral(PrimitiveType.Cube, new Vector3(0, 1.32f, 0.2f), new Vector3(1.0f, 0.1f, 0.12f), DarkWood);
        // team panels on the sides and a pennant
        body.Team(PrimitiveType.Cube, new Vector3(-0.53f, 0.52f, 0), new Vector3(0.03f, 0.14f, 1.2f), t => t.main);
        // The beam's outer face is at 0.52 and the panel reaches 0.545, so it stands clear of the
        // wood. Its thickness of 0.03 also keeps it in the far model.
        body.Team(PrimitiveType.Cube, new Vector3(0.53f, 0.52f, 0), new Vector3(0.03f, 0.14f, 1.2f), t => t.main);
        body.Neutral(PrimitiveType.Cylinder, new Vector3(-0.45f, 1.55f, -0.7f), new Vector3(0.04f, 0.5f, 0.04f), DarkWood);
        // Exactly 0.02 thick, which AddBox leaves out, so from afar the side panels alone show the
        // team.
        body.Team(PrimitiveType.Cube, new Vector3(-0.45f, 1.88f, -0.85f), new Vector3(0.02f, 0.2f, 0.3f), t => t.trim);
        foreach (var (name, x, z) in new[] { ("WheelFL", -0.6f, 0.55f), ("WheelFR", 0.6f, 0.55f), ("WheelBL", -0.6f, -0.55f), ("WheelBR", 0.6f, -0.55f) })
        {
            // The pivot is the wheel's centre, so turning it spins the wheel in place. The crossed
            // bars below make that turning visible, which a plain disc would not.
            var wheel = p.Pivot(name, new Vector3(x, 0.32f, z));
            wheel.Neutral(PrimitiveType.Cylinder, Vector3.Zero, Rot(0, 0, 90), new Vector3(0.62f, 0.05f, 0.62f), DarkWood);
            wheel.Neutral(PrimitiveType.Cube, Vector3.Zero, new Vector3(0.11f, 0.58f, 0.08f), Wood);
            wheel.Neutral(PrimitiveType.Cube, Vector3.Zero, new Vector3(0.11f, 0.08f, 0.58f), Wood);
            p.wheels.Add(wheel.transform);
        }
        // the throwing arm pivots on the rear axle; at rest it lies back, bucket behind
        var arm = p.Pivot("Weapon", new Vector3(0, 0.62f, -0.35f));
        // The beam runs from 0.05 ahead of the pivot to 1.15 behind it, so turning the pivot lifts
        // the bucket. The grey ball belongs to the same merged mesh and cannot be hidden
        // separately.
        arm.Neutral(PrimitiveType.Cube, new Vector3(0, 0, -0.55f), new Vector3(0.12f, 0.12f, 1.2f), Wood);
        arm.Neutral(PrimitiveType.Cube, new Vector3(0, 0.08f, -1.12f), new Vector3(0.3f, 0.1f, 0.3f), DarkWood);
        arm.Neutral(PrimitiveType.Sphere, new Vector3(0, 0.2f, -1.12f), new Vector3(0.22f, 0.22f, 0.22f), Color.Hex("#8D8D8D"));
        p.spawn = new Vector3(0, 1.9f, 0.2f);
        p.style = UnitPose.Style.Catapult;
    }

    /// <summary>Collects the parts of one model while it is built.</summary>
    internal sealed class LookParts
    {
        public readonly GameObject model;
        public readonly Part Body;
        /// <summary>
        /// Kept so that Finish can build each pivot's mesh and add its shapes to the far model.
        /// </summary>
        readonly List<Part> _pivots = new();
        public readonly List<Transform> legs = new();
        public readonly List<Transform> wheels = new();
        /// <summary>
        /// Null except for the two bowmen.
        /// </summary>
        public Transform bow;
        public Vector3 spawn = new(0, 1.4f, 0.5f);
        public UnitPose.Style style;
        /// <summary>
        /// Null until Finish has run; each stays null if the body has no shapes of its kind.
        /// </summary>
        public MeshRenderer blue, red, neutral;

        public LookParts(GameObject root)
        {
            model = GameObject.CreateTemplate("Model", root.transform);
            // The body uses the model's own object, so its shapes are given directly in model
            // space.
            Body = new Part(model);
        }

        public Part Pivot(string name, Vector3 localPosition)
        {
            var go = GameObject.CreateTemplate(name, model.transform);
            // Whole later reads this position but no rotation or scale, so a pivot must stay
            // unturned until Finish is done, or the far boxes would not match the near model.
            go.transform.localPosition = localPosition;
            var part = new Part(go);
            _pivots.Add(part);
            return part;
        }

        public void Finish(string look, float radius)
        {
            neutral = Body.BuildNeutral(look + "_body");
            // The shadow goes on the neutral renderer because that one stays on whichever team is
            // shown. A radius of 0.5 gives a shadow of 0.7.
            if (neutral) neutral.shadowRadius = radius * 1.4f;
            blue = Body.BuildTeam(look + "_blue", Blue);
            red = Body.BuildTeam(look + "_red", Red);
            // A new model therefore starts out blue.
            if (red) red.enabled = false;
            // moving parts carry no team colour, so the two team renderers stay the only ones to switch
            var pivotRenderers = new List<MeshRenderer>();
            // BuildNeutral returns null for a pivot without neutral shapes; the loop at the end
            // skips such entries.
            foreach (var pivot in _pivots) pivotRenderers.Add(pivot.BuildNeutral(look + "_" + pivot.gameObject.name));
            // The far model hangs on the team renderers, so without both of them there is nothing
            // to carry it.
            if (!blue || !red) return;

            // far away the whole unit is one box model in its team's colours, drawn by the team renderer that is on
            var far = model.AddComponent<FarModel>();
            blue.farWhole = Whole(look + "_far_blue", Blue);
            red.farWhole = Whole(look + "_far_red", Red);
            // Both meshes come from the same boxes and differ only in colour; the larger radius
            // covers either.
            far.radius = MathF.Max(blue.farWhole.radius, red.farWhole.radius);
            foreach (var r in new[] { neutral, blue, red }.Concat(pivotRenderers))
                if (r) r.farModel = far;
        }

        /// <summary>Every shape of the model at rest as a box (round ones by their extent), in the model's space.</summary>
        Mesh Whole(string name, Palette palette)
        {
            var b = new MeshBuilder();
            // Body shapes are already in model space and need no offset, while each pivot's shapes
            // are moved by its position.
            Body.AddBoxes(b, Vector3.Zero, palette);
            foreach (var pivot in _pivots) pivot.AddBoxes(b, pivot.transform.localPosition, palette);
            return b.Build(name);
        }
    }

    /// <summary>One moving part: its neutral shapes and its team shapes, merged when the model is finished.</summary>
    internal sealed class Part
    {
        public readonly GameObject gameObject;
        /// <summary>
        /// Neutral shapes are kept twice: merged here for the near mesh, and as a list below
        /// because AddBoxes needs every shape separately. The Neutral method must feed both, or
        /// near and far models drift apart.
        /// </summary>
        readonly MeshBuilder _neutral = new();
        readonly List<(PrimitiveType type, Vector3 pos, Quaternion rot, Vector3 scale, Func<Palette, Color> color)> _team = new();
        readonly List<(PrimitiveType type, Vector3 pos, Quaternion rot, Vector3 scale, Color color)> _neutralShapes = new();
        /// <summary>
        /// Lets BuildNeutral return null instead of creating a renderer for an empty mesh.
        /// </summary>
        int _neutralCount;

        public Part(GameObject go) { gameObject = go; }
        public Transform transform => gameObject.transform;

        public void Neutral(PrimitiveType type, Vector3 pos, Vector3 scale, Color color) => Neutral(type, pos, Quaternion.Identity, scale, color);

        public void Neutral(PrimitiveType type, Vector3 pos, Quaternion rot, Vector3 scale, Color color)
        {
            _neutral.Add(type, pos, rot, scale, color);
            _neutralShapes.Add((type, pos, rot, scale, color));
            _neutralCount++;
        }

        /// <summary>This part's shapes as boxes, moved by <paramref name="offset"/>; the thinnest (strings, seams) are left out.</summary>
        public void AddBoxes(MeshBuilder b, Vector3 offset, Palette palette)
        {
            foreach (var (type, pos, rot, scale, color) in _neutralShapes) AddBox(b, type, offset + pos, rot, scale, color);
            // The palette is applied only here and in BuildTeam, which is why the list stores a
            // function and not a colour.
            foreach (var (type, pos, rot, scale, color) in _team) AddBox(b, type, offset + pos, rot, scale, color(palette));
        }

        static void AddBox(MeshBuilder b, PrimitiveType type, Vector3 pos, Quaternion rot, Vector3 scale, Color color)
        {
            // The test uses the size before shrinking: a shield disc 0.03 thick is kept even
            // though it ends up at 0.024, while anything of exactly 0.02 is dropped.
            if (MathF.Min(scale.X, MathF.Min(scale.Y, scale.Z)) <= 0.02f) return;
            // a box as wide as a round part looks bigger than it: one of about its bulk instead
            if (type != PrimitiveType.Cube) scale *= 0.8f;
            b.Add(PrimitiveType.Cube, pos, rot, scale, color);
        }

        public void Team(PrimitiveType type, Vector3 pos, Vector3 scale, Func<Palette, Color> color) => Team(type, pos, Quaternion.Identity, scale, color);

        public void Team(PrimitiveType type, Vector3 pos, Quaternion rot, Vector3 scale, Func<Palette, Color> color) =>
            _team.Add((type, pos, rot, scale, color));

        // the neutral shapes never switch, so they are drawn by the part's own object: an object of its own
        // at the part's place would only be one more to copy for every unit of a mass battle
        public MeshRenderer BuildNeutral(string name) =>
            _neutralCount == 0 ? null : Renderer(gameObject, _neutral.Build(name));

        // the team renderers are switched by the side, each on an object named for its team
        public MeshRenderer BuildTeam(string name, Palette palette)
        {
            // Returns before creating the child object, so a part without team shapes leaves no
            // empty object behind.
            if (_team.Count == 0) return null;
            var b = new MeshBuilder();
            // Colours are fixed into the vertices here; showing the other team means switching
            // renderers, not recolouring this mesh.
            foreach (var s in _team) b.Add(s.type, s.pos, s.rot, s.scale, s.color(palette));
            return Renderer(GameObject.CreateTemplate(name, gameObject.transform), b.Build(name));
        }

        static MeshRenderer Renderer(GameObject go, Mesh mesh)
        {
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.sharedMaterial = SharedMaterial;
            return r;
        }
    }

    /// <summary>
    /// Created on first use and then shared by the renderers of every unit, so a change to it would
    /// alter them all.
    /// </summary>
    static Material _material;
    /// <summary>White, so the vertex colours show as they are.</summary>
    static Material SharedMaterial => _material ??= new Material(Color.white, "UnitVertexColour");
}

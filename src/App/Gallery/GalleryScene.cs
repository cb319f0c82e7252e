/*
 * Registers and builds a scene that shows primitives, figure meshes and widgets together. Register
 * only stores Build under the scene's name. Build makes the two figure meshes once and shares them
 * between BuildWorld, which lines them up as squads, and GalleryUi, which turns them into icons.
 */
using System.Numerics;
using Engine;

namespace App.Gallery;

/// <summary>
/// A showcase of what the window can draw (primitives on a grass field under a turning camera, and
/// every kind of widget), standing in until the game's own scenes exist.
/// </summary>
public static class GalleryScene
{
    public const string Name = "Gallery";

    public static void Register() => SceneManager.Register(Name, 0, Build);

    static void Build(Scene scene)
    {
        var blue = Props.Figure(Color.Hex("#2F6FDB"), Color.Hex("#9CC3FF"));
        var red = Props.Figure(Color.Hex("#D8423A"), Color.Hex("#FFB1A6"));
        BuildWorld(blue, red);
        GalleryUi.Build(blue, red);
    }

    static void BuildWorld(Mesh blue, Mesh red)
    {
        Props.Ground(60f, Color.Hex("#5C8A3A"));
        // With a thickness of 0.01 centred at 0.005, the top lies just above the grass, so the two
        // surfaces do not share a plane and flicker.
        Props.Add("Sand band", Mesh.Primitive(PrimitiveType.Cube), Color.Hex("#C9B27A"), new Vector3(0, 0.005f, 0), new Vector3(60f, 0.01f, 1.6f));

        var metal = Color.Hex("#B8BEC6");
        var wood = Color.Hex("#8B5A2B");
        // Cube and sphere are raised by half their size to rest on the ground: 1.2 at 0.6 and 1.4
        // at 0.7.
        Props.Add("Cube", Mesh.Primitive(PrimitiveType.Cube), Color.Hex("#2F6FDB"), new Vector3(-4.5f, 0.6f, 2.5f), new Vector3(1.2f), 0.9f);
        Props.Add("Sphere", Mesh.Primitive(PrimitiveType.Sphere), Color.Hex("#D8423A"), new Vector3(-1.5f, 0.7f, 2.5f), new Vector3(1.4f), 0.8f);
        Props.Add("Cylinder", Mesh.Primitive(PrimitiveType.Cylinder), wood, new Vector3(1.5f, 0.8f, 2.5f), new Vector3(1f, 0.8f, 1f), 0.7f);
        Props.Add("Capsule", Mesh.Primitive(PrimitiveType.Capsule), metal, new Vector3(4.5f, 1.0f, 2.5f), new Vector3(0.9f), 0.6f);

        // a few trees and rocks beyond the field
        var rng = new System.Random(7);
        // The trees stand about 0.45 radians apart with up to 0.3 added, so no two share an angle.
        // The generator's seed is fixed, and a draw added or removed here would move everything
        // placed after it, the rocks included.
        for (int i = 0; i < 14; i++)
        {
            float a = i / 14f * MathF.PI * 2f + (float)rng.NextDouble() * 0.3f;
            float d = 16f + (float)rng.NextDouble() * 6f;
            var p = new Vector3(MathF.Cos(a) * d, 0, MathF.Sin(a) * d);
            float s = 0.8f + (float)rng.NextDouble() * 0.6f;
            // Sizes and heights of both parts grow with the same s, so the crown stays on the
            // trunk for any value from 0.8 to 1.4.
            Props.Add("Trunk", Mesh.Primitive(PrimitiveType.Cylinder), wood, p + new Vector3(0, 0.6f * s, 0), new Vector3(0.35f * s, 0.6f * s, 0.35f * s), 1.2f * s);
            Props.Add("Crown", Mesh.Primitive(PrimitiveType.Cone), Color.Hex("#3E6B2A"), p + new Vector3(0, 2.3f * s, 0), new Vector3(2.2f * s, 1.2f * s, 2.2f * s));
        }
        // One rock per 3 units of x with less than 1 unit of jitter: centres stay more than 2
        // apart, so the 0.9 wide rocks cannot overlap.
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3(-10f + i * 3f + (float)rng.NextDouble(), 0.2f, -7f - (float)rng.NextDouble() * 3f);
            Props.Add("Rock", Mesh.Primitive(PrimitiveType.Sphere), Color.Hex("#8C8F94"), p, new Vector3(0.9f, 0.55f, 0.7f), 0.5f);
        }

        // two small squads facing each other across the sand
        for (int i = 0; i < 5; i++)
        {
            var b = Props.Add("Blue", blue, Color.white, new Vector3(-4f + i * 2f, 0, -3f), Vector3.One, 0.45f);
            var r = Props.Add("Red", red, Color.white, new Vector3(-4f + i * 2f, 0, 6.5f), Vector3.One, 0.45f);
            r.transform.rotation = Quat.Euler(0, 180, 0);
        }

        var cam = Props.Camera(new Vector3(0, 7, -14), new Vector3(0, 0.5f, 1.5f));
        var orbit = cam.gameObject.AddComponent<OrbitCamera>();
        // The same point the camera was aimed at above, and the height matches its starting 7;
        // change them together.
        orbit.centre = new Vector3(0, 0.5f, 1.5f);
        orbit.radius = 15f;
        orbit.height = 7f;
    }
}

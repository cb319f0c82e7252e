/*
 * Creates the objects that the showcase scenes are made of. Add makes one object with a renderer
 * and a material, and Ground is a special case of it. Figure merges several primitives into one
 * mesh, which callers build once and pass to Add for many soldiers.
 */
using System.Numerics;
using Engine;

namespace App.Diagnostics;

/// <summary>Small builders for the showcase scenes' 3D objects.</summary>
internal static class Props
{
    public static GameObject Add(string name, Mesh mesh, Color color, Vector3 position, Vector3 scale, float shadowRadius = 0f, Transform parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        // Position and scale are local, so they count from the parent when one is given.
        go.transform.localPosition = position;
        go.transform.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        // A material per call lets objects share a mesh and differ in colour. Callers pass white
        // for Figure meshes, whose parts bring their own colours.
        r.sharedMaterial = new Material(color, name);
        r.shadowRadius = shadowRadius;
        return go;
    }

    public static GameObject Ground(float size, Color color)
    {
        // Dividing by 10 takes the plane as 10 units wide at scale 1: a size of 80 gives a scale
        // of 8.
        var g = Add("Ground", Mesh.Primitive(PrimitiveType.Plane), color, Vector3.Zero, new Vector3(size / 10f, 1f, size / 10f));
        return g;
    }

    public static Camera Camera(Vector3 position, Vector3 lookAt, float fov = 50f)
    {
        var go = new GameObject("Main Camera");
        go.transform.position = position;
        // The direction depends on where the camera stands, so the position is set first.
        go.transform.LookAt(lookAt);
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = fov;
        return cam;
    }

    /// <summary>A soldier-like figure in one mesh (about 300 vertices): the size of a unit's look.</summary>
    public static Mesh Figure(Color team, Color trim)
    {
        var skin = Color.Hex("#E8C39E");
        var metal = Color.Hex("#B8BEC6");
        var b = new MeshBuilder();
        b.Add(PrimitiveType.Cube, new Vector3(0, 0.95f, 0), new Vector3(0.55f, 0.7f, 0.35f), team);
        // Slightly larger than the body (0.58 against 0.55 wide, 0.37 against 0.35 deep), so that
        // the band's faces stand out instead of being hidden inside it.
        b.Add(PrimitiveType.Cube, new Vector3(0, 1.22f, 0.001f), new Vector3(0.58f, 0.12f, 0.37f), trim);
        b.Add(PrimitiveType.Cylinder, new Vector3(-0.14f, 0.3f, 0), new Vector3(0.18f, 0.3f, 0.18f), Color.Hex("#4A4038"));
        b.Add(PrimitiveType.Cylinder, new Vector3(0.14f, 0.3f, 0), new Vector3(0.18f, 0.3f, 0.18f), Color.Hex("#4A4038"));
        b.Add(PrimitiveType.Cube, new Vector3(0, 1.5f, 0), new Vector3(0.32f, 0.32f, 0.32f), skin);
        b.Add(PrimitiveType.Cone, new Vector3(0, 1.78f, 0), new Vector3(0.4f, 0.14f, 0.4f), metal);
        // The angle is in radians, about 29 degrees.
        b.Add(PrimitiveType.Cube, new Vector3(0.38f, 1.0f, 0.25f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f), new Vector3(0.06f, 0.06f, 0.8f), metal);
        return b.Build("Figure");
    }
}

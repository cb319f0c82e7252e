/*
 * Builds projectile and dust templates in code, without loading assets. Arrow and Stone each
 * assemble a vertex-coloured mesh and pass it to Make, which puts body, renderer and Arrow
 * behaviour on one template; Stone also supplies a dust template as its impact object. Each call
 * makes a new template, and ScenePool keeps its copies per template, so a caller should hold on to
 * the result rather than ask again per shot. DustPuff animates a dust copy from activation until
 * it goes back to the pool.
 */
namespace Game;

/// <summary>Projectile templates: arrows as thin shafts along their flight, stones as grey spheres that raise dust where they land.</summary>
public static class Projectiles
{
    static Material _material;
    static Material VertexColour => _material ??= new Material(Color.white, "ProjectileVertexColour");

    public static Arrow Arrow(string name, float flyTime, float length)
    {
        // The shaft runs along Z and the cone is turned a quarter about X to lie along it. With
        // length 0.8 the head is centred at z 0.45 and the two crossed vanes at z -0.34.
        var mesh = new MeshBuilder()
            .Add(PrimitiveType.Cube, Vector3.Zero, new Vector3(0.035f, 0.035f, length), Color.Hex("#8B5A2B"))
            .Add(PrimitiveType.Cone, new Vector3(0, 0, length * 0.5f + 0.05f), Quat.Euler(90, 0, 0), new Vector3(0.07f, 0.06f, 0.07f), Color.Hex("#B8BEC6"))
            .Add(PrimitiveType.Cube, new Vector3(0, 0, -length * 0.5f + 0.06f), new Vector3(0.11f, 0.01f, 0.12f), Color.Hex("#EDE6D6"))
            .Add(PrimitiveType.Cube, new Vector3(0, 0, -length * 0.5f + 0.06f), new Vector3(0.01f, 0.11f, 0.12f), Color.Hex("#EDE6D6"))
            .Build(name);
        return Make(name, flyTime, mesh, 0f, null);
    }

    public static Arrow Stone(string name, float flyTime)
    {
        var mesh = new MeshBuilder()
            .Add(PrimitiveType.Sphere, Vector3.Zero, new Vector3(0.42f, 0.38f, 0.4f), Color.Hex("#8D8D8D"))
            .Add(PrimitiveType.Sphere, new Vector3(0.08f, 0.1f, 0.05f), new Vector3(0.22f, 0.2f, 0.22f), Color.Hex("#A3A3A3"))
            .Build(name);
        return Make(name, flyTime, mesh, 0.25f, DustTemplate(name + "_dust"));
    }

    static Arrow Make(string name, float flyTime, Mesh mesh, float shadow, GameObject impact)
    {
        var root = GameObject.CreateTemplate(name, null);
        var body = root.AddComponent<Rigidbody>();
        body.useGravity = true;
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        renderer.sharedMaterial = VertexColour;
        renderer.shadowRadius = shadow;
        var arrow = root.AddComponent<Arrow>();
        arrow.Setup(body, flyTime, impact);
        return arrow;
    }

    static GameObject DustTemplate(string name)
    {
        var root = GameObject.CreateTemplate(name, null);
        var renderer = root.AddComponent<MeshRenderer>();
        // White vertices leave the tint to the material below, whose alpha of 0.8 is where the
        // fade starts.
        renderer.mesh = new MeshBuilder()
            .Add(PrimitiveType.Sphere, new Vector3(0, 0.15f, 0), new Vector3(1f, 0.5f, 1f), Color.white)
            .Add(PrimitiveType.Sphere, new Vector3(0.3f, 0.1f, 0.2f), new Vector3(0.6f, 0.35f, 0.6f), Color.white)
            .Add(PrimitiveType.Sphere, new Vector3(-0.25f, 0.1f, -0.2f), new Vector3(0.55f, 0.3f, 0.55f), Color.white)
            .Build(name);
        renderer.sharedMaterial = new Material(Color.Hex("#C9B27A", 0.8f), name);
        root.AddComponent<DustPuff>();
        return root;
    }
}

/// <summary>A short puff of dust that swells and fades, then removes itself.</summary>
public class DustPuff : ScenePool.Member
{
    public float lifetime = 0.7f;
    float _age;
    MeshRenderer _renderer;
    Color _start;

    protected override void Awake()
    {
        // The start colour is read once here, before any fading; read on a later activation, it
        // would be the faded one.
        _renderer = GetComponent<MeshRenderer>();
        if (_renderer) _start = _renderer.material.color; // its own copy, so fading one puff leaves the rest
    }

    // a copy from the pool puffs again from the start
    protected override void OnEnable()
    {
        _age = 0f;
        transform.localScale = Vector3.One * 0.3f;
        if (_renderer) _renderer.material.color = _start;
    }

    protected override void Update()
    {
        _age += Time.deltaTime;
        float t = Mathf.Clamp01(_age / lifetime);
        // Growth is quick at first and then slows: at t = 0.5 the eased value is 0.75, giving
        // scale 1.275, while alpha, which falls linearly, is at half its start.
        transform.localScale = Vector3.One * Mathf.Lerp(0.3f, 1.6f, 1f - (1f - t) * (1f - t));
        if (_renderer) _renderer.material.color = _start.WithAlpha(_start.a * (1f - t));
        // Handing back deactivates a pooled copy, so the next activation runs OnEnable and
        // restarts the puff.
        if (t >= 1f) ScenePool.Return(gameObject);
    }
}

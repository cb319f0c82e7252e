using System.Numerics;
using Engine;

namespace App.Diagnostics;

/// <summary>
/// Two hundred unit-sized renderers (a few hundred vertices each) on a field, each with a shadow,
/// for measuring frame time: run with --scene RenderStress --frames N --frame-log FILE.
/// </summary>
public static class RenderStressScene
{
    public const string Name = "RenderStress";
    public const int Count = 200;

    public static void Register() => SceneManager.Register(Name, 1, Build);

    static void Build(Scene scene)
    {
        Props.Ground(80f, Color.Hex("#5C8A3A"));
        var blue = Props.Figure(Color.Hex("#2F6FDB"), Color.Hex("#9CC3FF"));
        var red = Props.Figure(Color.Hex("#D8423A"), Color.Hex("#FFB1A6"));
        for (int i = 0; i < Count; i++)
        {
            int row = i / 20, col = i % 20;
            bool isBlue = row < 5;
            var pos = new Vector3(-19f + col * 2f, 0, isBlue ? -12f + row * 2f : 4f + (row - 5) * 2f);
            var go = Props.Add(isBlue ? "Blue" : "Red", isBlue ? blue : red, Color.white, pos, Vector3.One, 0.45f);
            if (!isBlue) go.transform.rotation = Quat.Euler(0, 180, 0);
            go.AddComponent<Bob>().phase = i * 0.37f;
        }
        var cam = Props.Camera(new Vector3(0, 22, -34), new Vector3(0, 0, -1), 50f);
        cam.farClipPlane = 300f;
    }

    /// <summary>Moves every figure each frame, so the renderers' matrices change as a battle's would.</summary>
    sealed class Bob : MonoBehaviour
    {
        public float phase;
        Vector3 _home;
        protected override void Start() => _home = transform.position;
        protected override void Update() =>
            transform.position = _home + new Vector3(0, MathF.Abs(MathF.Sin(Time.time * 6f + phase)) * 0.15f, 0);
    }
}

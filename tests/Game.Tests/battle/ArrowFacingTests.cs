using System.Numerics;
using Engine;

namespace Game.Tests.battle;

/// <summary>
/// A projectile works out its facing only when it is drawn; every drawing must show the rotation the
/// plain way gives, which sets it in each of the projectile's steps from the velocity it flies with.
/// </summary>
public class ArrowFacingTests
{
    /// <summary>
    /// Rides on a projectile and keeps the rotation the plain way would have left it with: the placing
    /// rotation from when it was switched on, then the facing along the velocity of each step in flight.
    /// </summary>
    sealed class PlainFacing : MonoBehaviour
    {
        public Quaternion expected;
        Arrow _arrow;
        Rigidbody _body;

        protected internal override void Awake()
        {
            _arrow = GetComponent<Arrow>();
            _body = GetComponent<Rigidbody>();
        }

        protected internal override void OnEnable() => expected = transform.rotation;

        protected internal override void FixedUpdate()
        {
            if (!_arrow.IsThrew) return;
            var v = _body.velocity;
            // as a transform keeps it: normalised
            if (v != Vector3.Zero) expected = Quaternion.Normalize(Quat.LookRotation(Vector3.Normalize(v), Vec.Up));
        }
    }

    /// <summary>
    /// Shoots from the pool at random in its steps and after them, as the units do; shots after the
    /// step take copies that landed in that very step.
    /// </summary>
    sealed class Shooter : MonoBehaviour
    {
        public GameObject[] templates;
        public System.Random rng;
        public int shots;

        protected internal override void FixedUpdate() => Shoot();
        protected internal override void LateFixedUpdate() => Shoot();

        void Shoot()
        {
            if (rng.Next(3) != 0) return;
            var template = templates[rng.Next(templates.Length)];
            var from = new Vector3(Coord(), 0.5f + (float)rng.NextDouble() * 2f, Coord());
            var placed = Quaternion.CreateFromYawPitchRoll((float)rng.NextDouble() * 6f, 0f, 0f);
            var go = ScenePool.Rent(template, from, placed);
            go.SetActive(true);
            // some shots at their own spot: straight up, then straight down
            var target = rng.Next(8) == 0 ? from : new Vector3(Coord(), 0f, Coord());
            go.GetComponent<Arrow>().Throw(target);
            shots++;
        }

        float Coord() => (float)(rng.NextDouble() * 40.0 - 20.0);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_drawing_shows_the_facing_each_step_would_have_set(int seed)
    {
        var host = new HeadlessHost(0.02f);
        var rng = new System.Random(seed);
        var arrow = Projectiles.Arrow("facing_arrow", 0.3f + seed * 0.1f, 0.8f).gameObject;
        var stone = Projectiles.Stone("facing_stone", 0.5f).gameObject;
        arrow.AddComponent<PlainFacing>();
        stone.AddComponent<PlainFacing>();
        var shooter = new GameObject("shooter").AddComponent<Shooter>();
        shooter.templates = new[] { arrow, stone };
        shooter.rng = rng;

        int compared = 0, moved = 0;
        for (int frame = 0; frame < 250; frame++)
        {
            // frames come after one or more steps, and now and then twice without a step between
            host.Step(rng.Next(4));
            foreach (var shot in EngineObject.FindObjectsOfType<Arrow>())
            {
                var plain = shot.GetComponent<PlainFacing>();
                var before = shot.transform.rotation;
                shot.GetComponent<MeshRenderer>().PoseForDrawing();
                var drawn = shot.transform.rotation;
                Assert.Equal(plain.expected, drawn);
                compared++;
                if (drawn != before) moved++;
            }
        }
        // the runs must have covered what can go wrong: many shots in flight, turned between drawings
        Assert.True(shooter.shots > 100, $"{shooter.shots} shots");
        Assert.True(moved > 100 && compared > moved, $"{compared} compared, {moved} turned");
    }

    [Fact]
    public void A_copy_made_from_a_projectile_poses_itself_and_not_the_original()
    {
        var host = new HeadlessHost(0.02f);
        var first = EngineObject.Instantiate(Projectiles.Arrow("a", 1f, 0.8f), new Vector3(0, 2, 0), Quaternion.Identity);
        var copy = EngineObject.Instantiate(first, new Vector3(0, 2, 0), Quaternion.Identity);
        first.Throw(new Vector3(10, 0, 0));
        copy.Throw(new Vector3(0, 0, -10));
        host.Step(3);

        Assert.Same(copy, copy.GetComponent<MeshRenderer>().poseForDrawing);
        copy.GetComponent<MeshRenderer>().PoseForDrawing();
        Assert.Equal(Quaternion.Identity, first.transform.rotation);
        Assert.True(Vector3.Dot(copy.transform.forward, -Vector3.UnitZ) > 0.9f);
    }
}

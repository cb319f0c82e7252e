/*
 * Builds one richly linked template and checks that ObjectCloner gives equal results with plans on
 * and off. CopyBothWays makes one copy each way while lifecycle calls are deferred, and
 * CopyComparer lists the differences between them. Further tests plant faults to show that the
 * comparer sees them, compare the wake-up logs, change the template between copies, and make a
 * copy from inside another copy's Awake. The switch UsePlans and the Log are static, so the tests
 * must not overlap, and whoever turns plans off has to turn them on again.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

/// <summary>
/// A template copied through its plan must come out as the plain walk with field copies by reflection
/// makes it, field for field, and wake up in the same order; a plan must notice when its tree changed.
/// </summary>
[Collection("copy mode")]
public class CopyPlanTests
{
    [Serializable]
    public sealed class Stats { public float health; public int[] costs; public Transform mount; public Stats inner; }
    public sealed class Asset { public string mesh; }

    /// <summary>
    /// Shared by every Part of every copy, so a test that reads it must clear it first and take a
    /// snapshot before the next run clears it again.
    /// </summary>
    internal static readonly List<string> Log = new();

    /// <summary>
    /// Carries one field for each kind of value a copy has to handle. The lifecycle methods log the
    /// label, which is copied from the template's component, along with the object's name, so a log
    /// line tells which part of the tree woke up.
    /// </summary>
    class Part : MonoBehaviour
    {
        public string label;
        public Transform other;
        public GameObject outside;
        public Stats stats;
        public List<Transform> links = new();
        public Transform[] slots;
        public Vector3[] points;
        // arrays the typed copy must treat as the untyped one does: empty, of records, of mixed items, of a derived type
        public int[] none = Array.Empty<int>();
        public Stats[] records;
        public object[] loose;
        public Component[] covariant;
        public string[] words;
        public Asset asset;
        [SerializeField] internal Part _peer;
        /// <summary>
        /// Neither public nor marked for serialization. It starts at 3 and Template sets it to 9,
        /// so if one way of copying carried the value over and the other left the initial one, the
        /// comparison would show it.
        /// </summary>
        internal float runtime = 3f;
        /// <summary>
        /// The comparer also reads a list's private fields, so both copies must agree on the length
        /// of the backing array as well as on the items.
        /// </summary>
        internal readonly List<int> scratch = new(2);
        protected internal override void Awake() => Log.Add("awake " + label + " " + name);
        protected internal override void OnEnable() => Log.Add("enable " + label + " " + name);
        protected internal override void Start() => Log.Add("start " + label + " " + name);
    }

    sealed class Ticker : Part
    {
        public int ticks;
        protected internal override void Update() => ticks++;
    }

    /// <summary>A few levels deep, an inactive branch, a disabled component, references in every direction.</summary>
    static GameObject Template(GameObject outside)
    {
        // The tests reach objects by child index, so the order of creation matters: Body is child
        // 0 of the root, Spare is child 1 and Arm is child 0 of Body. Each of the four objects
        // gets exactly one Part, which makes GetComponent<Part> unambiguous.
        var root = GameObject.CreateTemplate("Unit");
        root.tag = "Player";
        root.layer = 3;
        var body = GameObject.CreateTemplate("Body", root.transform);
        body.transform.localPosition = new Vector3(0, 1, 0);
        var arm = GameObject.CreateTemplate("Arm", body.transform);
        arm.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0f);
        var spare = GameObject.CreateTemplate("Spare", root.transform);
        spare.SetActive(false);
        spare.transform.localScale = new Vector3(2, 2, 2);

        var asset = new Asset { mesh = "box" };
        var main = root.AddComponent<Part>();
        var armPart = arm.AddComponent<Ticker>();
        var sparePart = spare.AddComponent<Part>();
        var bodyPart = body.AddComponent<Part>();
        bodyPart.enabled = false;
        foreach (var (p, label) in new[] { (main, "main"), (armPart, "arm"), (sparePart, "spare"), (bodyPart, "body") })
        {
            p.label = label;
            p.asset = asset;
            p.outside = outside;
            p.runtime = 9f;
            p.scratch.Add(1);
        }
        main.other = arm.transform;
        main._peer = armPart;
        // The outer mount lies inside the tree and must be redirected to the copy's own Body,
        // while the inner one lies outside and must stay on the scenery. The nested record shows
        // that this holds below the first level too.
        main.stats = new Stats { health = 50, costs = new[] { 1, 2 }, mount = body.transform, inner = new Stats { health = 1, mount = outside.transform } };
        main.links.AddRange(new[] { arm.transform, outside.transform, root.transform });
        main.slots = new[] { spare.transform, null, outside.transform };
        main.points = new[] { Vector3.One, Vector3.UnitX };
        // The last item is the record that the stats field already holds, so the same object is
        // reached both through a field and through an array.
        main.records = new[] { new Stats { health = 2, mount = arm.transform }, null, main.stats };
        // One untyped array mixes a string, a boxed number, references into and out of the tree, a
        // record, a nested array and a shared asset, so each item has to be handled by its
        // run-time type.
        main.loose = new object[] { "text", 7, arm.transform, outside.transform, new Stats { health = 3 }, new[] { 4, 5 }, asset };
        // The field is declared as Component[] but holds a Transform[]. A copy that allocated the
        // array from the declared type would have equal items and still be of the wrong type.
        main.covariant = new Transform[] { body.transform, outside.transform };
        main.words = new[] { "a", null, "b" };
        armPart.records = Array.Empty<Stats>();
        armPart._peer = main;
        armPart.other = root.transform;
        sparePart.stats = main.stats; // one record twice: each copy gets its own copy of it, once per field
        return root;
    }

    /// <summary>A copy through the plan and one by the walk, handed to <paramref name="check"/> before either wakes up, as the copying left them.</summary>
    static void CopyBothWays(GameObject template, Func<GameObject, GameObject> copy, Action<GameObject, GameObject> check)
    {
        // Awake and OnEnable could change the copies, so the check has to run inside this scope,
        // before the deferred calls are released.
        using (Runtime.DeferLifecycle())
        {
            var planned = copy(template);
            // Only the second copy is made with plans off. The finally block turns them on again
            // even if the copying throws; otherwise later tests would compare two walked copies
            // and pass without testing a plan.
            ObjectCloner.UsePlans = false;
            GameObject walked;
            try { walked = copy(template); }
            finally { ObjectCloner.UsePlans = true; }
            check(planned, walked);
        }
    }

    static void AssertSame(GameObject template, GameObject planned, GameObject walked)
    {
        var differences = CopyComparer.Differences(template, planned, walked);
        Assert.True(differences.Count == 0, string.Join("\n", differences));
    }

    public static IEnumerable<object[]> Ways() => new[]
    {
        new object[] { "plain" }, new object[] { "placed" }, new object[] { "under a parent" }, new object[] { "from a component" },
    };

    /// <summary>
    /// The names must match those in Ways, because any unknown name falls through to the last arm.
    /// That arm copies from the root's Part and returns the object the new component sits on.
    /// </summary>
    static Func<GameObject, GameObject> Way(string way, Transform holder) => way switch
    {
        "plain" => t => EngineObject.Instantiate(t),
        "placed" => t => EngineObject.Instantiate(t, new Vector3(4, 0, -2), Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f)),
        "under a parent" => t => EngineObject.Instantiate(t, new Vector3(1, 2, 3), Quaternion.Identity, holder),
        _ => t => EngineObject.Instantiate(t.GetComponent<Part>()).gameObject,
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void A_planned_copy_equals_the_walked_copy_field_for_field(string way)
    {
        new HeadlessHost();
        var outside = new GameObject("Scenery");
        var holder = new GameObject("Holder").transform;
        holder.position = new Vector3(10, 0, 0);
        var template = Template(outside);
        // early copies copy fields by reflection, later ones through compiled copies: both must agree with the walk
        for (int i = 0; i < 40; i++)
        {
            CopyBothWays(template, Way(way, holder), (planned, walked) => AssertSame(template, planned, walked));
        }
    }

    [Fact]
    public void The_comparison_catches_a_planted_fault_of_every_kind()
    {
        new HeadlessHost();
        var outside = new GameObject("Scenery");
        var template = Template(outside);
        // Each fault touches a single place and leaves the rest equal. The array of another type,
        // for instance, keeps the same two items and differs only in its element type. The switch
        // and the placement are written straight to their fields, so no setter reacts to them.
        var faults = new (string what, Action<GameObject> plant)[]
        {
            ("a value", c => c.GetComponent<Part>().stats.inner.health = 2),
            ("a reference left on the template", c => c.GetComponent<Part>().other = template.transform.GetChild(0).GetChild(0)),
            ("a reference to the wrong copy", c => c.GetComponent<Part>().links[0] = c.transform.GetChild(0)),
            ("a record shared with the template", c => c.GetComponent<Part>().stats = template.GetComponent<Part>().stats),
            ("an array shared with the template", c => c.GetComponent<Part>().points = template.GetComponent<Part>().points),
            ("an empty array shared with the template", c => c.GetComponent<Part>().none = template.GetComponent<Part>().none),
            ("an array of another type", c => c.GetComponent<Part>().covariant = new Component[] { c.transform.GetChild(0), c.GetComponent<Part>().covariant[1] }),
            ("an item left on the template", c => c.GetComponent<Part>().loose[2] = template.transform.GetChild(0).GetChild(0)),
            ("a record item shared with the template", c => c.GetComponent<Part>().records[0] = template.GetComponent<Part>().records[0]),
            ("a run-time value", c => c.GetComponentsInChildren<Ticker>(true)[0].runtime = 1f),
            ("a switch", c => c.transform.GetChild(1).gameObject._activeSelf = true),
            ("a placement", c => c.transform.GetChild(0)._localPosition = Vector3.Zero),
            ("a name", c => c.transform.GetChild(0).gameObject.name = "Torso"),
        };
        foreach (var (what, plant) in faults)
        {
            CopyBothWays(template, t => EngineObject.Instantiate(t), (planned, walked) =>
            {
                // The copies must agree before the fault is planted, or the difference found
                // afterwards could come from something else.
                AssertSame(template, planned, walked);
                plant(planned);
                Assert.True(CopyComparer.Differences(template, planned, walked).Count > 0, "missed " + what);
            });
        }
    }

    [Fact]
    public void A_planned_copy_wakes_up_and_starts_in_the_order_of_the_walked_copy()
    {
        var host = new HeadlessHost();
        var template = Template(new GameObject("Scenery"));
        List<string> Run(bool plans)
        {
            ObjectCloner.UsePlans = plans;
            try
            {
                Log.Clear();
                var copy = EngineObject.Instantiate(template);
                host.Step();
                // Spare is inactive in the template, so its part wakes up only here. This brings a
                // late activation into the compared order, and the final Contains proves that it
                // was logged.
                copy.transform.GetChild(1).gameObject.SetActive(true);
                host.Step();
                return Log.ToList();
            }
            finally { ObjectCloner.UsePlans = true; }
        }
        Run(true); // the plan is made on the first copy
        var walked = Run(false);
        Assert.Equal(walked, Run(true));
        Assert.Contains("awake spare Spare", walked);
    }

    [Fact]
    public void A_plan_follows_its_template_when_the_tree_changes()
    {
        new HeadlessHost();
        var outside = new GameObject("Scenery");
        var template = Template(outside);
        // The changes add up on one template, so their order matters. Detaching Body and attaching
        // it again leaves Spare as child 0 and Body as child 1; the next change moves Body under
        // Spare, behind Extra; the destroyed grandchild is therefore Extra. The last change leaves
        // the tree's shape alone and turns health from 50 into 7, which fails if a plan keeps old
        // values.
        var changes = new (string what, Action change)[]
        {
            ("a component added deep down", () => template.transform.GetChild(0).GetChild(0).gameObject.AddComponent<Part>().label = "late"),
            ("a child added", () => GameObject.CreateTemplate("Extra", template.transform.GetChild(1)).AddComponent<Ticker>()),
            ("a component destroyed", () => EngineObject.DestroyImmediate(template.transform.GetChild(0).GetComponent<Part>())),
            ("two children swapped", () =>
            {
                var first = template.transform.GetChild(0);
                first.SetParent(null, false);
                first.SetParent(template.transform, false);
            }),
            ("a child moved to another parent", () => template.transform.GetChild(1).SetParent(template.transform.GetChild(0), false)),
            ("a child destroyed", () => EngineObject.DestroyImmediate(template.transform.GetChild(0).GetChild(0).gameObject)),
            ("a field changed", () => template.GetComponent<Part>().stats.health = 7),
        };
        foreach (var (what, change) in changes)
        {
            EngineObject.Instantiate(template); // the plan as the tree was
            change();
            CopyBothWays(template, t => EngineObject.Instantiate(t), (planned, walked) =>
            {
                var differences = CopyComparer.Differences(template, planned, walked);
                Assert.True(differences.Count == 0, what + ":\n" + string.Join("\n", differences));
            });
        }
    }

    [Fact]
    public void A_copy_made_by_a_component_waking_up_in_a_copy_keeps_both_trees_right()
    {
        new HeadlessHost();
        var outside = new GameObject("Scenery");
        var unit = Template(outside);
        var barracks = GameObject.CreateTemplate("Barracks");
        var spawner = barracks.AddComponent<Spawner>();
        spawner.template = unit;
        spawner.self = barracks.transform;
        // Forty rounds take the nested copying through both the early reflection copies and the
        // later compiled ones.
        for (int i = 0; i < 40; i++)
        {
            var copy = EngineObject.Instantiate(spawner);
            Assert.Same(copy.transform, copy.self);
            Assert.Same(unit, copy.template);
            // Relies on Awake having run by the time Instantiate returns, since that is where
            // spawned is set.
            var main = copy.spawned.GetComponent<Part>();
            Assert.Same(copy.spawned.transform.GetChild(0).GetChild(0), main.other);
            // Arm's only Part is a Ticker, which GetComponent<Part> finds as a derived type. The
            // peer must be the one in this spawned tree and not the template's.
            Assert.Same(main.other.GetComponent<Part>(), main._peer);
            Assert.Same(outside, main.outside);
        }
    }

    sealed class Spawner : MonoBehaviour
    {
        public GameObject template;
        public Transform self;
        internal GameObject spawned;
        /// <summary>
        /// Starts a second copy while the first is waking up, so any state the cloner shares
        /// between copies would mix the two trees. Without a template it does nothing.
        /// </summary>
        protected internal override void Awake() { if (template) spawned = EngineObject.Instantiate(template); }
    }
}

/// <summary>
/// Keeps tests that flip the static UsePlans from running beside other collections, which would
/// otherwise copy in the wrong mode.
/// </summary>
[CollectionDefinition("copy mode", DisableParallelization = true)]
public class CopyModeCollection { }

/*
 * Pins what instantiating a template must yield: values copied, references inside the copied tree
 * moved to the copy, and runtime-only state left at its initialisers. MakeTemplate builds a
 * two-object template whose script holds one kind of field per rule, and CheckCopy instantiates it
 * and compares the copy with the template field by field. The remaining tests cover templates that
 * stay idle while their copies update, and a copy made inside the Awake of another copy. A host is
 * created before objects are made, and the copy checks run 40 times so that they meet both ways of
 * copying.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public class InstantiateTests
{
    /// <summary>
    /// The attribute decides how a field of this type is treated: a Record is cloned with its costs
    /// array, while SharedLook, which lacks the attribute, is passed on by reference.
    /// </summary>
    [Serializable]
    public sealed class Record { public string id; public int[] costs; }
    public sealed class SharedLook { public string mesh; }

    /// <summary>
    /// The fields differ in visibility, attribute and type on purpose of the checks in CheckCopy;
    /// changing a modifier here changes which copying rule is tested.
    /// </summary>
    sealed class Unit : MonoBehaviour
    {
        public float maxHealth;
        [SerializeField] float _damage;
        [SerializeField] internal Transform _weapon;
        [SerializeField] internal GameObject _outside;
        public Record record;
        public List<Transform> parts = new();
        public Transform[] slots;
        public Vector3[] waypoints;
        public string[] names;
        public Record[] records;
        public SharedLook look;
        /// <summary>
        /// Public but readonly, so it doesn't count as an editor value: the copy starts with its
        /// own empty list although the template's holds a 5.
        /// </summary>
        public readonly List<int> runtimeList = new();
        /// <summary>
        /// Internal without SerializeField, so a copy keeps the 7 from this initialiser and not the
        /// template's 99.
        /// </summary>
        internal float runtimeOnly = 7f;
        public event Action Died;
        /// <summary>
        /// Records the damage as Awake found it. With 12.5 in place Awake stores 125; had it run
        /// before the values were copied, it would have stored 0.
        /// </summary>
        public int awakeSawDamageTimesTen;

        public float Damage { get => _damage; set => _damage = value; }
        /// <summary>
        /// An event can be compared with null only inside its declaring type, so the test needs
        /// this property to see whether subscribers came along.
        /// </summary>
        public bool HasDiedSubscribers => Died != null;
        protected internal override void Awake() => awakeSawDamageTimesTen = (int)(_damage * 10);
    }

    /// <summary>
    /// Returns the template root, its script and a plain scene object that lies outside the
    /// template's tree. The last one lets a test tell references that must be re-pointed from those
    /// that must be kept.
    /// </summary>
    static (GameObject template, Unit unit, GameObject outside) MakeTemplate()
    {
        var root = GameObject.CreateTemplate("Swordsman");
        var weapon = GameObject.CreateTemplate("Blade", root.transform);
        weapon.transform.localPosition = new Vector3(0.3f, 1f, 0.2f);
        var u = root.AddComponent<Unit>();
        u.maxHealth = 120;
        u.Damage = 12.5f;
        u._weapon = weapon.transform;
        u.record = new Record { id = "sword", costs = new[] { 1, 2, 3 } };
        u.parts.Add(weapon.transform);
        u.slots = new[] { weapon.transform, null };
        u.waypoints = new[] { new Vector3(1, 2, 3), new Vector3(4, 5, 6) };
        u.names = new[] { "a", null };
        u.look = new SharedLook { mesh = "blade" };
        u.records = new[] { new Record { id = "bow", costs = new[] { 4 } }, null };
        // Must differ from the initialiser's 7, or the check on the copy couldn't tell a copied
        // value from a fresh one.
        u.runtimeOnly = 99f;
        u.runtimeList.Add(5);
        u.Died += () => { };
        var outside = new GameObject("Scenery");
        u._outside = outside;
        // Fills the slot that was null, so the array mixes one reference into the tree with one
        // out of it.
        u.slots[1] = outside.transform;
        return (root, u, outside);
    }

    [Fact]
    public void Copies_editor_values_deeply_and_repoints_references_inside_the_tree()
    {
        new HeadlessHost();
        var (template, t, outside) = MakeTemplate();
        // the first copies go field by field, later ones through the compiled copy: both give the same
        for (int i = 0; i < 40; i++) CheckCopy(template, t, outside);
    }

    static void CheckCopy(GameObject template, Unit t, GameObject outside)
    {
        // The position and turn apply to the root of the copy only; the blade's local position is
        // checked further down to be unchanged by them.
        var copy = EngineObject.Instantiate(template, new Vector3(5, 0, 2), Quat.Euler(0, 90, 0));
        var u = copy.GetComponent<Unit>();

        Assert.NotSame(t, u);
        Assert.Equal(120, u.maxHealth);
        Assert.Equal(12.5f, u.Damage);
        Assert.Equal(125, u.awakeSawDamageTimesTen); // Awake runs after the values are in place
        // The blade is the root's only child, so child 0 of the copy is the blade's copy. A
        // reference still pointing at the template's blade would fail here.
        Assert.Same(copy.transform.GetChild(0), u._weapon);
        Assert.Same(u._weapon, u.parts[0]);
        Assert.Same(outside, u._outside);
        // arrays are fresh copies: references into the tree re-pointed, others kept, records copied deeply
        Assert.NotSame(t.slots, u.slots);
        // Slot 0 follows the tree to the copied blade and slot 1 still names the scenery, which
        // shows that re-pointing is decided per element and not per array.
        Assert.Equal(new[] { u._weapon, outside.transform }, u.slots);
        Assert.NotSame(t.waypoints, u.waypoints);
        Assert.Equal(t.waypoints, u.waypoints);
        Assert.NotSame(t.names, u.names);
        Assert.Equal(t.names, u.names);
        Assert.NotSame(t.records, u.records);
        Assert.NotSame(t.records[0], u.records[0]);
        Assert.Equal("bow", u.records[0].id);
        Assert.NotSame(t.records[0].costs, u.records[0].costs);
        // A null element stays null; the deep copy doesn't put an empty Record in its place.
        Assert.Null(u.records[1]);
        Assert.Same(t.look, u.look); // not a record: shared by every copy
        Assert.NotSame(t.record, u.record);
        Assert.Equal("sword", u.record.id);
        Assert.NotSame(t.record.costs, u.record.costs);
        Assert.Equal(7f, u.runtimeOnly);     // not an editor value: field initialiser
        Assert.Empty(u.runtimeList);
        Assert.False(u.HasDiedSubscribers);
        Assert.Equal(new Vector3(5, 0, 2), copy.transform.position);
        Assert.Equal(new Vector3(0.3f, 1f, 0.2f), u._weapon.localPosition);
        Assert.True(copy.activeInHierarchy);
        Assert.False(copy.isTemplate);
    }

    [Fact]
    public void Templates_never_update_and_copies_do()
    {
        var host = new HeadlessHost();
        var template = GameObject.CreateTemplate("T");
        var counter = template.AddComponent<FrameCounter>();
        host.Step(3);
        Assert.Equal(0, counter.frames);
        // Instantiating a component copies its whole object and returns the matching component on
        // the copy, here with frames starting from the template's 0.
        var copy = EngineObject.Instantiate(counter);
        host.Step(3);
        Assert.Equal(0, counter.frames);
        Assert.Equal(3, copy.frames);
    }

    sealed class Spawner : MonoBehaviour
    {
        [SerializeField] internal GameObject _template;
        [SerializeField] internal Transform _self;
        internal GameObject spawned;
        /// <summary>
        /// Runs inside the outer Instantiate call, so a second copy is made before the first call
        /// has returned. Without a template set it does nothing.
        /// </summary>
        protected internal override void Awake() { if (_template) spawned = EngineObject.Instantiate(_template); }
    }

    [Fact]
    public void A_copy_made_while_another_copy_wakes_up_leaves_both_intact()
    {
        new HeadlessHost();
        var (unitTemplate, _, outside) = MakeTemplate();
        var root = GameObject.CreateTemplate("Barracks");
        var spawner = root.AddComponent<Spawner>();
        spawner._template = unitTemplate;
        // A reference to the spawner's own root, which must end up at the root of the copy; state
        // mixed up by the nested copy would show here.
        spawner._self = root.transform;
        // often enough for the compiled copies to take over part way
        for (int i = 0; i < 40; i++)
        {
            var copy = EngineObject.Instantiate(spawner);
            Assert.NotSame(spawner, copy);
            Assert.Same(copy.transform, copy._self);
            Assert.Same(unitTemplate, copy._template); // outside the copied tree: kept
            // The inner copy is checked as strictly as the outer one: its weapon must be its own
            // child, and its link to the scenery must be kept.
            var unit = copy.spawned.GetComponent<Unit>();
            Assert.Same(copy.spawned.transform.GetChild(0), unit._weapon);
            Assert.Same(outside, unit._outside);
        }
    }

    sealed class FrameCounter : MonoBehaviour
    {
        public int frames;
        protected internal override void Update() => frames++;
    }
}

/*
 * Pins the order in which a script's lifecycle methods run, by having Recorder write each call to
 * a shared static log that the tests compare with an expected sequence. The tests cover a plain
 * life from Awake to OnDestroy, creation inside a deferral scope, and switching off a parent. The
 * log outlives a test, so those that read it clear it first.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    sealed class Recorder : MonoBehaviour
    {
        public static readonly List<string> Log = new();
        public string label = "";
        protected internal override void Awake() => Log.Add(label + ".Awake");
        protected internal override void OnEnable() => Log.Add(label + ".OnEnable");
        protected internal override void Start() => Log.Add(label + ".Start");
        protected internal override void Update() => Log.Add(label + ".Update");
        protected internal override void FixedUpdate() => Log.Add(label + ".FixedUpdate");
        protected internal override void OnDisable() => Log.Add(label + ".OnDisable");
        protected internal override void OnDestroy() => Log.Add(label + ".OnDestroy");
    }

    [Fact]
    public void Calls_come_in_lifecycle_order()
    {
        // At fifty fixed steps per second, a frame of 0.02 s holds one fixed step, which is why
        // FixedUpdate appears once per Step in the expected list.
        var host = new HeadlessHost(0.02f);
        Recorder.Log.Clear();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        host.Step();
        go.SetActive(false);
        go.SetActive(true);
        EngineObject.Destroy(go);
        host.Step();
        // The label is empty, so entries begin with a dot. Start doesn't come again after the
        // object is switched back on, and the destroyed object still gets FixedUpdate and Update
        // in the following step before OnDisable and OnDestroy.
        Assert.Equal(new[]
        {
            ".Awake", ".OnEnable", ".Start", ".FixedUpdate", ".Update",
            ".OnDisable", ".OnEnable", ".FixedUpdate", ".Update", ".OnDisable", ".OnDestroy",
        }, Recorder.Log);
        // The C# references aren't null here; a destroyed object and its component convert to
        // false.
        Assert.False(go);
        Assert.False(r);
    }

    [Fact]
    public void Deferred_lifecycle_sees_editor_values_before_awake_and_every_awake_before_any_start()
    {
        var host = new HeadlessHost();
        Recorder.Log.Clear();
        // Without this scope Awake would run inside AddComponent, before the label is assigned,
        // and the log would read ".Awake" instead of "A.Awake".
        using (Runtime.DeferLifecycle())
        {
            var a = new GameObject("a").AddComponent<Recorder>();
            a.label = "A";
            var b = new GameObject("b").AddComponent<Recorder>();
            b.label = "B";
            Assert.Empty(Recorder.Log);
        }
        host.Step();
        // Only the first six entries matter; the updates of the same step follow them. Awake and
        // OnEnable run as a pair per object, and Start waits until both pairs are done.
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable", "A.Start", "B.Start" }, Recorder.Log.Take(6));
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_stops_their_routines()
    {
        var host = new HeadlessHost();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        var r = child.AddComponent<Recorder>();
        int ticks = 0;
        r.StartCoroutine(Forever(() => ticks++));
        host.Step(3);
        int before = ticks;
        parent.SetActive(false);
        // The child's own switch stays on; only its effective state follows the parent.
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        host.Step(3);
        Assert.Equal(before, ticks);
    }

    static IEnumerator Forever(Action a)
    {
        // Acts before it yields, so the first tick comes when the routine is started. It has no
        // end of its own and runs until something stops it.
        while (true) { a(); yield return null; }
    }
}

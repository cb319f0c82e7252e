/*
 * Checks which copy of a Singleton component stays in charge when a second one appears, when the
 * first is destroyed, and when the engine is reset. TestManager is a small subclass whose counters
 * show how often its hooks ran. Instance is static and outlives a single object, so the tests
 * compare references to see who holds it.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.ui;

public class SingletonTests
{
    sealed class TestManager : Singleton<TestManager>
    {
        public int state, inits, loads;
        protected override void OnInit() { base.OnInit(); inits++; }
        protected override void OnLevelFinishedLoading(Scene scene, LoadSceneMode loadMode) => loads++;
    }

    [Fact]
    public void Second_copy_in_a_scene_is_destroyed_and_the_first_keeps_its_state()
    {
        var host = new HeadlessHost(0.1f);
        // The registered builder makes a second TestManager during the scene load, while the first
        // is still alive.
        SceneManager.Register("SingletonTestScene", 90, _ => new GameObject("copy").AddComponent<TestManager>());
        var first = new GameObject("first").AddComponent<TestManager>();
        Assert.Same(first, TestManager.Instance);
        Assert.True(first.IsInitilized);
        first.state = 42;

        host.LoadScene("SingletonTestScene");
        host.Step();

        Assert.Same(first, TestManager.Instance);
        Assert.True(first);
        Assert.Equal(42, first.state);
        Assert.Equal(1, first.inits);
        // One init and one load: the surviving copy was not set up again, yet it did hear about
        // the new scene.
        Assert.Equal(1, first.loads);
        Assert.Null(GameObject.Find("copy"));
        Assert.Single(EngineObject.FindObjectsOfType<TestManager>());
    }

    [Fact]
    public void A_new_copy_takes_over_once_the_instance_is_destroyed()
    {
        var host = new HeadlessHost(0.1f);
        var first = new GameObject("first").AddComponent<TestManager>();
        EngineObject.Destroy(first.gameObject);
        // The frame completes the destruction; the second copy must be added after it to find the
        // place free.
        host.Step();
        var second = new GameObject("second").AddComponent<TestManager>();
        Assert.Same(second, TestManager.Instance);
        Assert.Equal(1, second.inits);
    }

    [Fact]
    public void Engine_reset_releases_the_previous_instance()
    {
        new HeadlessHost(0.1f);
        var first = new GameObject("first").AddComponent<TestManager>();
        // Building another host resets the engine without a Destroy call or a frame, and Instance
        // must already read as gone.
        new HeadlessHost(0.1f);
        Assert.False(TestManager.Instance);
        var second = new GameObject("second").AddComponent<TestManager>();
        Assert.Same(second, TestManager.Instance);
        Assert.NotSame(first, second);
    }
}

/*
 * Pins when scenes are built, replaced and removed. RegisterScenes registers two scenes whose
 * builders note their name in a list, so a test can see whether a builder has run yet. The tests
 * then ask SceneManager for a single, an additive or a background load and step the host, since
 * the requests take effect during a step.
 */
using Engine;

namespace Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// Keeps what value held at the time of Awake, so a test can tell whether Awake ran before or
    /// after the builder assigned it.
    /// </summary>
    sealed class Marker : MonoBehaviour
    {
        public string value = "";
        public string awakeValue;
        protected internal override void Awake() => awakeValue = value;
    }

    static void RegisterScenes(List<string> built)
    {
        SceneManager.Register("A", 0, s =>
        {
            var go = new GameObject("a-root");
            // The value is assigned after AddComponent returns, yet awakeValue must hold it, so
            // Awake has to wait until the builder is done.
            go.AddComponent<Marker>().value = "set by builder";
            built.Add("A");
        });
        SceneManager.Register("B", 1, s => { new GameObject("b-root"); built.Add("B"); });
    }

    [Fact]
    public void Single_load_happens_at_end_of_frame_replaces_scenes_and_keeps_dont_destroy_objects()
    {
        var host = new HeadlessHost(keepSceneRegistry: false);
        var built = new List<string>();
        RegisterScenes(built);
        var loaded = new List<string>();
        SceneManager.sceneLoaded += (s, m) => loaded.Add($"{s.name}:{m}");

        SceneManager.LoadScene("A");
        // LoadScene only makes the request; the builder hasn't run until the host takes a step.
        Assert.Empty(built);
        host.Step();
        var a = GameObject.Find("a-root");
        Assert.Equal("set by builder", a.GetComponent<Marker>().awakeValue);
        var keeper = new GameObject("keeper");
        // Marks the keeper to outlive the next single load, which destroys a-root.
        EngineObject.DontDestroyOnLoad(keeper);

        SceneManager.LoadScene("B");
        host.Step();
        Assert.False(a);
        Assert.True(keeper);
        Assert.NotNull(GameObject.Find("b-root"));
        Assert.Equal("B", SceneManager.GetActiveScene().name);
        Assert.Equal(new[] { "A:Single", "B:Single" }, loaded);
    }

    [Fact]
    public void Additive_load_keeps_the_active_scene_and_unload_removes_only_its_objects()
    {
        var host = new HeadlessHost(keepSceneRegistry: false);
        RegisterScenes(new List<string>());
        host.LoadScene("A");
        // Additive: B joins A, the scene count becomes 2, and A stays the active scene.
        SceneManager.LoadScene("B", LoadSceneMode.Additive);
        host.Step();
        Assert.Equal(2, SceneManager.sceneCount);
        Assert.Equal("A", SceneManager.GetActiveScene().name);
        var op = SceneManager.UnloadSceneAsync("B");
        host.Step();
        // One step is enough to finish the unload, and it takes b-root with it while a-root stays.
        Assert.True(op.isDone);
        Assert.Null(GameObject.Find("b-root"));
        Assert.NotNull(GameObject.Find("a-root"));
    }

    [Fact]
    public void Background_load_holds_at_point_nine_until_activation_is_allowed()
    {
        var host = new HeadlessHost(keepSceneRegistry: false);
        var built = new List<string>();
        RegisterScenes(built);
        var op = SceneManager.LoadSceneAsync("B");
        // Must be set before the first step, or the load could run through to activation.
        op.allowSceneActivation = false;
        var seen = new List<float>();
        for (int i = 0; i < 10; i++) { host.Step(); seen.Add(op.progress); }
        Assert.Equal(0.9f, op.progress, 3);
        Assert.False(op.isDone);
        // Progress stops at 0.9 with the builder not yet run: the scene's objects are made on
        // activation, not during the background part.
        Assert.Empty(built);
        Assert.Equal(seen.OrderBy(p => p), seen); // never backwards
        op.allowSceneActivation = true;
        // Once allowed, a single step activates the scene, sets the progress to exactly 1 and runs
        // the builder once.
        host.Step();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal(new[] { "B" }, built);
    }
}

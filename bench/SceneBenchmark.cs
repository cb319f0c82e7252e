using System.Diagnostics;
using System.Globalization;
using Engine;
using Game;

namespace Bench;

/// <summary>
/// The battle scene's own cost per frame (simulation, routines, deferred calls; no drawing) with
/// both armies filling their maps: 200 units. Steps the frames at 30 per second of game time.
/// </summary>
public static class SceneBenchmark
{
    public static int Run(string[] args)
    {
        int seed = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 1;
        // progress goes to a throw-away data folder, never the player's
        Application.EnterTestSandbox();
        var host = new HeadlessHost(1f / 30f, seed);
        AppServices.EnsureCreated();
        GameScene.Register((int)SceneNames.GameScene);
        var unlimited = new Model.Abilities(1_000_000, 1_000_000, 1_000);
        GameManager.StartOrLoadTheGame(new StartUpGameData
        {
            GameMode = GameMode.Custom,
            PlayerDefendableMap = DefaultArmy.Build(unlimited, ResourceManager.PlayerDefendables),
            EnemyDefendableMap = DefaultArmy.Build(unlimited, ResourceManager.EnemyDefendables),
        });
        bool over = false;
        LevelManager.GameOver += _ => over = true;
        host.Step(); // the navigator's load applies at the end of this frame
        int units = LevelManager.Instance.DefendableManager.GetAllDefendables().Count();
        Console.WriteLine($"renderers live at the start: {Renderer.Live.Count}");

        var ms = new List<double>();
        var sw = new Stopwatch();
        while (!over && Time.time < 600f)
        {
            sw.Restart();
            host.Step();
            ms.Add(sw.Elapsed.TotalMilliseconds);
            if (LevelManager.Instance.CurrentState == LevelManager.State.Intro && Time.time > 1f) LevelManager.Instance.CancelIntro();
        }
        var sorted = ms.Skip(5).OrderBy(x => x).ToList();
        double median = sorted[sorted.Count / 2], p95 = sorted[(int)(sorted.Count * 0.95)], worst = sorted[^1];
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "units {0}, frames {1}, game seconds {2:F1}: median {3:F2} ms, p95 {4:F2} ms, worst {5:F2} ms",
            units, ms.Count, Time.time, median, p95, worst));
        Console.WriteLine(string.Format(inv,
            "{{\"benchmark\":\"scene\",\"units\":{0},\"frames\":{1},\"medianMs\":{2:F3},\"p95Ms\":{3:F3},\"worstMs\":{4:F3}}}",
            units, ms.Count, median, p95, worst));
        return 0;
    }
}

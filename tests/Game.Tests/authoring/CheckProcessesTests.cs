using Authoring;
using Engine;
using Model;

namespace Game.Tests.authoring;

/// <summary>The whole road of a check spread over real child processes of the battlegrid executable built beside the tests.</summary>
public class CheckProcessesTests
{
    static string AppHost()
    {
        string name = OperatingSystem.IsWindows() ? "battlegrid.exe" : "battlegrid";
        string path = Path.Combine(AppContext.BaseDirectory, name);
        return File.Exists(path) ? path : null;
    }

    [Fact]
    public void Child_processes_give_the_same_results_as_fighting_here()
    {
        string exe = AppHost();
        if (exe == null) return; // the executable is built with the tests; without it there is nothing to start
        new HeadlessHost();
        var level = LevelsScriptable.LoadShipped().GetLevel(25);
        var kinds = DefendableGroupScriptableObject.LoadContent(DefendableCatalogueJson.PLAYER_FILE).defendables.ToList();
        var options = new WinShareCheck.Options { armies = 6, seed = 3, maxGameSeconds = 120 };

        var here = WinShareCheck.Run(level, kinds, options, new InProcessBoutRunner());
        int progress = 0;
        var there = WinShareCheck.Run(level, kinds, options,
            new ProcessBoutRunner(exe, new[] { ProcessBoutRunner.WORKER_COMMAND }, workers: 2), (d, _) => Interlocked.Exchange(ref progress, d));

        Assert.Equal(6, progress);
        Assert.Equal(here.Wins, there.Wins);
        Assert.Equal(here.TimedOut, there.TimedOut);
        Assert.Equal(here.WinningIndex, there.WinningIndex);
    }
}

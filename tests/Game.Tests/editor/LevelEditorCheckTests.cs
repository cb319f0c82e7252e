/*
 * Checks the level check in the editor, which runs its bouts in the background while the screen
 * goes on stepping. Open loads the editor scene, waits for its grid and replaces the bout runner
 * with a GatedRunner. The test then decides through the semaphore how many bouts may finish, and
 * steps the host until the user interface has caught up with them. Progress can thus be inspected
 * half-way without depending on how fast bouts are.
 */
using System.Numerics;
using Authoring;
using Engine;
using LevelEditor;
using EditorUI = LevelEditor.UIManager;

namespace Game.Tests.editor;

/// <summary>The editor's check runs beside the frame loop: the screen keeps stepping and shows progress until the report arrives.</summary>
public class LevelEditorCheckTests
{
    /// <summary>Answers bouts only as the test lets it, from a background thread, as the child processes would.</summary>
    sealed class GatedRunner : IBoutRunner
    {
        /// <summary>
        /// Starts at zero, so no bout is answered until the test releases it; each release lets one
        /// bout through.
        /// </summary>
        public readonly SemaphoreSlim Gate = new(0);

        public void Run(string[,] enemyMap, IReadOnlyList<Bout> bouts, float max, Action<BoutResult> onResult, CancellationToken cancel)
        {
            foreach (var bout in bouts)
            {
                // Waiting with the token makes a cancelled check leave here by an exception
                // instead of blocking for ever.
                Gate.Wait(cancel);
                // One index in four wins: of eight bouts, those with index 1 and 5, which gives
                // the 2 wins and the share of 0.25 expected below.
                onResult(new BoutResult(bout.Index, bout.Index % 4 == 1 ? BoutOutcome.Won : BoutOutcome.Lost));
            }
        }
    }

    static HeadlessHost Open(GatedRunner runner, int armies)
    {
        var host = new HeadlessHost(1f / 30f);
        AppServices.EnsureResources();
        LevelEditorScene.Register();
        host.LoadScene(LevelEditorScene.NAME);
        Assert.True(host.RunUntil(() => EditorUI.instance && EditorUI.instance.mapPanel.initialized, 3f));
        // The runner and the number of armies must be set before the check button is clicked, as
        // the check is started with them.
        EditorUI.instance.checkRunner = runner;
        EditorUI.instance._checkArmies = armies;
        return host;
    }

    static Vector2 CentreOf(Component c)
    {
        var r = ((RectTransform)c.transform).GetScreenRect();
        return new Vector2(r.x + r.width / 2f, r.y + r.height / 2f);
    }

    [Fact]
    public void The_check_shows_progress_while_frames_go_on_and_then_the_share_and_a_winning_army()
    {
        var runner = new GatedRunner();
        var host = Open(runner, armies: 8);
        var ui = EditorUI.instance;
        ui.levelIF.text = "7";
        ui.Load();
        int frame = Time.frameCount;

        host.Click(CentreOf(ui._checkBtn));
        Assert.True(ui.CheckRunning);
        Assert.Equal("Stop", ui._checkCaption.text);
        runner.Gate.Release(4);
        // Four of eight bouts make a fill of 0.5. Results come from another thread, so the test
        // steps frames until they show instead of asserting at once.
        Assert.True(host.RunUntil(() => ui._checkProgress.fillAmount >= 0.5f, 5f));
        Assert.True(ui.CheckRunning);
        Assert.Contains("4 of 8", ui._checkTxt.text);
        Assert.True(Time.frameCount > frame + 1);

        runner.Gate.Release(4);
        Assert.True(host.RunUntil(() => !ui.CheckRunning && ui.LastCheck != null, 5f));
        host.Step();
        Assert.Equal(2, ui.LastCheck.Wins);
        Assert.Equal(7, ui.LastCheck.LevelNo);
        Assert.Equal(1f, ui._checkProgress.fillAmount);
        Assert.StartsWith("Win share 0.25: 2 of 8 armies won", ui._checkTxt.text);
        Assert.Contains("A winning army: ", ui._checkTxt.text);
        Assert.Equal("Check", ui._checkCaption.text);
    }

    [Fact]
    public void Pressing_check_again_or_escape_stops_it()
    {
        var runner = new GatedRunner();
        var host = Open(runner, armies: 8);
        var ui = EditorUI.instance;
        host.Click(CentreOf(ui._checkBtn));
        Assert.True(ui.CheckRunning);

        // No permit was released, so the check can end only by being cancelled. A stopped check
        // leaves no report, and Escape must not leave the editor as well.
        host.PressKey(KeyCode.Escape);
        Assert.True(host.RunUntil(() => !ui.CheckRunning, 5f));
        host.Step();
        Assert.Equal("Check stopped.", ui._checkTxt.text);
        Assert.Null(ui.LastCheck);
        Assert.Equal(LevelEditorScene.NAME, SceneManager.GetActiveScene().name);
    }
}

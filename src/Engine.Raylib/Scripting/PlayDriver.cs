/*
 * Adapts a ScriptRunner to the host's frame loop by passing each frame callback on to it and
 * reporting its finished flag and exit code.
 */
using Engine.Automation;

namespace Engine.RaylibBackend.Scripting;

/// <summary>Drives the window with an input script (<c>battlegrid --play FILE</c>).</summary>
public sealed class PlayDriver : IFrameDriver
{
    readonly ScriptRunner _runner;

    public PlayDriver(PlayScript script, TextWriter log, string screenshotDir = null) =>
        _runner = new ScriptRunner(script, log, screenshotDir);

    public ScriptRunner Runner => _runner;

    public void BeforeFrame() => _runner.BeforeFrame();

    public void AfterDraw(Func<string, string> capture) => _runner.AfterDraw(capture);

    public bool Finished => _runner.finished;

    /// <summary>
    /// The runner is told how the game ended before its exit code is read.
    /// </summary>
    public int End(bool windowClosed)
    {
        _runner.OnGameEnded(windowClosed);
        return _runner.exitCode;
    }
}

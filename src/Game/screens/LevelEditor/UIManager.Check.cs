/*
 * Runs the editor's win-share check as a job polled from the frame update. Check builds the job
 * from the level on screen and keeps it in _job; UpdateCheck, called by Update, shows progress
 * until the job finishes, then clears _job and shows the report, the stop or the error. A stop
 * only asks the job to cancel, so the caption and text change when a later UpdateCheck finds it
 * finished.
 */
using System.Globalization;
using Authoring;
using Model;

namespace LevelEditor;

public partial class UIManager
{
    [SerializeField] internal Button _checkBtn;
    [SerializeField] internal Text _checkCaption;
    [SerializeField] internal Image _checkProgress;
    [SerializeField] internal Text _checkTxt;
    [SerializeField] internal int _checkArmies = WinShareCheck.DEFAULT_ARMIES;
    [SerializeField] internal int _checkSeed = WinShareCheck.DEFAULT_SEED;

    /// <summary>Fights the check's battles; child processes of this executable unless a test sets another.</summary>
    internal IBoutRunner checkRunner;

    LevelCheckJob _job;

    /// <summary>
    /// A finished job stays in _job until UpdateCheck collects it, so a non-null _job alone does
    /// not mean battles are still being fought.
    /// </summary>
    public bool CheckRunning => _job != null && !_job.IsFinished;

    /// <summary>The last finished check's report, or null.</summary>
    public WinShareReport LastCheck { get; private set; }

    /// <summary>Starts a check of the level as it is on screen (fields and grid); a second press stops it.</summary>
    public void Check()
    {
        if (CheckRunning)
        {
            StopCheck();
            return;
        }
        IBoutRunner runner;
        // The runner is obtained before LastCheck and _job change, so a failure here leaves the
        // previous report in place.
        try { runner = checkRunner ?? ProcessBoutRunner.ForThisExecutable(); }
        catch (InvalidOperationException e)
        {
            CheckText("Check not possible: " + e.Message);
            return;
        }
        LastCheck = null;
        _job = new LevelCheckJob(LevelOnScreen(), ResourceManager.PlayerDefendables,
            new WinShareCheck.Options { armies = _checkArmies, seed = _checkSeed }, runner);
        if (_checkCaption) _checkCaption.text = "Stop";
        ShowProgress(0f);
        CheckText($"Checking: 0 of {_job.Total} battles...");
    }

    void StopCheck() => _job?.Cancel();

    void UpdateCheck()
    {
        if (_job == null) return;
        if (!_job.IsFinished)
        {
            // The float cast avoids integer division: 30 of 120 gives 0.25, not 0. A job with no
            // battles shows a full bar instead of dividing by zero.
            ShowProgress(_job.Total == 0 ? 1f : _job.Done / (float)_job.Total);
            CheckText($"Checking: {_job.Done} of {_job.Total} battles...");
            return;
        }
        var job = _job;
        // Clearing the field makes the result show once; the next frame returns at the null test
        // above.
        _job = null;
        if (_checkCaption) _checkCaption.text = "Check";
        if (job.Report == null)
        {
            ShowProgress(0f);
            CheckText(job.Cancelled ? "Check stopped." : "Check failed: " + job.Error);
            return;
        }
        LastCheck = job.Report;
        ShowProgress(1f);
        string text = WinShareText.Short(job.Report) + ".";
        if (job.Report.FoundWin) text += "\nA winning army: " + Composition(job.Report.WinningArmy) + ".";
        CheckText(text);
    }

    void ShowProgress(float amount)
    {
        if (_checkProgress) _checkProgress.fillAmount = Math.Clamp(amount, 0f, 1f);
    }

    void CheckText(string text)
    {
        if (_checkTxt) _checkTxt.text = text;
    }

    /// <summary>"3 Swordsman, 2 Archer and 2 more kinds": the kinds of an army by count, most first, short enough for one line.</summary>
    static string Composition(string[,] army)
    {
        const int SHOWN = 2;
        var names = ResourceManager.PlayerDefendables.ToDictionary(d => d.id, d => d.name, StringComparer.Ordinal);
        // Equal counts are ordered by id, so the same army gives the same text each time. An id
        // missing from the catalogue is shown as it is.
        var kinds = army.Cast<string>().Where(id => !string.IsNullOrEmpty(id))
            .GroupBy(id => id).OrderByDescending(g => g.Count()).ThenBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => g.Count().ToString(CultureInfo.InvariantCulture) + " " + (names.TryGetValue(g.Key, out var n) ? n : g.Key)).ToList();
        string text = string.Join(", ", kinds.Take(SHOWN));
        // Three kinds leave 1, giving "and 1 more kind"; two or fewer leave zero or less, and
        // nothing is added.
        int more = kinds.Count - SHOWN;
        return more <= 0 ? text : text + (more == 1 ? " and 1 more kind" : $" and {more} more kinds");
    }
}

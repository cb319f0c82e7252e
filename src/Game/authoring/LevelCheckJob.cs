using Model;

namespace Authoring;

/// <summary>
/// A win-share check running in the background, for a screen that must keep drawing meanwhile. The
/// level and the unit costs are copied on the caller's thread; the battles run in child processes
/// (never in this process's engine), and the screen polls <see cref="Done"/>, <see cref="Total"/> and
/// <see cref="IsFinished"/> once per frame. Results and errors are read only after it has finished.
/// </summary>
public sealed class LevelCheckJob : IDisposable
{
    readonly CancellationTokenSource _cancel = new();
    readonly Task _task;
    int _done;

    public int Total { get; }
    public int Done => Volatile.Read(ref _done);
    public bool IsFinished => _task.IsCompleted;
    public WinShareReport Report { get; private set; }
    /// <summary>Why the check did not finish, or null.</summary>
    public string Error { get; private set; }
    public bool Cancelled => _cancel.IsCancellationRequested;

    public LevelCheckJob(ILevel level, IEnumerable<IDefendable> kinds, WinShareCheck.Options options, IBoutRunner runner)
    {
        var snapshot = new Model.Level
        {
            LevelNo = level.LevelNo,
            Abilities = new Abilities(level.Abilities),
            AbilitiesExtra = new Abilities(level.AbilitiesExtra ?? new Abilities()),
            RewardCoins = level.RewardCoins,
            EnemyMap = (string[,])level.EnemyMap.Clone(),
        };
        var costs = WinShareCheck.Costs(kinds);
        options ??= new WinShareCheck.Options();
        Total = Math.Max(0, options.armies);
        var token = _cancel.Token;
        _task = Task.Run(() =>
        {
            try
            {
                Report = WinShareCheck.Run(snapshot, costs, options, runner, (done, _) => Volatile.Write(ref _done, done), token);
            }
            catch (OperationCanceledException) { Error = "The check was stopped."; }
            catch (Exception e) { Error = e.Message; }
        });
    }

    /// <summary>Stops the battles still running; the job then finishes with an error and no report.</summary>
    public void Cancel() => _cancel.Cancel();

    /// <summary>Waits for the job (tests and tools); false when it is still running after <paramref name="timeout"/>.</summary>
    public bool Wait(TimeSpan timeout) => _task.Wait(timeout);

    // the token source is left to the collector: the battles' threads may still look at its token
    public void Dispose() => Cancel();
}

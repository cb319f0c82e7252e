namespace Bench;

/// <summary>
/// Warm-up that lets the runtime's optimising compiler finish before anything is timed. Tiered
/// compilation only starts counting calls once no new method has been compiled for a short while
/// (100 ms by default, ten times that on a one-core machine or process); a busy loop on one core keeps hitting new code now and then, so the counting
/// never starts and every timed round runs first-tier code. An idle pause after each warm-up round,
/// longer than two such delays (the runtime re-arms its timer once when it finds recent work), opens
/// that window; rounds go on until a round and its pause leave the compiler (nearly) idle.
/// </summary>
static class JitSettle
{
    const int PauseMillis = 2100;

    /// <summary>Idles long enough for the runtime to start counting calls of the code run since the last pause.</summary>
    public static void Pause() => Thread.Sleep(PauseMillis);

    /// <summary>Runs <paramref name="round"/> at least <paramref name="min"/> and at most <paramref name="max"/> times; returns how many ran.</summary>
    public static int Run(Action round, int min, int max, int quietCompiles = 25)
    {
        int done = 0, quiet = 0;
        while (done < max && (done < min || quiet < 2))
        {
            long before = System.Runtime.JitInfo.GetCompiledMethodCount();
            round();
            done++;
            Pause();
            quiet = System.Runtime.JitInfo.GetCompiledMethodCount() - before <= quietCompiles ? quiet + 1 : 0;
        }
        return done;
    }
}

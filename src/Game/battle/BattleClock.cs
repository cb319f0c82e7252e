namespace Game;

/// <summary>
/// The battle's clock: the fixed steps run since the battle began, times the step's length. Every
/// timing that decides the fight (routine waits, hit delays, removals) reads it, so the battle does
/// not depend on how long the drawn frames are or on how many frames the intro took. Outside a fixed
/// step it reads as the last step's time. Restarted when a battle is built and again when it starts.
/// </summary>
public static class BattleClock
{
    static int _origin;

    static BattleClock() => Application.engineReset += () => _origin = 0;

    /// <summary>Battle seconds since the last <see cref="Restart"/>, counted in whole steps.</summary>
    public static float Now => (Time.fixedFrameCount - _origin) * Time.fixedDeltaTime;

    /// <summary>Steps since the last <see cref="Restart"/>.</summary>
    public static int Steps => Time.fixedFrameCount - _origin;

    /// <summary>The step now running, or the last one run outside a step: what a routine compares to wait at least one step.</summary>
    internal static int Step => Time.fixedFrameCount;

    /// <summary>Counts from 0 again, from the last step run.</summary>
    public static void Restart() => _origin = Time.fixedFrameCount;
}

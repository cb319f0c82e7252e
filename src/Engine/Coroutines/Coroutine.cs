using System.Collections;

namespace Engine;

/// <summary>A running resumable routine; yield it from another routine to wait until it ends.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly MonoBehaviour owner;
    internal readonly IEnumerator root;
    internal readonly Stack<IEnumerator> stack = new();
    internal object waitingOn;
    internal float resumeAt;
    internal int lastStepFrame = -1;
    internal bool done;

    internal Coroutine(MonoBehaviour owner, IEnumerator routine)
    {
        this.owner = owner;
        root = routine;
        stack.Push(routine);
    }

    public bool IsDone => done;

    internal void Stop()
    {
        if (done) return;
        done = true;
        stack.Clear();
        waitingOn = null;
        owner?.ForgetCoroutine(this);
    }
}

/// <summary>Base of the values a routine may yield to say what it waits for.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits the given number of game seconds (frozen while the time scale is 0).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Waits the given number of real seconds, unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) { this.seconds = seconds; }
}

/// <summary>Resumes after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { }

/// <summary>A wait whose condition is asked once per frame.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool keepWaiting { get; }
}

public sealed class WaitUntil : CustomYieldInstruction
{
    readonly Func<bool> _predicate;
    public WaitUntil(Func<bool> predicate) { _predicate = predicate; }
    public override bool keepWaiting => !_predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    readonly Func<bool> _predicate;
    public WaitWhile(Func<bool> predicate) { _predicate = predicate; }
    public override bool keepWaiting => _predicate();
}

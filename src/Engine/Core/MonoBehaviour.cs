/*
 * Tracks a behaviour's coroutines and delayed calls in two lists, created on first use, so that
 * they can be stopped through their owner. Starting either one adds an entry to its list and then
 * hands it to CoroutineScheduler or Runtime. A coroutine is ended through its Stop method, a
 * delayed call by setting its cancelled flag.
 */
using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// A scripted behaviour: adds resumable routines and delayed calls by name to <see cref="Behaviour"/>.
/// Routines stop when the object is deactivated or the behaviour destroyed; disabling the behaviour
/// alone does not stop them. A routine runs its first step inside <see cref="StartCoroutine"/>.
/// </summary>
public class MonoBehaviour : Behaviour
{
    internal List<Coroutine> _coroutines;
    internal List<Runtime.PendingInvoke> _invokes;

    public Coroutine StartCoroutine(IEnumerator routine)
    {
        if (routine == null) throw new ArgumentNullException(nameof(routine));
        // A pending Destroy already blocks new routines, although the object still exists until it
        // is removed. Callers must be ready for the null result.
        if (_destroyed || _destroyRequested || gameObject == null || !gameObject.activeInHierarchy)
        {
            Debug.LogWarning($"Coroutine couldn't be started because the game object '{name}' is inactive.");
            return null;
        }
        // Listed before it starts, so a first step that calls StopAllCoroutines finds this routine
        // as well.
        var co = new Coroutine(this, routine);
        (_coroutines ??= new List<Coroutine>()).Add(co);
        CoroutineScheduler.Start(co);
        return co;
    }

    public void StopCoroutine(Coroutine co)
    {
        if (co == null || co.owner != this) return;
        co.Stop();
    }

    /// <summary>
    /// Matches the same enumerator instance; calling the iterator method again makes a new one that
    /// matches nothing. The loop runs over a copy because ForgetCoroutine removes entries from the
    /// list.
    /// </summary>
    public void StopCoroutine(IEnumerator routine)
    {
        if (_coroutines == null || routine == null) return;
        foreach (var co in _coroutines.ToArray())
            if (co.root == routine) co.Stop();
    }

    public void StopAllCoroutines()
    {
        if (_coroutines == null) return;
        foreach (var co in _coroutines.ToArray()) co.Stop();
        _coroutines.Clear();
    }

    internal void ForgetCoroutine(Coroutine co) => _coroutines?.Remove(co);

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="time"/> game seconds.</summary>
    public void Invoke(string methodName, float time) => InvokeRepeating(methodName, time, 0f);

    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        var m = FindMethod(GetType(), methodName);
        if (m == null)
        {
            Debug.LogError($"Trying to Invoke method: {GetType().Name}.{methodName} couldn't be called.");
            return;
        }
        // A negative delay counts as zero: with Time.time at 10, a time of -2 is due at 10 and a
        // time of 3 at 13.
        var inv = new Runtime.PendingInvoke(this, methodName, m, Time.time + MathF.Max(0f, time), repeatRate);
        (_invokes ??= new List<Runtime.PendingInvoke>()).Add(inv);
        Runtime.AddInvoke(inv);
    }

    public void CancelInvoke()
    {
        if (_invokes == null) return;
        // Runtime was given these same objects, so the flag is what reaches it; clearing the list
        // alone would not.
        foreach (var i in _invokes) i.cancelled = true;
        _invokes.Clear();
    }

    public void CancelInvoke(string methodName)
    {
        if (_invokes == null) return;
        foreach (var i in _invokes) if (i.methodName == methodName) i.cancelled = true;
        _invokes.RemoveAll(i => i.cancelled);
    }

    public bool IsInvoking(string methodName) => _invokes != null && _invokes.Exists(i => !i.cancelled && i.methodName == methodName);
    public bool IsInvoking() => _invokes != null && _invokes.Exists(i => !i.cancelled);

    /// <summary>
    /// Walks from the most derived type upwards, one level at a time, which also finds private
    /// methods of base classes. Overloads with parameters are ignored, and the search stops before
    /// MonoBehaviour itself.
    /// </summary>
    static MethodInfo FindMethod(Type t, string name)
    {
        for (; t != null && t != typeof(MonoBehaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            if (m != null) return m;
        }
        return null;
    }

    /// <summary>
    /// Stops coroutines only; delayed calls stay pending.
    /// </summary>
    internal void HaltRoutines()
    {
        StopAllCoroutines();
    }
}

using System.Reflection;

namespace Engine;

/// <summary>
/// One listener set in scene data. A listener whose target is a scene object keeps the target and
/// method apart, so Instantiate re-points it at the copy of that target; any other delegate (a lambda)
/// is kept as it is and shared by the copies.
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    public EngineObject target;
    public MethodInfo method;
    public DelegateHolder holder;

    [NonSerialized] Delegate _bound;
    [NonSerialized] EngineObject _boundTarget;

    internal static PersistentCall From(Delegate d)
    {
        if (d.Target is EngineObject eo && !d.Method.IsStatic)
            return new PersistentCall { target = eo, method = d.Method };
        return new PersistentCall { holder = new DelegateHolder(d) };
    }

    internal bool Matches(Delegate d) =>
        holder != null ? Equals(holder.value, d) : ReferenceEquals(target, d.Target) && method == d.Method;

    /// <summary>The delegate bound to the current target (rebuilt after a copy re-pointed it).</summary>
    internal Delegate Resolve(Type delegateType)
    {
        if (holder != null) return holder.value;
        if (target is null || method == null) return null;
        if (_bound == null || !ReferenceEquals(_boundTarget, target))
        {
            var type = method.GetParameters().Length == 0 ? typeof(Action) : delegateType;
            _bound = Delegate.CreateDelegate(type, target, method, false);
            _boundTarget = target;
        }
        return _bound;
    }
}

/// <summary>Shares a delegate between copies (the cloner copies delegate-typed fields as nothing).</summary>
public sealed class DelegateHolder
{
    public readonly Delegate value;
    public DelegateHolder(Delegate value) { this.value = value; }
}

/// <summary>
/// Listener list of a widget event. Listeners set in scene data (AddPersistentListener) are copied by
/// Instantiate and survive <see cref="RemoveAllListeners"/>; listeners added at run time (AddListener)
/// are neither copied nor kept. Scene-data listeners run first, in the order they were added.
/// Give a scene-data listener as a method of a component (<c>onClick.AddPersistentListener(tile.OnClick)</c>):
/// a copy then calls the copy of that component. A lambda is kept as it is, so every copy would call
/// whatever the lambda captured.
/// </summary>
[Serializable]
public abstract class UIEventBase
{
    public List<PersistentCall> persistentCalls = new();

    // Instantiate copies this record member by member; the owner check makes a copy start with its
    // own empty run-time list instead of sharing the original's.
    object _runtimeOwner;
    List<Delegate> _runtime;

    private protected List<Delegate> Runtime
    {
        get
        {
            if (!ReferenceEquals(_runtimeOwner, this) || _runtime == null)
            {
                _runtime = new List<Delegate>();
                _runtimeOwner = this;
            }
            return _runtime;
        }
    }

    public int GetPersistentEventCount() => persistentCalls.Count;
    public int GetRuntimeEventCount() => Runtime.Count;

    private protected void AddPersistent(Delegate d)
    {
        if (d == null) throw new ArgumentNullException(nameof(d));
        persistentCalls.Add(PersistentCall.From(d));
    }

    private protected void RemovePersistent(Delegate d) => persistentCalls.RemoveAll(c => c.Matches(d));

    private protected void AddRuntime(Delegate d)
    {
        if (d == null) throw new ArgumentNullException(nameof(d));
        Runtime.Add(d);
    }

    /// <summary>Removes the last matching run-time listener (like removing a handler from a multicast event).</summary>
    private protected void RemoveRuntime(Delegate d)
    {
        var list = Runtime;
        for (int i = list.Count - 1; i >= 0; i--)
            if (Equals(list[i], d)) { list.RemoveAt(i); return; }
    }

    /// <summary>Removes every listener added at run time; scene-data listeners stay.</summary>
    public void RemoveAllListeners() => Runtime.Clear();

    public void RemoveAllPersistentListeners() => persistentCalls.Clear();

    private protected void Dispatch(Type delegateType, Action<Delegate> call)
    {
        // snapshot: a listener may add or remove listeners
        var calls = persistentCalls.ToArray();
        var rt = Runtime.ToArray();
        foreach (var c in calls)
        {
            var d = c.Resolve(delegateType);
            if (d == null) continue;
            if (c.target is not null && !c.target) continue; // destroyed target
            Safe(call, d);
        }
        foreach (var d in rt) Safe(call, d);
    }

    static void Safe(Action<Delegate> call, Delegate d)
    {
        try { call(d); }
        catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e); }
        catch (Exception e) { Debug.LogException(e); }
    }
}

/// <summary>A widget event without argument (button click, enable notices).</summary>
[Serializable]
public class UIEvent : UIEventBase
{
    public void AddListener(Action call) => AddRuntime(call);
    public void RemoveListener(Action call) => RemoveRuntime(call);
    public void AddPersistentListener(Action call) => AddPersistent(call);
    public void RemovePersistentListener(Action call) => RemovePersistent(call);

    public void Invoke() => Dispatch(typeof(Action), static d => ((Action)d)());
}

/// <summary>A widget event with one argument (new value, edited text, scroll position).</summary>
[Serializable]
public class UIEvent<T> : UIEventBase
{
    public void AddListener(Action<T> call) => AddRuntime(call);
    public void RemoveListener(Action<T> call) => RemoveRuntime(call);
    public void AddPersistentListener(Action<T> call) => AddPersistent(call);
    /// <summary>A scene-data listener that ignores the argument.</summary>
    public void AddPersistentListener(Action call) => AddPersistent(call);
    public void RemovePersistentListener(Action<T> call) => RemovePersistent(call);

    public void Invoke(T arg)
    {
        Dispatch(typeof(Action<T>), d =>
        {
            switch (d)
            {
                case Action<T> a: a(arg); break;
                case Action a0: a0(); break;
            }
        });
    }
}

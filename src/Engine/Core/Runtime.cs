using System.Reflection;

namespace Engine;

/// <summary>
/// The main loop and the registry of live objects. One frame:
/// input -> fixed steps (FixedUpdate, physics, navigation, LateFixedUpdate, animators on the physics
/// clock; none at time scale 0) -> Update ->
/// resumed routines and due Invokes -> animation -> LateUpdate -> draw -> end-of-frame routines ->
/// pending destroys and scene switches. Lists of objects and components change only at fixed points,
/// so no pass ever sees a half-changed list.
/// </summary>
public static class Runtime
{
    internal sealed class PendingInvoke
    {
        public readonly MonoBehaviour target;
        public readonly string methodName;
        public readonly MethodInfo method;
        /// <summary>
        /// Due moment on the Time.time clock; RunInvokes moves it on by repeat after each call of a
        /// repeating invoke.
        /// </summary>
        public float at;
        public readonly float repeat;
        /// <summary>
        /// Cancelling only sets this mark. The entry leaves the list at the end of RunInvokes, so
        /// indices stay valid while that loop runs.
        /// </summary>
        public bool cancelled;

        public PendingInvoke(MonoBehaviour target, string methodName, MethodInfo method, float at, float repeat)
        {
            this.target = target; this.methodName = methodName; this.method = method; this.at = at; this.repeat = repeat;
        }
    }

    /// <summary>
    /// One bit per overridable pass, combined in a component's _passMask; RunPass also takes a
    /// single bit to choose which method to call.
    /// </summary>
    const int UpdateBit = 1, FixedBit = 2, LateBit = 4, LateFixedBit = 8;

    static readonly List<GameObject> _objects = new();
    static readonly CallPass _update = new(0), _fixed = new(1), _late = new(2), _lateFixed = new(3);
    static List<Component> _pendingStart = new();
    static List<Component> _startingNow = new(); // the Starts being run, while _pendingStart collects new ones
    static bool _runningStarts;
    static readonly List<PendingInvoke> _invokes = new();
    static readonly List<EngineObject> _destroyQueue = new();
    /// <summary>
    /// The moment is game time, so a delayed destroy doesn't come closer while the time scale is 0.
    /// </summary>
    static readonly List<(EngineObject obj, float at)> _delayedDestroys = new();
    /// <summary>
    /// Components added while a defer scope is open, in the order added, which is also the order
    /// they wake in.
    /// </summary>
    static readonly List<Component> _deferred = new();
    static readonly Dictionary<Type, int> _overrides = new();
    static int _deferDepth;
    // destroyed entries still in the lists: every reader skips them, so they are swept out in batches
    static int _deadObjects, _deadComponents;
    static Scene _building;

    internal static Scene DefaultScene { get; private set; } = NewDefaultScene();
    internal static Scene DontDestroyScene { get; private set; } = new("DontDestroyOnLoad", -1) { isLoaded = true };

    /// <summary>The backend's drawing pass, run after LateUpdate.</summary>
    public static Action RenderHook;

    /// <summary>Most fixed steps one frame may run; the rest of a long frame is dropped.</summary>
    public static int MaxFixedStepsPerFrame = 17;

    static Scene NewDefaultScene() => new("Untitled", -1) { isLoaded = true };

    /// <summary>
    /// The scene being built wins over the active one, so whatever a builder creates lands in its
    /// own scene.
    /// </summary>
    internal static Scene SceneForNewObjects => _building ?? SceneManager.GetActiveScene();

    /// <summary>Clears every object, scene, routine and clock, as at process start. Registered scene builders are kept unless asked.</summary>
    public static void Reset(bool keepSceneRegistry = true)
    {
        // objects of the old run report themselves gone, so statics that still hold them (singletons) let go
        foreach (var go in _objects)
        {
            // Only the flags are set: neither OnDisable nor OnDestroy runs for objects dropped by
            // a reset.
            foreach (var c in go._components) c._destroyed = true;
            go._destroyed = true;
        }
        _objects.Clear(); _update.Clear(); _fixed.Clear(); _late.Clear(); _lateFixed.Clear(); _pendingStart.Clear(); _startingNow.Clear(); _runningStarts = false;
        _invokes.Clear(); _destroyQueue.Clear(); _delayedDestroys.Clear();
        foreach (var c in _deferred) c._wakeHeldBack = false;
        _deferred.Clear();
        _deferDepth = 0;
        Scratch<Component>.Clear();
        Scratch<Transform>.Clear();
        _deadObjects = _deadComponents = 0;
        _building = null;
        DefaultScene = NewDefaultScene();
        DontDestroyScene = new("DontDestroyOnLoad", -1) { isLoaded = true };
        CoroutineScheduler.Reset();
        SceneManager.Reset(keepSceneRegistry);
        Time.Reset();
        Input.Reset();
        Screen.Reset();
        Application.ResetLoop();
        RenderHook = null;
        EngineSystems.ResetAll();
    }

    // ---------------------------------------------------------------- registry

    internal static void Register(GameObject go)
    {
        // Only the object's own switch is read here; a parent's state comes in through
        // RefreshActivity when the object is re-parented.
        go._activeInHierarchy = go._activeSelf;
        if (!go._scene.isTemplate) _objects.Add(go);
    }

    internal static IEnumerable<GameObject> AllObjects(bool includeTemplates = false)
    {
        // An index loop that reads Count each time, because a caller may create objects between
        // two yields and a foreach would then throw. Objects added that way are returned too.
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (!go._destroyed) yield return go;
        }
    }

    internal static int ObjectCount
    {
        get
        {
            int n = 0;
            foreach (var go in _objects) if (!go._destroyed) n++;
            return n;
        }
    }

    /// <summary>Which per-step calls components of <paramref name="t"/> override; a copy plan keeps it per component.</summary>
    internal static int PassMaskOf(Type t) => OverrideMask(t);

    /// <summary>
    /// Finds which pass methods a type overrides by asking where the most derived version is
    /// declared: anything other than Component sets the bit. A type overriding Update and
    /// LateUpdate gets 1 | 4 = 5. The answer is cached per type, so reflection runs once for each.
    /// </summary>
    static int OverrideMask(Type t)
    {
        if (_overrides.TryGetValue(t, out int mask)) return mask;
        mask = 0;
        const BindingFlags f = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        if (t.GetMethod("Update", f, Type.EmptyTypes)?.DeclaringType != typeof(Component)) mask |= UpdateBit;
        if (t.GetMethod("FixedUpdate", f, Type.EmptyTypes)?.DeclaringType != typeof(Component)) mask |= FixedBit;
        if (t.GetMethod("LateUpdate", f, Type.EmptyTypes)?.DeclaringType != typeof(Component)) mask |= LateBit;
        if (t.GetMethod("LateFixedUpdate", f, Type.EmptyTypes)?.DeclaringType != typeof(Component)) mask |= LateFixedBit;
        _overrides[t] = mask;
        return mask;
    }

    internal static void ComponentAdded(Component c)
    {
        if (c.gameObject._scene.isTemplate) return;
        ComponentAdded(c, OverrideMask(c.GetType()));
    }

    /// <summary>As <see cref="ComponentAdded(Component)"/>, with the mask of the component's type already known.</summary>
    internal static void ComponentAdded(Component c, int mask)
    {
        if (c.gameObject._scene.isTemplate) return;
        c._passMask = mask;
        if ((mask & UpdateBit) != 0) _update.Add(c);
        if ((mask & FixedBit) != 0) _fixed.Add(c);
        if ((mask & LateBit) != 0) _late.Add(c);
        if ((mask & LateFixedBit) != 0) _lateFixed.Add(c);
        if (_deferDepth > 0) { _deferred.Add(c); c._wakeHeldBack = true; return; }
        if (c.gameObject._activeInHierarchy) Activate(c);
    }

    // ---------------------------------------------------------------- lifecycle

    /// <summary>A stack of copied lists, each level of a nested walk on top of the one that started it.</summary>
    static class Scratch<T> where T : class
    {
        internal static T[] items = new T[64];
        internal static int top;

        /// <summary>
        /// Copies the list on top of the stack and returns where the copy begins; the caller reads
        /// up to the new top and must Pop with the same index. Read through items each time, as a
        /// nested Push may replace the array: with top at 60 and 10 entries to add, 64 slots grow
        /// to 128.
        /// </summary>
        internal static int Push(List<T> list)
        {
            int from = top, n = list.Count;
            if (from + n > items.Length) Array.Resize(ref items, Math.Max(items.Length * 2, from + n));
            list.CopyTo(items, from);
            top = from + n;
            return from;
        }

        internal static void Pop(int from)
        {
            // After Clear the top is already 0, so the Pop of a walk that was interrupted by a
            // reset does nothing.
            if (top <= from) return;
            // Dropping the references lets destroyed components and transforms be collected.
            Array.Clear(items, from, top - from);
            top = from;
        }

        internal static void Clear()
        {
            Array.Clear(items);
            top = 0;
        }
    }

    sealed class DeferScope : IDisposable
    {
        public void Dispose() => EndDefer();
    }

    /// <summary>Opens a scope as <see cref="DeferLifecycle"/> does, without an object to close it: <see cref="EndDefer"/> closes it.</summary>
    internal static void BeginDefer() => _deferDepth++;

    /// <summary>Closes a scope opened by <see cref="BeginDefer"/> or <see cref="DeferLifecycle"/>; the last one wakes what it held back.</summary>
    internal static void EndDefer()
    {
        if (--_deferDepth > 0) return;
        // on the shared stack, not a fresh array: a copy woken here may copy objects in turn
        int from = Scratch<Component>.Push(_deferred), to = Scratch<Component>.top;
        _deferred.Clear();
        try
        {
            for (int i = from; i < to; i++)
            {
                var c = Scratch<Component>.items[i];
                c._startQueued = false;
                c._wakeHeldBack = false;
            }
            for (int i = from; i < to; i++)
            {
                var c = Scratch<Component>.items[i];
                if (c is null) break; // a wake-up reset the engine
                if (!c._destroyed && c.gameObject._activeInHierarchy && !c.gameObject._scene.isTemplate) Activate(c);
            }
        }
        finally { Scratch<Component>.Pop(from); }
    }

    /// <summary>
    /// Holds back Awake and OnEnable of components added inside the scope until it ends, so code that
    /// builds an object tree can set every editor-set value first (scene builders do this).
    /// </summary>
    public static IDisposable DeferLifecycle()
    {
        _deferDepth++;
        return new DeferScope();
    }

    /// <summary>
    /// Components that were awake before the scope opened don't count as deferred, so they still
    /// react to switches inside it.
    /// </summary>
    static bool IsDeferred(Component c) => _deferDepth > 0 && !c._awoken && c._wakeHeldBack;

    /// <summary>
    /// A callback that throws is logged and goes no further, so one failing component doesn't stop
    /// the walk over the others.
    /// </summary>
    static void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    enum Call : byte { Awake, OnEnable, OnDisable, Start, OnDestroy }

    // the lifecycle calls without a delegate made per call: objects switched on and off all battle long allocate nothing
    static void Safe(Component c, Call call)
    {
        try
        {
            switch (call)
            {
                case Call.Awake: c.Awake(); break;
                case Call.OnEnable: c.OnEnable(); break;
                case Call.OnDisable: c.OnDisable(); break;
                case Call.Start: c.Start(); break;
                default: c.OnDestroy(); break;
            }
        }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>
    /// Wakes and enables a component as far as its state allows; repeated calls are harmless
    /// because each step has its own flag, set before the callback so that a nested call can't run
    /// it twice. Awake needs no enabled switch, OnEnable does.
    /// </summary>
    static void Activate(Component c)
    {
        if (!c._awoken)
        {
            c._awoken = true;
            Safe(c, Call.Awake);
            if (c._destroyed || c._destroyRequested) return;
        }
        // The switches are read after Awake, which may have turned off the component or its
        // object; OnEnable is then left for a later Activate.
        if (c._enabled && !c._enabledCalled && c.gameObject._activeInHierarchy)
        {
            c._enabledCalled = true;
            MarkRunnable(c);
            Safe(c, Call.OnEnable);
            // Start is only queued here. Switching off and on again before it runs adds no second
            // entry, as _startQueued is still set.
            if (!c._started && !c._startQueued)
            {
                c._startQueued = true;
                _pendingStart.Add(c);
            }
        }
    }

    static void Deactivate(Component c, bool objectInactive)
    {
        if (c._enabledCalled)
        {
            c._enabledCalled = false;
            MarkRunnable(c);
            Safe(c, Call.OnDisable);
        }
        // Switching off just the component leaves its routines running; they halt when the whole
        // object becomes inactive.
        if (objectInactive && c is MonoBehaviour mb) mb.HaltRoutines();
    }

    /// <summary>What <see cref="RefreshActivity"/> does to a plain transform whose object just became active.</summary>
    internal static void WakeTransform(Transform t) => Activate(t);

    internal static void RefreshEnabled(Component c)
    {
        if (c.gameObject == null || c.gameObject._scene.isTemplate || IsDeferred(c)) return;
        // On an inactive object the switch is merely remembered in _enabled; Activate reads it
        // when the object becomes active.
        if (!c.gameObject._activeInHierarchy) return;
        if (c._enabled) Activate(c); else Deactivate(c, false);
    }

    /// <summary>Brings the object and its subtree in line with their switches: costs the subtree only.</summary>
    internal static void RefreshActivity(GameObject go)
    {
        // The parent's stored state is trusted, so it must be up to date first; the walk sets each
        // object before going down to its children.
        bool parentActive = go.transform._parent == null || go.transform._parent.gameObject._activeInHierarchy;
        bool now = go._activeSelf && parentActive;
        // Children depend on this value alone, so an unchanged value ends the walk. A child
        // switched off itself stays off when its parent turns on, and nothing below it is visited.
        if (now == go._activeInHierarchy) return;
        go._activeInHierarchy = now;
        if (!go._scene.isTemplate)
        {
            // copied, as a callback may add or remove components or children: one stack for every level
            // of the walk (and for walks a callback starts), so switching objects allocates nothing
            int from = Scratch<Component>.Push(go._components), to = Scratch<Component>.top;
            try
            {
                for (int i = from; i < to; i++)
                {
                    var c = Scratch<Component>.items[i];
                    if (c._destroyed || IsDeferred(c)) continue;
                    if (now) Activate(c); else Deactivate(c, true);
                }
            }
            finally { Scratch<Component>.Pop(from); }
        }
        var children = go.transform._children;
        if (children.Count == 0) return;
        int first = Scratch<Transform>.Push(children), last = Scratch<Transform>.top;
        try
        {
            for (int i = first; i < last; i++) RefreshActivity(Scratch<Transform>.items[i].gameObject);
        }
        finally { Scratch<Transform>.Pop(first); }
    }

    static void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        if (_runningStarts)
        {
            // a Start that ran a frame's work of its own: copy, so the outer run's list is left alone
            var copy = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var c in copy) StartOne(c);
            return;
        }
        // the two lists trade places, so components queued by these Starts wait for the next call, without a copy per call
        var list = _pendingStart;
        _pendingStart = _startingNow;
        _startingNow = list;
        _runningStarts = true;
        try
        {
            // Count is read every time round because a Reset inside a Start empties this list,
            // which ends the loop.
            for (int i = 0; i < list.Count; i++) StartOne(list[i]);
        }
        finally
        {
            list.Clear();
            _runningStarts = false;
        }
    }

    static void StartOne(Component c)
    {
        // Cleared before the checks, so a component that isn't live now can be queued again by its
        // next OnEnable instead of losing its Start.
        c._startQueued = false;
        if (c._started || c._destroyed) return;
        if (!c.IsLive) return;
        c._started = true;
        MarkRunnable(c);
        Safe(c, Call.Start);
    }

    // ---------------------------------------------------------------- destruction

    internal static void RequestDestroy(EngineObject obj, float delay)
    {
        if (delay > 0f)
        {
            _delayedDestroys.Add((obj, Time.time + delay));
            return;
        }
        if (obj._destroyRequested) return;
        obj._destroyRequested = true;
        switch (obj)
        {
            case MonoBehaviour mb:
                mb.StopAllCoroutines();
                mb.CancelInvoke();
                break;
            case GameObject go:
                foreach (var mb in go.GetComponentsInChildren<MonoBehaviour>(true)) { mb.StopAllCoroutines(); mb.CancelInvoke(); }
                break;
        }
        _destroyQueue.Add(obj);
    }

    internal static void DestroyNow(EngineObject obj)
    {
        if (obj._destroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyTree(go);
                go.transform._parent?._children.Remove(go.transform);
                // A watched transform below may no longer be where an index has it, so the move
                // counter is bumped. The test needs the old parent and must come before it is
                // cleared.
                if (go.transform._parent != null) go.transform.MovedUnseen();
                go.transform._parent = null;
                break;
            case Transform:
                Debug.LogError("Destroying the transform component is not permitted; destroy the game object instead.");
                break;
            case Component c:
                DestroyComponent(c);
                c.gameObject._components.Remove(c);
                break;
        }
    }

    /// <summary>
    /// Goes depth first, so children get their callbacks before their parent. Both lists are copied
    /// because callbacks may change them. The object and its transform are flagged last, after the
    /// callbacks of its components.
    /// </summary>
    static void DestroyTree(GameObject go)
    {
        foreach (var child in go.transform._children.ToArray()) DestroyTree(child.gameObject);
        var comps = go._components.ToArray();
        foreach (var c in comps) if (c is not Transform) DestroyComponent(c);
        go._destroyed = true;
        go.transform._destroyed = true;
        _deadObjects++;
        _deadComponents++;
    }

    static void DestroyComponent(Component c)
    {
        if (c._destroyed) return;
        if (c is MonoBehaviour mb) { mb.StopAllCoroutines(); mb.CancelInvoke(); }
        if (!c.gameObject._scene.isTemplate)
        {
            // Callbacks are paired: OnDisable runs only if OnEnable did, and OnDestroy only if
            // Awake did. The destroyed flag follows both, so the component isn't yet marked
            // destroyed while they run.
            if (c._enabledCalled) { c._enabledCalled = false; MarkRunnable(c); Safe(c, Call.OnDisable); }
            if (c._awoken) Safe(c, Call.OnDestroy);
        }
        c._destroyed = true;
        _deadComponents++;
    }

    internal static void DestroyDefaultSceneObjects()
    {
        foreach (var go in _objects.ToArray())
            if (!go._destroyed && go._scene == DefaultScene && go.transform._parent == null) DestroyNow(go);
    }

    internal static void BuildScene(Scene scene, Action<Scene> build)
    {
        var previous = _building;
        _building = scene;
        try
        {
            // The defer scope ends before _building is put back, so objects created in the Awake
            // and OnEnable calls it releases also go into this scene.
            using (DeferLifecycle()) build?.Invoke(scene);
        }
        finally { _building = previous; }
    }

    internal static void AddInvoke(PendingInvoke inv) => _invokes.Add(inv);

    // ---------------------------------------------------------------- broadcasts

    internal static void BroadcastPause(bool paused)
    {
        foreach (var go in _objects.ToArray())
        {
            if (go._destroyed || !go._activeInHierarchy) continue;
            foreach (var c in go._components.ToArray()) if (c.IsLive) Safe(() => c.OnApplicationPause(paused));
        }
    }

    internal static void BroadcastFocus(bool hasFocus)
    {
        foreach (var go in _objects.ToArray())
        {
            if (go._destroyed || !go._activeInHierarchy) continue;
            foreach (var c in go._components.ToArray()) if (c.IsLive) Safe(() => c.OnApplicationFocus(hasFocus));
        }
    }

    internal static void BroadcastQuit()
    {
        foreach (var go in _objects.ToArray())
        {
            if (go._destroyed) continue;
            // Unlike pause and focus, quitting also reaches components on inactive objects,
            // provided they have been awake.
            foreach (var c in go._components.ToArray()) if (c._awoken && !c._destroyed) Safe(c.OnApplicationQuit);
        }
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame that took <paramref name="realDelta"/> seconds of real time.</summary>
    public static void Frame(float realDelta)
    {
        FramePhases.BeginFrame();
        Time.BeginFrame(realDelta);
        Input.BeginFrame();
        RunPendingStarts();
        EngineSystems.ProcessInput();

        float fd = Time.fixedDeltaTime;
        int steps = 0;
        // Steps run while a whole one fits, and the rest carries over: with a step of 0.02 and
        // game time at 0.05, steps end at 0.02 and 0.04 and 0.01 is left. The small tolerance
        // keeps float rounding from putting off a step that is just due.
        while (Time._fixedTime + fd <= Time._time + 1e-5f && steps < MaxFixedStepsPerFrame)
        {
            steps++;
            Time._fixedTime += fd;
            Time.fixedFrameCount++;
            Time._inFixed = true;
            try
            {
                FramePhases.Enter(FramePhases.Starts);
                // Run before each step and again before Update, so components that an earlier pass
                // enabled get their Start before these passes reach them.
                RunPendingStarts();
                FramePhases.Enter(FramePhases.FixedBehaviours);
                RunPass(_fixed, FixedBit);
                EngineSystems.FixedStep(fd);
                FramePhases.Enter(FramePhases.FixedRoutines);
                CoroutineScheduler.ResumeOfKind<WaitForFixedUpdate>();
                FramePhases.Enter(FramePhases.LateFixedBehaviours);
                RunPass(_lateFixed, LateFixedBit);
                FramePhases.Enter(FramePhases.FixedAnimation);
                EngineSystems.AfterFixedStep(fd);
            }
            finally { Time._inFixed = false; }
        }
        // At the cap the fixed clock jumps ahead, so the backlog doesn't burden later frames. At
        // time scale 2 a frame of 1/3 second asks for about 33 steps of 0.02; 17 run and the
        // remainder is dropped.
        if (steps == MaxFixedStepsPerFrame && Time._fixedTime + fd <= Time._time) Time._fixedTime = Time._time;

        FramePhases.Enter(FramePhases.Update);
        RunPendingStarts();
        RunPass(_update, UpdateBit);
        FramePhases.Enter(FramePhases.Routines);
        CoroutineScheduler.ResumeFrame();
        FramePhases.Enter(FramePhases.Invokes);
        RunInvokes();
        FramePhases.Enter(FramePhases.DelayedDestroys);
        RunDelayedDestroys();
        FramePhases.Enter(FramePhases.Animation);
        EngineSystems.FrameStep(Time.deltaTime, Time.unscaledDeltaTime);
        FramePhases.Enter(FramePhases.LateUpdate);
        RunPass(_late, LateBit);
        FramePhases.Enter(FramePhases.Render);
        EngineSystems.BeforeRender();
        RenderHook?.Invoke();
        FramePhases.Enter(FramePhases.EndOfFrame);
        CoroutineScheduler.ResumeOfKind<WaitForEndOfFrame>();
        FramePhases.Enter(FramePhases.Destroys);
        ProcessDestroys();
        SceneManager.ProcessPending();
        // Switching scenes may request destroys of its own; this second call carries them out in
        // the same frame.
        ProcessDestroys();
        Compact();
        FramePhases.EndFrame();
    }

    // a component is walked by the passes it overrides while it has started and its OnEnable has run
    static void MarkRunnable(Component c)
    {
        int mask = c._passMask;
        if (mask == 0) return;
        bool on = c._started && c._enabledCalled;
        if ((mask & UpdateBit) != 0) _update.Mark(c, on);
        if ((mask & FixedBit) != 0) _fixed.Mark(c, on);
        if ((mask & LateBit) != 0) _late.Mark(c, on);
        if ((mask & LateFixedBit) != 0) _lateFixed.Mark(c, on);
    }

    static void RunPass(CallPass pass, int bit)
    {
        // only the marked entries are visited, in list order; the mark word is read again after every call,
        // so an entry further on that a call switched on still runs in this pass, as a plain walk would run it
        int n = pass.count;
        for (int w = 0, words = (n + 63) >> 6; w < words; w++)
        {
            ulong bits = pass.live[w];
            while (bits != 0)
            {
                int b = System.Numerics.BitOperations.TrailingZeroCount(bits);
                int i = (w << 6) + b;
                if (i >= n) break;
                var c = pass.items[i];
                // The marks cover only started and enabled; a destroy request or an object that
                // has gone inactive must be checked here.
                if (!c._destroyRequested && !c._destroyed && c._started && c._enabledCalled && c.gameObject._activeInHierarchy)
                {
                    try
                    {
                        switch (bit)
                        {
                            case UpdateBit: c.Update(); break;
                            case FixedBit: c.FixedUpdate(); break;
                            case LateFixedBit: c.LateFixedUpdate(); break;
                            default: c.LateUpdate(); break;
                        }
                    }
                    catch (Exception e) { Debug.LogException(e); }
                }
                // Keeps only the marks above b. Two shifts are needed because C# takes a ulong
                // shift count modulo 64: for b = 63 a single shift by 64 would shift by 0 and
                // visit the word again.
                bits = pass.live[w] & (~0UL << b << 1);
            }
        }
    }

    static void RunInvokes()
    {
        if (_invokes.Count == 0) return;
        // Invokes added by the methods called here wait until the next frame.
        int n = _invokes.Count;
        for (int i = 0; i < n; i++)
        {
            var inv = _invokes[i];
            if (inv.cancelled) continue;
            if (!inv.target || inv.target._destroyRequested) { inv.cancelled = true; continue; }
            if (Time.time < inv.at) continue;
            // Counts on from the due time, not from now, so late frames cause no drift: due at 1.0
            // with repeat 0.5 and run at 1.2, the next is due at 1.5. There is at most one call
            // per frame.
            if (inv.repeat > 0f) inv.at += inv.repeat;
            else
            {
                // Taken off the books before the call, so the method can schedule itself anew
                // without meeting its old entry.
                inv.cancelled = true;
                inv.target._invokes?.Remove(inv);
            }
            try { inv.method.Invoke(inv.target, null); }
            catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e); }
        }
        _invokes.RemoveAll(static i => i.cancelled);
    }

    static void RunDelayedDestroys()
    {
        if (_delayedDestroys.Count == 0) return;
        // Runs backwards so that RemoveAt doesn't shift entries still to be visited.
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, at) = _delayedDestroys[i];
            if (Time.time >= at)
            {
                _delayedDestroys.RemoveAt(i);
                RequestDestroy(obj, 0f);
            }
        }
    }

    static void ProcessDestroys()
    {
        // OnDisable and OnDestroy may request more destroys, so rounds repeat until the queue
        // stays empty. Each round works on a copy, as the queue may grow meanwhile.
        while (_destroyQueue.Count > 0)
        {
            var list = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in list) DestroyNow(o);
        }
    }

    static void Compact()
    {
        // a sweep costs a walk of the whole list, so it waits until a quarter of it is dead
        if (_deadComponents > 0 && _deadComponents * 4 >= _update.Count + _fixed.Count + _late.Count + _lateFixed.Count)
        {
            _update.RemoveDestroyed();
            _fixed.RemoveDestroyed();
            _late.RemoveDestroyed();
            _lateFixed.RemoveDestroyed();
            _deadComponents = 0;
        }
        if (_deadObjects > 0 && _deadObjects * 4 >= _objects.Count)
        {
            _objects.RemoveAll(static g => g._destroyed);
            _deadObjects = 0;
        }
    }
}

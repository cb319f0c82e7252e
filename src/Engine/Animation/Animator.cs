namespace Engine;

/// <summary>
/// When an animator advances: once per frame on game time (Normal), once per frame on real time
/// (UnscaledTime), or once per fixed step on the physics clock (AnimatePhysics), for animators whose
/// states decide the simulation and so must not depend on the drawn frame's length.
/// </summary>
public enum AnimatorUpdateMode { Normal = 0, AnimatePhysics = 1, UnscaledTime = 2 }

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object. Parameters set now are seen at the
/// animator's next update (once per frame, after Update and the routines); a trigger stays set until
/// a transition that tests it fires, which consumes it. One transition at most per update, any-state
/// transitions first; transitions are instant. A non-looping state stops at normalised time 1 and
/// holds there unless an exit-time transition leaves it. <see cref="Play(string,int,float)"/> switches
/// at once. The current state's clip, if any, is sampled onto this object after every update.
/// Disabling the animator (or deactivating its object) returns it to the default state and default
/// parameter values unless <see cref="keepAnimatorStateOnDisable"/> is set.
/// </summary>
public sealed class Animator : Behaviour
{
    [SerializeField] AnimatorController _controller;
    [SerializeField] float _speed = 1f;

    [SerializeField] AnimatorUpdateMode _updateMode = AnimatorUpdateMode.Normal;
    /// <summary>
    /// Index into the AnimationWorld list that holds this animator, or -1 while it is in none.
    /// AnimationWorld writes it, also when it packs its slots, so here it is only read.
    /// </summary>
    internal int _worldSlot = -1;
    /// <summary>
    /// Which of the two lists the animator was put in, recorded by AnimationWorld.Add so that
    /// Remove looks in that same list whatever the update mode says by then.
    /// </summary>
    internal bool _worldPhysics;

    public AnimatorUpdateMode updateMode
    {
        get => _updateMode;
        set
        {
            if (_updateMode == value) return;
            bool registered = _worldSlot >= 0;
            // Leave the old list before the mode changes and join after it, because Add picks the
            // list from the new mode. An unregistered animator only stores the mode, and OnEnable
            // registers it later.
            if (registered) AnimationWorld.Remove(this);
            _updateMode = value;
            if (registered) AnimationWorld.Add(this);
        }
    }
    public bool keepAnimatorStateOnDisable;

    /// <summary>
    /// The controller the state and value arrays below were built for. Null makes the next
    /// EnsureRuntime start over from the defaults.
    /// </summary>
    AnimatorController _runtimeFor;
    AnimatorState _state;
    /// <summary>
    /// Position in units of the state's length. Looping states let it run past 1, so 2.25 is a
    /// quarter into the third pass; Enter and Advance keep it within 0 to 1 for the others.
    /// </summary>
    float _normalizedTime;
    /// <summary>
    /// Set by Enter and cleared by the next Advance, which hands it to FireEvents as the mark of a
    /// fresh start.
    /// </summary>
    bool _justEntered;
    /// <summary>
    /// The three arrays run parallel to the controller's parameter list, one element per parameter
    /// in each, and the parameter's type decides which one counts. Triggers share _bools.
    /// </summary>
    float[] _floats = Array.Empty<float>();
    int[] _ints = Array.Empty<int>();
    bool[] _bools = Array.Empty<bool>();
    HashSet<string> _warned;

    public AnimatorController runtimeAnimatorController
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            // Only marks the runtime data stale; the next call that needs it rebuilds from the new
            // controller.
            _runtimeFor = null;
        }
    }

    /// <summary>Multiplies the playback speed of every state.</summary>
    public float speed { get => _speed; set => _speed = value; }

    public int layerCount => _controller != null ? 1 : 0;
    public int parameterCount => _controller?.parameters.Count ?? 0;
    /// <summary>
    /// Builds a new array on each call when a controller is set, so changing the array does not
    /// change the controller.
    /// </summary>
    public AnimatorControllerParameter[] parameters => _controller?.parameters.ToArray() ?? Array.Empty<AnimatorControllerParameter>();

    /// <summary>The hash animators use for state and parameter names (CRC-32 of the UTF-8 text).</summary>
    public static int StringToHash(string name) => (int)Crc32.Compute(name ?? "");

    // ------------------------------------------------------------ parameters

    public void SetTrigger(string name) => SetTrigger(StringToHash(name), name);
    public void SetTrigger(int id) => SetTrigger(id, null);
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name), name);
    public void ResetTrigger(int id) => ResetTrigger(id, null);
    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value, name);
    public void SetBool(int id, bool value) => SetBool(id, value, null);
    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value, name);
    public void SetInteger(int id, int value) => SetInteger(id, value, null);
    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value, name);
    public void SetFloat(int id, float value) => SetFloat(id, value, null);

    public bool GetBool(string name) => GetBool(StringToHash(name));
    public int GetInteger(string name) => GetInteger(StringToHash(name));
    public float GetFloat(string name) => GetFloat(StringToHash(name));

    public bool GetBool(int id)
    {
        // Reading accepts triggers as well as bools, since both live in _bools; SetBool accepts
        // only bools.
        int i = Param(id, null, AnimatorControllerParameterType.Bool, AnimatorControllerParameterType.Trigger);
        return i >= 0 && _bools[i];
    }

    public int GetInteger(int id)
    {
        int i = Param(id, null, AnimatorControllerParameterType.Int);
        return i >= 0 ? _ints[i] : 0;
    }

    public float GetFloat(int id)
    {
        int i = Param(id, null, AnimatorControllerParameterType.Float);
        return i >= 0 ? _floats[i] : 0f;
    }

    void SetTrigger(int id, string name)
    {
        int i = Param(id, name, AnimatorControllerParameterType.Trigger);
        if (i >= 0) _bools[i] = true;
    }

    void ResetTrigger(int id, string name)
    {
        int i = Param(id, name, AnimatorControllerParameterType.Trigger);
        if (i >= 0) _bools[i] = false;
    }

    void SetBool(int id, bool value, string name)
    {
        int i = Param(id, name, AnimatorControllerParameterType.Bool);
        if (i >= 0) _bools[i] = value;
    }

    void SetInteger(int id, int value, string name)
    {
        int i = Param(id, name, AnimatorControllerParameterType.Int);
        if (i >= 0) _ints[i] = value;
    }

    void SetFloat(int id, float value, string name)
    {
        int i = Param(id, name, AnimatorControllerParameterType.Float);
        if (i >= 0) _floats[i] = value;
    }

    /// <summary>Index of the parameter, or -1 (with one warning per name) when it is missing or of another type.</summary>
    int Param(int id, string name, AnimatorControllerParameterType type, AnimatorControllerParameterType alt = 0)
    {
        // Without a controller the call ends quietly: setters do nothing and getters return false
        // or zero.
        if (!EnsureRuntime()) return -1;
        int i = _controller.IndexOfParameter(id);
        if (i >= 0)
        {
            var t = _controller.TypeOfParameter(i);
            // An alt left at 0 matches no declared parameter type, so then only the main type is
            // accepted.
            if (t == type || t == alt) return i;
            WarnOnce($"Parameter '{_controller.parameterList[i].name}' is a {t}, not a {type}.");
            return -1;
        }
        WarnOnce($"Parameter '{name ?? "Hash " + id}' does not exist.");
        return -1;
    }

    void WarnOnce(string message)
    {
        // The whole message is the key, so the same parameter can warn again when the wording
        // differs, for instance by name and then by hash. Rebind does not empty the set.
        _warned ??= new HashSet<string>();
        if (_warned.Add(message)) Debug.LogWarning($"Animator on '{gameObject?.name}': {message}");
    }

    // ------------------------------------------------------------ state

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        CheckLayer(layerIndex);
        // Asking can itself enter the default state, as EnsureRuntime builds missing runtime data
        // first. With no controller or no state the result is an empty struct.
        if (!EnsureRuntime() || _state == null) return default;
        return new AnimatorStateInfo(_state, _normalizedTime, SpeedParameter(_state));
    }

    /// <summary>
    /// The short-name and full-path hashes of the state layer 0 is playing, as
    /// <see cref="GetCurrentAnimatorStateInfo"/> reports them (0 and 0 without a state), without making the
    /// rest of that report: for callers that ask every step which state is playing.
    /// </summary>
    public void GetCurrentStateHashes(int layerIndex, out int shortNameHash, out int fullPathHash)
    {
        CheckLayer(layerIndex);
        if (!EnsureRuntime() || _state == null)
        {
            shortNameHash = fullPathHash = 0;
            return;
        }
        shortNameHash = _state.nameHash;
        fullPathHash = _state.fullPathHash;
    }

    /// <summary>Transitions are instant, so there is never a next state.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        CheckLayer(layerIndex);
        return default;
    }

    public bool IsInTransition(int layerIndex)
    {
        CheckLayer(layerIndex);
        return false;
    }

    public bool HasState(int layerIndex, int stateId)
    {
        CheckLayer(layerIndex);
        return _controller?.FindState(stateId) != null;
    }

    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(stateName), layer, normalizedTime, stateName);

    /// <summary>
    /// Switches to the state at once. Without a time (negative infinity) a state that is already
    /// playing continues where it is, any other starts from 0.
    /// </summary>
    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(stateNameHash, layer, normalizedTime, null);

    /// <summary>
    /// The duration is ignored because transitions are instant; this is Play with the remaining
    /// arguments.
    /// </summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(stateName, layer, normalizedTime);

    void Play(int hash, int layer, float normalizedTime, string name)
    {
        // Layer -1, the default, means no particular layer; anything else must be 0 or CheckLayer
        // throws.
        if (layer != -1) CheckLayer(layer);
        if (!EnsureRuntime()) return;
        var target = _controller.FindState(hash);
        if (target == null)
        {
            WarnOnce($"State '{name ?? "Hash " + hash}' could not be found.");
            return;
        }
        if (float.IsNegativeInfinity(normalizedTime))
        {
            // Without a time, the state already playing keeps its position. An explicit time
            // re-enters even that state and marks it as freshly entered; NaN counts as 0.
            if (target != _state) Enter(target, 0f);
        }
        else Enter(target, float.IsNaN(normalizedTime) ? 0f : normalizedTime);
        // Sampled here so the object shows the new pose now rather than after its next update.
        Sample();
    }

    /// <summary>Back to the default state and default parameter values.</summary>
    public void Rebind()
    {
        // Clearing the mark is what forces the rebuild, since EnsureRuntime leaves data alone when
        // it already belongs to the current controller.
        _runtimeFor = null;
        EnsureRuntime();
    }

    /// <summary>Advances the animator by <paramref name="deltaTime"/> seconds now, outside the frame's own update.</summary>
    public void Update(float deltaTime) => Advance(deltaTime);

    static void CheckLayer(int layerIndex)
    {
        if (layerIndex != 0) throw new ArgumentOutOfRangeException(nameof(layerIndex), layerIndex, "Animators have a single layer, 0.");
    }

    bool EnsureRuntime()
    {
        if (_controller == null) return false;
        if (ReferenceEquals(_runtimeFor, _controller))
        {
            // The controller can gain parameters while animators use it. They are only appended,
            // so a difference in length is enough to detect it and existing indices stay valid.
            if (_floats.Length != _controller.parameterList.Count) GrowParameters();
            return true;
        }
        _runtimeFor = _controller;
        int n = _controller.parameterList.Count;
        _floats = new float[n];
        _ints = new int[n];
        _bools = new bool[n];
        for (int i = 0; i < n; i++) ResetParameter(i);
        _state = null;
        // A controller without states has a null default, which leaves _state null; Advance then
        // does nothing.
        Enter(_controller.defaultState, 0f);
        return true;
    }

    void GrowParameters()
    {
        int old = _floats.Length, n = _controller.parameterList.Count;
        Array.Resize(ref _floats, n);
        Array.Resize(ref _ints, n);
        Array.Resize(ref _bools, n);
        // Only the new tail gets defaults; earlier parameters keep their current values.
        for (int i = old; i < n; i++) ResetParameter(i);
    }

    void ResetParameter(int i)
    {
        var p = _controller.parameterList[i];
        _floats[i] = p.defaultFloat;
        _ints[i] = p.defaultInt;
        // A trigger starts unset whatever its defaultBool holds.
        _bools[i] = p.type != AnimatorControllerParameterType.Trigger && p.defaultBool;
    }

    void Enter(AnimatorState state, float normalizedTime)
    {
        _state = state;
        // A start time of 1.5 becomes 1 in a non-looping state but is kept in a looping one, where
        // it means halfway through the second pass.
        _normalizedTime = state != null && !state.loop ? Mathf.Clamp01(normalizedTime) : normalizedTime;
        _justEntered = true;
    }

    float SpeedParameter(AnimatorState s)
    {
        if (string.IsNullOrEmpty(s.speedParameter)) return 1f;
        // A speed parameter that is missing or not a float counts as 1 and gives no warning,
        // unlike the public getters.
        int i = _controller.IndexOfParameter(s.SpeedParameterHash);
        return i >= 0 && _controller.TypeOfParameter(i) == AnimatorControllerParameterType.Float ? _floats[i] : 1f;
    }

    // ------------------------------------------------------------ update

    internal float FrameDelta(float gameDt) => updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : gameDt;

    internal void Advance(float dt)
    {
        if (!EnsureRuntime() || _state == null) return;
        // Kept in a local because an event callback below may change _state.
        var state = _state;
        float t0 = _normalizedTime;
        float rate = state.speed * SpeedParameter(state) * _speed;
        float t1 = t0;
        // Seconds become a share of the state's length: 0.5 s at rate 1 in a 2 s state adds 0.25.
        // A state of length 0 avoids the division and jumps to its end, or to its start when the
        // rate is negative. A zero rate or step leaves the time as it is.
        if (rate != 0f && dt != 0f)
            t1 = state.length > 0f ? t0 + dt * rate / state.length : (rate > 0f ? 1f : 0f);
        if (!state.loop) t1 = Mathf.Clamp01(t1);
        _normalizedTime = t1;

        // Read and cleared before the events fire, so that a state entered by a callback keeps its
        // own mark for the next update.
        bool fromStart = _justEntered;
        _justEntered = false;
        // Events get the unwrapped span in clip seconds, so a loop boundary stays visible: 0.9 to
        // 1.1 on a 2 s clip is passed as 1.8 to 2.2.
        if (state.motion != null)
            state.motion.FireEvents(gameObject, ClipTime(state, t0, unwrapped: true), ClipTime(state, t1, unwrapped: true), state.loop, fromStart);
        if (_state != state) return; // an event callback switched the state

        var tr = FindTransition(state, t0, t1);
        if (tr != null)
        {
            // Only the chosen transition's triggers are cleared; others stay set for later
            // updates. The destination starts at the transition's offset, and time left over from
            // this step is not carried into it.
            ConsumeTriggers(tr);
            Enter(tr.destinationState, tr.offset);
        }
        Sample();
    }

    AnimatorStateTransition FindTransition(AnimatorState state, float t0, float t1)
    {
        // The first transition that passes wins, so list order is priority, with the any-state
        // list ahead of the state's own.
        var any = _controller.anyStateTransitionList;
        for (int i = 0; i < any.Count; i++)
        {
            var tr = any[i];
            // The self check applies to this list alone; a state's own transition may lead back to
            // itself without it.
            if (tr.destinationState == null || (!tr.canTransitionToSelf && tr.destinationState == state)) continue;
            if (Passes(tr, state, t0, t1)) return tr;
        }
        var own = state.transitionList;
        for (int i = 0; i < own.Count; i++)
        {
            var tr = own[i];
            if (tr.destinationState != null && Passes(tr, state, t0, t1)) return tr;
        }
        return null;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    bool Passes(AnimatorStateTransition tr, AnimatorState state, float t0, float t1)
    {
        if (tr.hasExitTime)
        {
            float e = tr.exitTime;
            // A looping state passes only in the update that crosses the exit point: with exit
            // time 0.75, going from 0.7 to 0.8 lifts the floor from -1 to 0, and 1.7 to 1.8 does
            // so again a loop later. A non-looping state keeps passing once there, so conditions
            // may come true afterwards. Its exit time is capped at 1 because its time cannot go
            // beyond that.
            bool reached = state.loop
                ? MathF.Floor(t1 - e) > MathF.Floor(t0 - e)
                : t1 >= MathF.Min(e, 1f);
            if (!reached) return false;
        }
        var conditions = tr.conditionList;
        if (!tr.hasExitTime && conditions.Count == 0) return false; // would fire every update: not a valid transition
        for (int i = 0; i < conditions.Count; i++)
            if (!Holds(conditions[i])) return false;
        return true;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    bool Holds(AnimatorCondition c)
    {
        int i = _controller.IndexOf(c);
        // A condition on a parameter the controller lacks does not hold, which blocks its whole
        // transition.
        if (i < 0) return false;
        switch (_controller.TypeOfParameter(i))
        {
            case AnimatorControllerParameterType.Bool:
            case AnimatorControllerParameterType.Trigger:
                // Modes meant for numbers do not hold on a bool or trigger.
                return c.mode switch
                {
                    AnimatorConditionMode.If => _bools[i],
                    AnimatorConditionMode.IfNot => !_bools[i],
                    _ => false,
                };
            case AnimatorControllerParameterType.Int:
                int v = _ints[i];
                // Equality drops the threshold's fraction, so 2.9 compares as 2, while Greater and
                // Less use it in full: 3 is greater than 2.9.
                return c.mode switch
                {
                    AnimatorConditionMode.Equals => v == (int)c.threshold,
                    AnimatorConditionMode.NotEqual => v != (int)c.threshold,
                    AnimatorConditionMode.Greater => v > c.threshold,
                    AnimatorConditionMode.Less => v < c.threshold,
                    _ => false,
                };
            default:
                float f = _floats[i];
                // Floats support only Greater and Less; an equality mode does not hold.
                return c.mode switch
                {
                    AnimatorConditionMode.Greater => f > c.threshold,
                    AnimatorConditionMode.Less => f < c.threshold,
                    _ => false,
                };
        }
    }

    void ConsumeTriggers(AnimatorStateTransition tr)
    {
        var conditions = tr.conditionList;
        for (int k = 0; k < conditions.Count; k++)
        {
            int i = _controller.IndexOf(conditions[k]);
            // Bools tested by the same transition keep their values; only triggers are used up.
            if (i >= 0 && _controller.TypeOfParameter(i) == AnimatorControllerParameterType.Trigger) _bools[i] = false;
        }
    }

    /// <summary>
    /// Turns normalised time into seconds of the clip, using the clip's own length rather than the
    /// state's: a 2 s clip in a 4 s state plays at half speed. The state must have a motion, which
    /// both callers check.
    /// </summary>
    static float ClipTime(AnimatorState s, float normalized, bool unwrapped = false)
    {
        float len = s.motion.length;
        if (unwrapped) return normalized * len;
        if (s.loop)
        {
            // Subtracting the floor also wraps times below zero, which reverse play reaches: -0.25
            // gives 0.75. A whole number such as 2 wraps to the clip's start.
            float frac = normalized - MathF.Floor(normalized);
            return frac * len;
        }
        return Mathf.Clamp01(normalized) * len;
    }

    void Sample()
    {
        if (_state?.motion == null || gameObject == null) return;
        _state.motion.SampleAnimation(gameObject, ClipTime(_state, _normalizedTime));
    }

    // ------------------------------------------------------------ lifecycle

    protected internal override void OnEnable() => AnimationWorld.Add(this);

    protected internal override void OnDisable()
    {
        AnimationWorld.Remove(this);
        // The old values stay in place until something next needs the runtime data, and only then
        // are they replaced by defaults.
        if (!keepAnimatorStateOnDisable) _runtimeFor = null;
    }

    /// <summary>
    /// Harmless after OnDisable has already removed it, as AnimationWorld ignores an animator whose
    /// slot is -1.
    /// </summary>
    protected internal override void OnDestroy() => AnimationWorld.Remove(this);
}

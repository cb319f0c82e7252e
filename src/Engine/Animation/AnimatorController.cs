namespace Engine;

public enum AnimatorControllerParameterType { Float = 1, Int = 3, Bool = 4, Trigger = 9 }

/// <summary>How a transition condition compares its parameter: If / IfNot for bools and triggers, the rest for numbers.</summary>
public enum AnimatorConditionMode { If = 1, IfNot = 2, Greater = 3, Less = 4, Equals = 6, NotEqual = 7 }

public sealed class AnimatorControllerParameter
{
    public readonly string name;
    public readonly int nameHash;
    public readonly AnimatorControllerParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;

    internal AnimatorControllerParameter(string name, AnimatorControllerParameterType type)
    {
        this.name = name;
        nameHash = Animator.StringToHash(name);
        this.type = type;
    }
}

public sealed class AnimatorCondition
{
    public AnimatorConditionMode mode;
    public float threshold;
    public readonly string parameter;
    internal readonly int parameterHash;
    // where the parameter sat in the last controller that looked it up: parameters are only ever added, so it stays there
    internal AnimatorController _indexIn;
    internal int _index;

    internal AnimatorCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        this.mode = mode;
        this.threshold = threshold;
        this.parameter = parameter;
        parameterHash = Animator.StringToHash(parameter);
    }
}

/// <summary>
/// A move to another state. With exit time it waits until the source state's normalised time reaches
/// <see cref="exitTime"/> (each loop, for a looping state); all conditions must hold as well. Without
/// exit time it needs at least one condition. Transitions here are instant: no blending.
/// </summary>
public sealed class AnimatorStateTransition
{
    readonly List<AnimatorCondition> _conditions = new();

    public AnimatorState destinationState;
    public bool hasExitTime;
    public float exitTime = 1f;
    /// <summary>Normalised time at which the destination starts.</summary>
    public float offset;
    /// <summary>Only for transitions from any state: whether it may re-enter the state already playing.</summary>
    public bool canTransitionToSelf = true;

    internal AnimatorStateTransition(AnimatorState destination, bool hasExitTime)
    {
        destinationState = destination;
        this.hasExitTime = hasExitTime;
    }

    public IReadOnlyList<AnimatorCondition> conditions => _conditions;
    // the list itself, so the animator's per-update loops index it without boxing an enumerator
    internal List<AnimatorCondition> conditionList => _conditions;

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        _conditions.Add(new AnimatorCondition(mode, threshold, parameter));
        return this;
    }
}

/// <summary>A state of layer 0: a name, a length in seconds, whether it loops, its speed and an optional clip.</summary>
public sealed class AnimatorState
{
    readonly List<AnimatorStateTransition> _transitions = new();

    public readonly string name;
    public readonly int nameHash;
    public readonly int fullPathHash;
    public float length;
    public bool loop;
    public float speed = 1f;
    /// <summary>Name of a float parameter that multiplies <see cref="speed"/>; none when empty.</summary>
    public string speedParameter;
    public AnimationClip motion;
    public string tag = "";

    // hashes of the tag and the speed parameter, kept with the strings they were made from: every
    // state query reports the tag's, and every animation step and query looks the speed parameter up
    HashedName _tagHash, _speedParameterHash;

    internal int TagHash => _tagHash.Of(tag ?? "");
    internal int SpeedParameterHash => _speedParameterHash.Of(speedParameter);

    internal AnimatorState(string name, float length, bool loop, AnimationClip motion)
    {
        this.name = name;
        nameHash = Animator.StringToHash(name);
        fullPathHash = Animator.StringToHash(AnimatorController.BaseLayerName + "." + name);
        this.length = length;
        this.loop = loop;
        this.motion = motion;
    }

    public IReadOnlyList<AnimatorStateTransition> transitions => _transitions;
    internal List<AnimatorStateTransition> transitionList => _transitions;

    public AnimatorStateTransition AddTransition(AnimatorState destination, bool hasExitTime = false)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var t = new AnimatorStateTransition(destination, hasExitTime);
        _transitions.Add(t);
        return t;
    }

    /// <summary>Back to <paramref name="destination"/> once this state has played through.</summary>
    public AnimatorStateTransition AddExitTimeTransition(AnimatorState destination, float exitTime = 1f)
    {
        var t = AddTransition(destination, true);
        t.exitTime = exitTime;
        return t;
    }

    public override string ToString() => name;
}

/// <summary>
/// An animation controller asset with one layer: states, parameters and transitions. Shared by
/// every animator that uses it; the playing state and parameter values live in each animator.
/// </summary>
public sealed class AnimatorController
{
    internal const string BaseLayerName = "Base Layer";

    readonly List<AnimatorState> _states = new();
    readonly List<AnimatorControllerParameter> _parameters = new();
    readonly List<AnimatorStateTransition> _anyStateTransitions = new();
    readonly Dictionary<int, int> _parameterIndex = new();
    // the parameters' hashes and types side by side: the few parameters of a controller are found by a short scan
    int[] _parameterHashes = new int[8];
    AnimatorControllerParameterType[] _parameterTypes = new AnimatorControllerParameterType[8];
    readonly Dictionary<int, AnimatorState> _stateByHash = new();
    AnimatorState _defaultState;

    public string name;

    public AnimatorController(string name = "") { this.name = name ?? ""; }

    public IReadOnlyList<AnimatorState> states => _states;
    public IReadOnlyList<AnimatorControllerParameter> parameters => _parameters;
    public IReadOnlyList<AnimatorStateTransition> anyStateTransitions => _anyStateTransitions;
    internal List<AnimatorControllerParameter> parameterList => _parameters;
    internal List<AnimatorStateTransition> anyStateTransitionList => _anyStateTransitions;

    /// <summary>The state an animator starts in; the first added unless set.</summary>
    public AnimatorState defaultState
    {
        get => _defaultState;
        set
        {
            if (value != null && !_states.Contains(value)) throw new ArgumentException("The state does not belong to this controller.", nameof(value));
            _defaultState = value;
        }
    }

    /// <summary>A new state; its length and looping come from <paramref name="motion"/> when not given.</summary>
    public AnimatorState AddState(string name, float length = -1f, bool? loop = null, AnimationClip motion = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindState(name) != null) throw new ArgumentException($"A state named '{name}' already exists.", nameof(name));
        float len = length >= 0f ? length : motion?.length ?? 1f;
        var s = new AnimatorState(name, len, loop ?? motion?.isLooping ?? false, motion);
        _states.Add(s);
        _stateByHash[s.nameHash] = s;
        _stateByHash[s.fullPathHash] = s;
        _defaultState ??= s;
        return s;
    }

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        int hash = Animator.StringToHash(name);
        if (_parameterIndex.ContainsKey(hash)) throw new ArgumentException($"A parameter named '{name}' already exists.", nameof(name));
        var p = new AnimatorControllerParameter(name, type);
        int index = _parameters.Count;
        _parameterIndex[hash] = index;
        _parameters.Add(p);
        if (index == _parameterHashes.Length)
        {
            Array.Resize(ref _parameterHashes, index * 2);
            Array.Resize(ref _parameterTypes, index * 2);
        }
        _parameterHashes[index] = hash;
        _parameterTypes[index] = type;
        return p;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var t = new AnimatorStateTransition(destination, false);
        _anyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState FindState(string name) => FindState(Animator.StringToHash(name));

    /// <summary>By short-name or full-path hash.</summary>
    public AnimatorState FindState(int hash) => _stateByHash.TryGetValue(hash, out var s) ? s : null;

    internal int IndexOfParameter(int hash)
    {
        int n = _parameters.Count;
        if (n > 16) return _parameterIndex.TryGetValue(hash, out int found) ? found : -1;
        var hashes = _parameterHashes;
        for (int i = 0; i < n; i++) if (hashes[i] == hash) return i;
        return -1;
    }

    internal AnimatorControllerParameterType TypeOfParameter(int index) => _parameterTypes[index];

    /// <summary>The condition's parameter index here, or -1.</summary>
    internal int IndexOf(AnimatorCondition c)
    {
        if (ReferenceEquals(c._indexIn, this)) return c._index;
        int i = IndexOfParameter(c.parameterHash);
        if (i >= 0) { c._indexIn = this; c._index = i; }
        return i;
    }

    public override string ToString() => $"{name} (AnimatorController)";
}

/// <summary>A string's <see cref="Animator.StringToHash"/>, made again only when a different string object comes.</summary>
internal struct HashedName
{
    string _of;
    int _hash;

    public int Of(string name)
    {
        if (!ReferenceEquals(name, _of) || _of == null)
        {
            _hash = Animator.StringToHash(name);
            _of = name;
        }
        return _hash;
    }
}

namespace Engine;

/// <summary>What a layer of an animator is playing at the moment it was asked.</summary>
public readonly struct AnimatorStateInfo
{
    public readonly int shortNameHash;
    public readonly int fullPathHash;
    public readonly int tagHash;
    /// <summary>Seconds one pass of the state takes at its own speed.</summary>
    public readonly float length;
    /// <summary>Passes played: 0 at the start, 1 at the end; keeps counting for a looping state.</summary>
    public readonly float normalizedTime;
    public readonly bool loop;
    public readonly float speed;
    public readonly float speedMultiplier;

    internal AnimatorStateInfo(AnimatorState state, float normalizedTime, float speedMultiplier)
    {
        shortNameHash = state.nameHash;
        fullPathHash = state.fullPathHash;
        tagHash = state.TagHash;
        float rate = MathF.Abs(state.speed * speedMultiplier);
        length = rate > 0f ? state.length / rate : state.length;
        this.normalizedTime = normalizedTime;
        loop = state.loop;
        speed = state.speed;
        this.speedMultiplier = speedMultiplier;
    }

    /// <summary>True for the state's short name or its full path ("Base Layer.Idle").</summary>
    public bool IsName(string name)
    {
        int h = Animator.StringToHash(name);
        return h == shortNameHash || h == fullPathHash;
    }

    public bool IsTag(string tag) => Animator.StringToHash(tag) == tagHash;
}

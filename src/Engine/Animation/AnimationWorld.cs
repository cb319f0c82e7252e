namespace Engine;

/// <summary>
/// Advances every enabled animator and legacy clip player once per frame, after Update and the
/// routines; animators on the physics clock advance at the end of every fixed step instead. Players join when enabled and leave when disabled or destroyed; joins and leaves made
/// during a step take effect from the next one.
/// </summary>
internal static class AnimationWorld
{
    static readonly List<Animator> _animators = new();
    static readonly List<Animation> _players = new();
    static Animator[] _animatorBuffer = Array.Empty<Animator>();
    static Animation[] _playerBuffer = Array.Empty<Animation>();

    internal static int AnimatorCount => _animators.Count;
    internal static int PlayerCount => _players.Count;

    internal static void Reset()
    {
        _animators.Clear();
        _players.Clear();
        _physicsCount = 0;
        Array.Clear(_animatorBuffer);
        Array.Clear(_playerBuffer);
    }

    internal static void Add(Animator a)
    {
        if (_animators.Contains(a)) return;
        _animators.Add(a);
        if (a.updateMode == AnimatorUpdateMode.AnimatePhysics) _physicsCount++;
    }
    internal static void Remove(Animator a) => _animators.Remove(a);
    internal static void Add(Animation a) { if (!_players.Contains(a)) _players.Add(a); }
    internal static void Remove(Animation a) => _players.Remove(a);

    static int _physicsCount; // animators on the physics clock seen at the last step; none means the fixed pass has nothing to do

    internal static void FixedStep(float dt)
    {
        if (_physicsCount == 0) return;
        int n = Snapshot(_animators, ref _animatorBuffer), seen = 0;
        for (int i = 0; i < n; i++)
        {
            var a = _animatorBuffer[i];
            _animatorBuffer[i] = null;
            if (a.updateMode != AnimatorUpdateMode.AnimatePhysics) continue;
            seen++;
            if (!a.IsLive) continue;
            try { a.Advance(dt); }
            catch (Exception e) { Debug.LogException(e); }
        }
        _physicsCount = seen;
    }

    internal static void Step(float dt)
    {
        int n = Snapshot(_animators, ref _animatorBuffer), physics = 0;
        for (int i = 0; i < n; i++)
        {
            var a = _animatorBuffer[i];
            _animatorBuffer[i] = null;
            if (a.updateMode == AnimatorUpdateMode.AnimatePhysics) { physics++; continue; }
            if (!a.IsLive) continue;
            try { a.Advance(a.FrameDelta(dt)); }
            catch (Exception e) { Debug.LogException(e); }
        }
        _physicsCount = physics;
        n = Snapshot(_players, ref _playerBuffer);
        for (int i = 0; i < n; i++)
        {
            var p = _playerBuffer[i];
            _playerBuffer[i] = null;
            if (!p.IsLive) continue;
            try { p.Advance(dt); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    static int Snapshot<T>(List<T> list, ref T[] buffer)
    {
        if (buffer.Length < list.Count) buffer = new T[Math.Max(list.Count, buffer.Length * 2)];
        list.CopyTo(buffer);
        return list.Count;
    }
}

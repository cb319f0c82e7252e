namespace Engine;

/// <summary>
/// Advances every enabled animator and legacy clip player once per frame, after Update and the
/// routines; animators on the physics clock advance at the end of every fixed step instead. Players join when enabled and leave when disabled or destroyed; joins and leaves made
/// during a step take effect from the next one.
/// </summary>
internal static class AnimationWorld
{
    // Animators sit in slots of two flat lists, one per clock; a leaving one empties its slot, and the
    // slots are packed (keeping their order) once a quarter are empty. A step walks the slots that
    // were filled when it began, so joins take effect from the next step.
    sealed class Slots
    {
        public Animator[] items = new Animator[64];
        public int count, holes;
        bool _walking; // slots are not packed under a walk

        public void Add(Animator a)
        {
            if (count == items.Length) Array.Resize(ref items, count * 2);
            a._worldSlot = count;
            items[count++] = a;
        }

        public void Remove(Animator a)
        {
            items[a._worldSlot] = null;
            a._worldSlot = -1;
            if (++holes * 4 >= count && !_walking) Pack();
        }

        void Pack()
        {
            int j = 0;
            for (int i = 0; i < count; i++)
            {
                var a = items[i];
                if (a == null) continue;
                a._worldSlot = j;
                items[j++] = a;
            }
            Array.Clear(items, j, count - j);
            count = j;
            holes = 0;
        }

        public void Clear()
        {
            for (int i = 0; i < count; i++) if (items[i] != null) items[i]._worldSlot = -1;
            Array.Clear(items, 0, count);
            count = holes = 0;
        }

        public void Advance(float dt, bool ownDelta)
        {
            int n = count;
            _walking = true;
            try
            {
                for (int i = 0; i < n; i++)
                {
                    var a = items[i];
                    if (a == null || !a.IsLive) continue;
                    try { a.Advance(ownDelta ? a.FrameDelta(dt) : dt); }
                    catch (Exception e) { Debug.LogException(e); }
                }
            }
            finally { _walking = false; }
            if (holes > 0 && holes * 4 >= count) Pack();
        }
    }

    static readonly Slots _frame = new(), _physics = new();
    static readonly List<Animation> _players = new();
    static Animation[] _playerBuffer = Array.Empty<Animation>();

    internal static int AnimatorCount => _frame.count - _frame.holes + _physics.count - _physics.holes;
    internal static int PlayerCount => _players.Count;

    internal static void Reset()
    {
        _frame.Clear();
        _physics.Clear();
        _players.Clear();
        Array.Clear(_playerBuffer);
    }

    internal static void Add(Animator a)
    {
        if (a._worldSlot >= 0) return;
        a._worldPhysics = a.updateMode == AnimatorUpdateMode.AnimatePhysics;
        (a._worldPhysics ? _physics : _frame).Add(a);
    }

    internal static void Remove(Animator a)
    {
        if (a._worldSlot < 0) return;
        (a._worldPhysics ? _physics : _frame).Remove(a);
    }

    internal static void Add(Animation a) { if (!_players.Contains(a)) _players.Add(a); }
    internal static void Remove(Animation a) => _players.Remove(a);

    /// <summary>The end of a fixed step: animators on the physics clock advance by the step.</summary>
    internal static void FixedStep(float dt)
    {
        if (_physics.count > 0) _physics.Advance(dt, ownDelta: false);
    }

    internal static void Step(float dt)
    {
        if (_frame.count > 0) _frame.Advance(dt, ownDelta: true);
        if (_players.Count == 0) return;
        int n = Snapshot(_players, ref _playerBuffer);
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

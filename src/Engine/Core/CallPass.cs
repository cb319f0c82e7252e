namespace Engine;

/// <summary>
/// The components of one per-step call (Update, FixedUpdate, LateUpdate or LateFixedUpdate), in the
/// order they were added, with one mark bit per entry for those that may be called now. Entries only
/// leave in <see cref="RemoveDestroyed"/>, at the end of a frame, so an entry keeps its place while a
/// pass walks the list. Objects switched off (pooled projectiles, the fallen) cost the walk nothing.
/// </summary>
internal sealed class CallPass
{
    readonly int _kind;
    internal Component[] items = new Component[256];
    internal ulong[] live = new ulong[4];
    internal int count;

    internal CallPass(int kind) => _kind = kind;

    internal int Count => count;

    internal void Add(Component c)
    {
        if (count == items.Length) Array.Resize(ref items, count * 2);
        if ((count >> 6) >= live.Length) Array.Resize(ref live, live.Length * 2);
        c._passSlots[_kind] = count;
        items[count++] = c;
    }

    internal void Mark(Component c, bool on)
    {
        int i = c._passSlots[_kind];
        if (i < 0) return;
        if (on) live[i >> 6] |= 1UL << i;
        else live[i >> 6] &= ~(1UL << i);
    }

    /// <summary>Drops destroyed entries, keeping the order of the rest and their marks.</summary>
    internal void RemoveDestroyed()
    {
        int j = 0;
        for (int i = 0; i < count; i++)
        {
            var c = items[i];
            if (c._destroyed) { c._passSlots[_kind] = -1; continue; }
            bool on = (live[i >> 6] & (1UL << i)) != 0;
            items[j] = c;
            c._passSlots[_kind] = j;
            if (on) live[j >> 6] |= 1UL << j; else live[j >> 6] &= ~(1UL << j);
            j++;
        }
        Array.Clear(items, j, count - j);
        for (int i = j; i < count; i++) live[i >> 6] &= ~(1UL << i);
        count = j;
    }

    internal void Clear()
    {
        for (int i = 0; i < count; i++) items[i]._passSlots[_kind] = -1;
        Array.Clear(items, 0, count);
        Array.Clear(live);
        count = 0;
    }
}

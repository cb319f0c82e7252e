using System.Reflection;
using Engine;

namespace Engine.Tests.Core;

/// <summary>
/// Compares two copies of one template field for field, every field of every object of both trees
/// (private ones and run-time state included), against the template itself: a reference into a copy's
/// tree must point at the same place in the other copy, a reference the template shares (an asset)
/// must be shared by both or by neither, and everything else must hold equal values all the way down.
/// </summary>
static class CopyComparer
{
    // what differs between any two copies made one after the other: the object's number, the copy's
    // bookkeeping, its places in the engine's update lists and the engine-wide count of placement changes
    static readonly HashSet<string> PerInstance = new() { "_instanceId", "_cloneStamp", "_cloneSlot", "_passSlots", "_version" };

    sealed class Walk
    {
        public readonly Dictionary<object, object> aToB = new(ReferenceEqualityComparer.Instance);
        public readonly Dictionary<object, object> templateOfA = new(ReferenceEqualityComparer.Instance);
        public readonly HashSet<(object, object)> seen = new();
        public readonly List<string> differences = new();
        public void Fail(string path, string what) { if (differences.Count < 20) differences.Add($"{path}: {what}"); }
    }

    /// <summary>Every difference found (at most 20); empty when the copies agree.</summary>
    public static List<string> Differences(GameObject template, GameObject a, GameObject b)
    {
        var w = new Walk();
        var pairs = new List<(string path, EngineObject t, EngineObject a, EngineObject b)>();
        Pair(w, template, a, b, a.name, pairs);
        if (w.differences.Count > 0) return w.differences;
        foreach (var (path, t, x, y) in pairs) Fields(w, path, t, x, y, typeof(EngineObject));
        return w.differences;
    }

    static void Pair(Walk w, GameObject t, GameObject a, GameObject b, string path, List<(string, EngineObject, EngineObject, EngineObject)> pairs)
    {
        w.aToB[a] = b;
        w.templateOfA[a] = t;
        pairs.Add((path, t, a, b));
        if (a._components.Count != b._components.Count) { w.Fail(path, $"{a._components.Count} components against {b._components.Count}"); return; }
        var live = t._components.Where(c => c is Transform || !c._destroyed).ToList();
        for (int i = 0; i < a._components.Count; i++)
        {
            var (ca, cb) = (a._components[i], b._components[i]);
            string p = $"{path}/{ca.GetType().Name}#{i}";
            if (ca.GetType() != cb.GetType()) { w.Fail(p, $"{ca.GetType().Name} against {cb.GetType().Name}"); return; }
            w.aToB[ca] = cb;
            if (i < live.Count) w.templateOfA[ca] = live[i];
            pairs.Add((p, i < live.Count ? live[i] : null, ca, cb));
        }
        var (ta, tb, tt) = (a.transform._children, b.transform._children, t.transform._children);
        if (ta.Count != tb.Count) { w.Fail(path, $"{ta.Count} children against {tb.Count}"); return; }
        for (int i = 0; i < ta.Count; i++)
            Pair(w, tt[i].gameObject, ta[i].gameObject, tb[i].gameObject, $"{path}/{ta[i].gameObject.name}", pairs);
    }

    static void Fields(Walk w, string path, object t, object a, object b, Type stopAt)
    {
        for (var type = a.GetType(); type != null && type != typeof(object); type = type.BaseType)
        {
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (PerInstance.Contains(f.Name) && typeof(EngineObject).IsAssignableFrom(f.DeclaringType)) continue;
                object tv = t != null && f.DeclaringType!.IsInstanceOfType(t) ? f.GetValue(t) : null;
                Value(w, path + "." + f.Name, tv, f.GetValue(a), f.GetValue(b));
            }
        }
    }

    static void Value(Walk w, string path, object t, object a, object b)
    {
        if (a is null || b is null)
        {
            if (a is not null || b is not null) w.Fail(path, $"{a ?? "null"} against {b ?? "null"}");
            return;
        }
        var type = a.GetType();
        if (type != b.GetType()) { w.Fail(path, $"{type.Name} against {b.GetType().Name}"); return; }
        if (type.IsPrimitive || type.IsEnum || a is string || a is decimal || a is Type)
        {
            if (!a.Equals(b)) w.Fail(path, $"{a} against {b}");
            return;
        }
        if (a is Delegate) return; // handlers made by each copy's constructor hold that copy
        if (a is EngineObject ea)
        {
            if (w.aToB.TryGetValue(ea, out var expected))
            {
                if (!ReferenceEquals(expected, b)) w.Fail(path, $"points at {b} instead of the other copy's {expected}");
            }
            else if (!ReferenceEquals(a, b)) w.Fail(path, $"points at {a} against {b}, outside the copy");
            return;
        }
        if (type.IsValueType)
        {
            Fields(w, path, t, a, b, typeof(object));
            return;
        }
        // a reference the template shares with a copy is an asset: both copies share it, or neither does
        bool sharedA = ReferenceEquals(a, t), sharedB = ReferenceEquals(b, t);
        if (sharedA != sharedB) { w.Fail(path, sharedA ? "shared with the template only in the first copy" : "shared with the template only in the second copy"); return; }
        if (sharedA || ReferenceEquals(a, b)) return;
        if (!w.seen.Add((a, b))) return;
        if (a is Array arr)
        {
            var brr = (Array)b;
            var trr = t as Array;
            if (arr.Length != brr.Length) { w.Fail(path, $"{arr.Length} items against {brr.Length}"); return; }
            if (arr.Rank != 1) { if (!arr.Cast<object>().SequenceEqual(brr.Cast<object>())) w.Fail(path, "items differ"); return; }
            for (int i = 0; i < arr.Length; i++)
                Value(w, $"{path}[{i}]", trr != null && trr.Rank == 1 && i < trr.Length ? trr.GetValue(i) : null, arr.GetValue(i), brr.GetValue(i));
            return;
        }
        Fields(w, path, t != null && t.GetType() == type ? t : null, a, b, typeof(object));
    }
}

using System.Collections;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>
/// Instantiate: a deep copy of a game object tree. Each copied component is a fresh instance (its
/// field initialisers run) that then receives the original's editor-set fields: public fields and
/// those marked <see cref="SerializeField"/>. Arrays, lists and [Serializable] records are copied
/// deeply; references to objects inside the original tree are re-pointed at their copies; references
/// outside it (assets, other scene objects) are kept. Events and delegates are not copied.
/// </summary>
internal static class ObjectCloner
{
    static readonly Dictionary<Type, FieldInfo[]> _fieldCache = new();
    static readonly Dictionary<Type, Copier> _copiers = new();
    static readonly MethodInfo _cloneValue = typeof(ObjectCloner).GetMethod(nameof(CloneValue), BindingFlags.Static | BindingFlags.NonPublic)!;
    // a type copied this often (a unit template in a mass battle) gets a compiled copy; rarer ones are not worth compiling
    const int CompileAfter = 32;

    sealed class Copier
    {
        public int Uses;
        public Action<object, object, Dictionary<EngineObject, EngineObject>> Compiled;
    }
    static readonly MethodInfo _memberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic);
    static readonly Func<object, object> _shallowCopy = _memberwiseClone.CreateDelegate<Func<object, object>>();

    // new instances of a type copied often, made by a compiled constructor call instead of a reflection lookup each time
    sealed class Factory
    {
        public int Uses;
        public Func<object> Make;
    }
    static readonly Dictionary<Type, Factory> _factories = new();
    static readonly MethodInfo _remap = typeof(ObjectCloner).GetMethod(nameof(Remap), BindingFlags.Static | BindingFlags.NonPublic)!;

    // maps of finished copies, kept with their room: a mass battle copies thousands of trees of the same size
    static readonly Stack<Dictionary<EngineObject, EngineObject>> _maps = new();

    /// <summary>How a value of a type is copied; worked out once per type, the checks are reflection calls.</summary>
    enum ValueKind : byte { AsIs, Array, List, Record }
    static readonly Dictionary<Type, ValueKind> _kinds = new();

    internal static T Instantiate<T>(T original, Vector3? position, Quaternion? rotation, Transform parent, bool worldPositionStays) where T : EngineObject
    {
        if (!original) throw new ArgumentException("The object you want to instantiate is null or destroyed.", nameof(original));
        GameObject srcRoot = original as GameObject ?? (original as Component)?.gameObject
            ?? throw new ArgumentException("Only game objects and components can be instantiated.", nameof(original));

        var map = _maps.Count > 0 ? _maps.Pop() : new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        T result;
        using (Runtime.DeferLifecycle())
        {
            GameObject cloneRoot;
            Scene target = parent != null ? parent.gameObject.scene : Runtime.SceneForNewObjects;
            cloneRoot = CloneTree(srcRoot, target, map);
            cloneRoot.name = srcRoot.name + "(Clone)";
            foreach (var (src, dst) in map)
                if (src is Component sc && dst is Component dc && src is not Transform) CopyFields(sc, dc, map);

            var t = cloneRoot.transform;
            if (parent != null) t.SetParent(parent, worldPositionStays && position == null);
            if (position.HasValue) t.position = position.Value;
            if (rotation.HasValue) t.rotation = rotation.Value;
            Runtime.RefreshActivity(cloneRoot);
            foreach (var (src, dst) in map)
                if (src is Component sc && dst is Component dc) dc.OnCloned(sc);
            result = original is GameObject ? (T)(EngineObject)cloneRoot : (T)map[original];
            // handed back before the held-back Awake calls run: one of them may copy an object in turn
            map.Clear();
            _maps.Push(map);
        }
        return result;
    }

    static GameObject CloneTree(GameObject src, Scene scene, Dictionary<EngineObject, EngineObject> map)
    {
        var srcT = src.transform;
        var t = (Transform)New(srcT.GetType());
        CopyFields(srcT, t, map);
        t.RecheckIdentity();
        t._parent = null;
        var go = new GameObject(src.name, scene, t, Math.Max(1, src._components.Count)) { tag = src.tag, layer = src.layer };
        go._activeSelf = src._activeSelf;
        go._activeInHierarchy = false;
        map[src] = go;
        map[srcT] = t;
        if (srcT._children.Count > 0) t._children.Capacity = srcT._children.Count;
        foreach (var c in src._components)
        {
            if (c is Transform || c._destroyed) continue;
            var copy = (Component)New(c.GetType());
            copy.name = c.name;
            copy.gameObject = go;
            go._components.Add(copy);
            map[c] = copy;
        }
        foreach (var child in srcT._children)
        {
            var cc = CloneTree(child.gameObject, scene, map);
            cc.transform._parent = t;
            t._children.Add(cc.transform);
        }
        foreach (var c in go._components) if (c is not Transform) Runtime.ComponentAdded(c);
        return go;
    }

    /// <summary>A fresh instance of <paramref name="type"/> through its parameterless constructor, public or not.</summary>
    static object New(Type type)
    {
        if (!_factories.TryGetValue(type, out var f)) _factories[type] = f = new Factory();
        if (f.Make == null && ++f.Uses >= CompileAfter && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } ctor)
            f.Make = Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(ctor), typeof(object))).Compile();
        return f.Make != null ? f.Make() : Activator.CreateInstance(type, true);
    }

    /// <summary>Copies the editor-set fields of <paramref name="src"/> into <paramref name="dst"/>.</summary>
    internal static void CopyFields(object src, object dst, Dictionary<EngineObject, EngineObject> map)
    {
        var type = src.GetType();
        if (!_copiers.TryGetValue(type, out var copier)) _copiers[type] = copier = new Copier();
        if (copier.Compiled == null && ++copier.Uses >= CompileAfter && dst.GetType() == type) copier.Compiled = Compile(type);
        if (copier.Compiled != null && dst.GetType() == type) { copier.Compiled(src, dst, map); return; }
        foreach (var f in SerializedFields(type))
            f.SetValue(dst, CloneValue(f.GetValue(src), map));
    }

    /// <summary>
    /// The same copy as the reflection loop, field by field in the same order: values and strings
    /// assigned as they are (that is what cloning them gives), everything else through <see cref="CloneValue"/>.
    /// </summary>
    static Action<object, object, Dictionary<EngineObject, EngineObject>> Compile(Type type)
    {
        var src = Expression.Parameter(typeof(object), "src");
        var dst = Expression.Parameter(typeof(object), "dst");
        var map = Expression.Parameter(typeof(Dictionary<EngineObject, EngineObject>), "map");
        var s = Expression.Variable(type, "s");
        var d = Expression.Variable(type, "d");
        var body = new List<Expression> { Expression.Assign(s, Expression.Convert(src, type)), Expression.Assign(d, Expression.Convert(dst, type)) };
        foreach (var f in SerializedFields(type))
        {
            Expression value = Expression.Field(s, f);
            // a reference to an engine object only needs re-pointing; what else a field may hold is looked at per value
            if (typeof(EngineObject).IsAssignableFrom(f.FieldType))
                value = Expression.Convert(Expression.Call(_remap, value, map), f.FieldType);
            // a sealed type copied as it is (a shared asset, a plain reference) needs no look per value either
            else if (!f.FieldType.IsValueType && f.FieldType != typeof(string) && !(f.FieldType.IsSealed && KindOf(f.FieldType) == ValueKind.AsIs))
                value = Expression.Convert(Expression.Call(_cloneValue, Expression.Convert(value, typeof(object)), map), f.FieldType);
            body.Add(Expression.Assign(Expression.Field(d, f), value));
        }
        body.Add(Expression.Empty());
        return Expression.Lambda<Action<object, object, Dictionary<EngineObject, EngineObject>>>(Expression.Block(new[] { s, d }, body), src, dst, map).Compile();
    }

    static FieldInfo[] SerializedFields(Type type)
    {
        if (_fieldCache.TryGetValue(type, out var cached)) return cached;
        var list = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                bool serialized = f.IsPublic || f.IsDefined(typeof(SerializeField), false);
                if (serialized) list.Add(f);
            }
        }
        var arr = list.ToArray();
        _fieldCache[type] = arr;
        return arr;
    }

    static EngineObject Remap(EngineObject v, Dictionary<EngineObject, EngineObject> map) =>
        v is not null && map.TryGetValue(v, out var m) ? m : v;

    static object CloneValue(object v, Dictionary<EngineObject, EngineObject> map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case Delegate: return null;
        }
        var type = v.GetType();
        switch (KindOf(type))
        {
            case ValueKind.Array:
            {
                var arr = (Array)v;
                var element = type.GetElementType()!;
                // values and strings come out of a copy as they went in: a plain copy of the array is the same copy
                if (arr.Rank == 1 && (element.IsValueType || element == typeof(string))) return arr.Clone();
                if (arr.Rank == 1 && arr is object[] refs)
                {
                    var same = (object[])refs.Clone();
                    for (int i = 0; i < same.Length; i++)
                    {
                        var item = CloneValue(same[i], map);
                        if (!ReferenceEquals(item, same[i])) same[i] = item;
                    }
                    return same;
                }
                var copy = Array.CreateInstance(element, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(CloneValue(arr.GetValue(i), map), i);
                return copy;
            }
            case ValueKind.List:
            {
                var src = (IList)v;
                var copy = NewList(type, src.Count);
                foreach (var item in src) copy.Add(CloneValue(item, map));
                return copy;
            }
            case ValueKind.Record:
            {
                var copy = _shallowCopy(v);
                CopyFields(v, copy, map);
                return copy;
            }
            default: return v; // numbers, plain values, shared assets and plain references
        }
    }

    static readonly Dictionary<Type, Func<int, IList>> _listMakers = new();

    /// <summary>An empty list of <paramref name="type"/> with room for <paramref name="capacity"/>, through a compiled constructor call.</summary>
    static IList NewList(Type type, int capacity)
    {
        if (!_listMakers.TryGetValue(type, out var make))
        {
            var n = Expression.Parameter(typeof(int), "capacity");
            make = Expression.Lambda<Func<int, IList>>(Expression.Convert(Expression.New(type.GetConstructor(new[] { typeof(int) })!, n), typeof(IList)), n).Compile();
            _listMakers[type] = make;
        }
        return make(capacity);
    }

    static ValueKind KindOf(Type type)
    {
        if (_kinds.TryGetValue(type, out var kind)) return kind;
        if (type.IsPrimitive || type.IsEnum) kind = ValueKind.AsIs;
        else if (type.IsArray) kind = ValueKind.Array;
        else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) kind = ValueKind.List;
        else if (type.IsValueType) kind = ValueKind.AsIs;
        else if (type.IsDefined(typeof(SerializableAttribute), false)) kind = ValueKind.Record;
        else kind = ValueKind.AsIs;
        _kinds[type] = kind;
        return kind;
    }
}

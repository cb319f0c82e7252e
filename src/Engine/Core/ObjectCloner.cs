using System.Collections;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Instantiate: a deep copy of a game object tree. Each copied component is a fresh instance (its
/// field initialisers run) that then receives the original's editor-set fields: public fields and
/// those marked <see cref="SerializeField"/>. Arrays, lists and [Serializable] records are copied
/// deeply; references to objects inside the original tree are re-pointed at their copies; references
/// outside it (assets, other scene objects) are kept. Events and delegates are not copied.
/// A tree copied again and again (a unit template) is walked once into a plan: its objects in order
/// with what makes and fills each copy, checked against the tree before every use.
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
        public Action<object, object, CloneMap> Compiled;
    }
    static readonly MethodInfo _memberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic);
    static readonly Func<object, object> _shallowCopy = _memberwiseClone.CreateDelegate<Func<object, object>>();

    // new instances of a type copied often, made by a compiled constructor call instead of a reflection lookup each time
    sealed class Factory
    {
        public int Uses;
        public Func<Component> Make;
    }
    static readonly Dictionary<Type, Factory> _factories = new();
    static readonly MethodInfo _remap = typeof(ObjectCloner).GetMethod(nameof(Remap), BindingFlags.Static | BindingFlags.NonPublic)!;

    /// <summary>
    /// The originals of one copy and their copies, in the order they were made. An original knows its
    /// place by the copy's stamp written into it, so finding its copy looks nothing up.
    /// </summary>
    internal sealed class CloneMap
    {
        // pairs in a struct, so storing one needs no array type check
        internal struct Pair { public EngineObject source, copy; }

        internal Pair[] pairs = new Pair[64];
        internal int count, stamp;

        internal void Add(EngineObject src, EngineObject dst)
        {
            if (count == pairs.Length) Array.Resize(ref pairs, count * 2);
            src._cloneStamp = stamp;
            src._cloneSlot = count;
            pairs[count].source = src;
            pairs[count++].copy = dst;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        internal EngineObject CopyOf(EngineObject src) => src._cloneStamp == stamp ? pairs[src._cloneSlot].copy : null;

        internal void Clear()
        {
            Array.Clear(pairs, 0, count);
            count = 0;
        }
    }

    // maps of finished copies, kept with their room: a mass battle copies thousands of trees of the same size
    static readonly Stack<CloneMap> _maps = new();
    static int _stamps;

    /// <summary>How a value of a type is copied; worked out once per type, the checks are reflection calls.</summary>
    enum ValueKind : byte { AsIs, Array, List, Record }
    static readonly Dictionary<Type, ValueKind> _kinds = new();

    /// <summary>Off: every copy walks its tree afresh and copies fields by reflection (the copy plans are checked against it).</summary>
    internal static bool UsePlans = true;

    static CloneMap RentMap()
    {
        var map = _maps.Count > 0 ? _maps.Pop() : new CloneMap();
        NewStamp(map);
        return map;
    }

    // a stamp no earlier copy used; after running through every int the old stamps are long gone
    static void NewStamp(CloneMap map)
    {
        if (++_stamps == 0) _stamps = 1;
        map.stamp = _stamps;
    }

    static void ReturnMap(CloneMap map)
    {
        map.Clear();
        _maps.Push(map);
    }

    internal static T Instantiate<T>(T original, Vector3? position, Quaternion? rotation, Transform parent, bool worldPositionStays) where T : EngineObject
    {
        if (!original) throw new ArgumentException("The object you want to instantiate is null or destroyed.", nameof(original));
        GameObject srcRoot = original as GameObject ?? (original as Component)?.gameObject
            ?? throw new ArgumentException("Only game objects and components can be instantiated.", nameof(original));

        var map = RentMap();
        T result;
        Runtime.BeginDefer();
        try
        {
            Scene target = parent != null ? parent.gameObject.scene : Runtime.SceneForNewObjects;
            var plan = UsePlans ? PlanFor(srcRoot, map) : null;
            GameObject cloneRoot;
            if (plan != null)
            {
                cloneRoot = plan.Copy(target, map);
                cloneRoot.name = plan.CloneName(srcRoot.name);
            }
            else
            {
                // the stamps a plan's check left in the tree would show copies not made yet
                if (UsePlans) NewStamp(map);
                cloneRoot = CloneTree(srcRoot, target, map);
                cloneRoot.name = srcRoot.name + "(Clone)";
                for (int i = 0; i < map.count; i++)
                    if (map.pairs[i].source is Component sc && sc is not Transform) CopyFields(sc, map.pairs[i].copy, map);
            }

            var t = cloneRoot.transform;
            if (parent != null) t.SetParent(parent, worldPositionStays && position == null);
            if (position.HasValue) t.position = position.Value;
            if (rotation.HasValue) t.rotation = rotation.Value;
            if (plan != null) FreshActivity(cloneRoot);
            else Runtime.RefreshActivity(cloneRoot);
            result = (T)map.CopyOf(original);
            if (plan != null) plan.Cloned(map);
            else
                for (int i = 0; i < map.count; i++)
                    if (map.pairs[i].source is Component sc) ((Component)map.pairs[i].copy).OnCloned(sc);
            // handed back before the held-back Awake calls run: one of them may copy an object in turn
            ReturnMap(map);
        }
        finally { Runtime.EndDefer(); }
        return result;
    }

    /// <summary>
    /// What <see cref="Runtime.RefreshActivity"/> does to a copy just made: every component of it but the
    /// transforms waits for the end of the copy's scope, so the walk switches the objects and wakes their
    /// transforms, without copying each object's list against callbacks that cannot come.
    /// </summary>
    static void FreshActivity(GameObject go)
    {
        var t = go.transform;
        // a transform of a kind of its own may do anything when woken
        if (t.GetType() != typeof(Transform)) { Runtime.RefreshActivity(go); return; }
        bool now = go._activeSelf && (t._parent == null || t._parent.gameObject._activeInHierarchy);
        if (now == go._activeInHierarchy) return;
        go._activeInHierarchy = now;
        if (!go._scene.isTemplate) Runtime.WakeTransform(t);
        var kids = t._children;
        for (int i = 0; i < kids.Count; i++) FreshActivity(kids[i].gameObject);
    }

    static GameObject CloneTree(GameObject src, Scene scene, CloneMap map)
    {
        var srcT = src.transform;
        var t = (Transform)New(srcT.GetType());
        CopyFields(srcT, t, map);
        t.RecheckIdentity();
        t._parent = null;
        var go = new GameObject(src.name, scene, t, Math.Max(1, src._components.Count)) { tag = src.tag, layer = src.layer };
        go._activeSelf = src._activeSelf;
        go._activeInHierarchy = false;
        map.Add(src, go);
        map.Add(srcT, t);
        if (srcT._children.Count > 0) t.OwnChildren(srcT._children.Count);
        foreach (var c in src._components)
        {
            if (c is Transform || c._destroyed) continue;
            var copy = New(c.GetType());
            copy.name = c.name;
            copy.gameObject = go;
            go._components.Add(copy);
            map.Add(c, copy);
        }
        foreach (var child in srcT._children)
        {
            var cc = CloneTree(child.gameObject, scene, map);
            cc.transform._parent = t;
            t.OwnChildren().Add(cc.transform);
        }
        foreach (var c in go._components) if (c is not Transform) Runtime.ComponentAdded(c);
        return go;
    }

    // ---------------------------------------------------------------- copy plans

    static readonly ConditionalWeakTable<GameObject, Plan> _plans = new();

    /// <summary>
    /// The plan of the tree under <paramref name="root"/>, made or made again when the tree is not the
    /// one it was made from; stamps every object of the tree with its place in <paramref name="map"/>.
    /// Null for a tree a plan cannot copy as the walk does.
    /// </summary>
    static Plan PlanFor(GameObject root, CloneMap map)
    {
        if (_plans.TryGetValue(root, out var plan))
        {
            if (plan.Matches(root, map.stamp)) return plan.copyable ? plan : null;
            _plans.Remove(root);
        }
        plan = new Plan(root);
        _plans.Add(root, plan);
        return plan.Matches(root, map.stamp) && plan.copyable ? plan : null;
    }

    /// <summary>
    /// A tree laid out flat in the order the walk copies it: per object its transform and components,
    /// with the constructor and the field copy of each, and the sizes of its lists.
    /// </summary>
    internal sealed class Plan
    {
        // per object, in the walk's order (an object, then its children's subtrees)
        readonly GameObject[] _objects;
        readonly int[] _childCount, _firstSlot, _componentCount, _componentListCount;
        // per slot of the map: the object, its transform, then its live components, object by object
        readonly EngineObject[] _sources;
        readonly Slot[] _slots;
        // what a check compares besides the objects in order and their child counts: each object's component list, destroyed ones included
        readonly Component[] _componentLists;
        internal readonly bool copyable;
        string _name, _cloneName;

        struct Slot
        {
            public Component component; // null for the object itself
            public Factory maker;
            public Copier copier;
            public Type type;
            public int passMask; // the per-step calls its type overrides
            public bool clonedHook; // its type does something on being cloned
        }

        internal Plan(GameObject root)
        {
            var objects = new List<GameObject>();
            var sources = new List<EngineObject>();
            var lists = new List<Component>();
            var firstSlot = new List<int>();
            copyable = true;
            Walk(root, objects, sources, lists, firstSlot);
            _objects = objects.ToArray();
            _sources = sources.ToArray();
            _componentLists = lists.ToArray();
            _firstSlot = firstSlot.ToArray();
            int n = _objects.Length;
            _childCount = new int[n];
            _componentCount = new int[n];
            _componentListCount = new int[n];
            for (int i = 0; i < n; i++)
            {
                _childCount[i] = _objects[i].transform._children.Count;
                _componentListCount[i] = _objects[i]._components.Count;
                int end = i + 1 < n ? _firstSlot[i + 1] : _sources.Length;
                _componentCount[i] = end - _firstSlot[i] - 2;
            }
            _slots = new Slot[_sources.Length];
            for (int s = 0; s < _sources.Length; s++)
            {
                if (_sources[s] is not Component c) continue;
                var type = c.GetType();
                _slots[s] = new Slot { component = c, type = type, maker = FactoryOf(type), copier = CopierOf(type), clonedHook = HasClonedHook(type), passMask = Runtime.PassMaskOf(type) };
                // a transform's fields are copied before the rest of the tree is made: one that could point into the tree is left to the walk
                if (c is Transform && SerializedFields(type).Any(f => !f.FieldType.IsValueType && f.FieldType != typeof(string))) copyable = false;
            }
        }

        void Walk(GameObject go, List<GameObject> objects, List<EngineObject> sources, List<Component> lists, List<int> firstSlot)
        {
            objects.Add(go);
            firstSlot.Add(sources.Count);
            sources.Add(go);
            sources.Add(go.transform);
            foreach (var c in go._components)
            {
                lists.Add(c);
                if (c is Transform || c._destroyed) continue;
                sources.Add(c);
            }
            foreach (var child in go.transform._children) Walk(child.gameObject, objects, sources, lists, firstSlot);
        }

        /// <summary>Whether <paramref name="root"/>'s tree is still the one planned; stamps its objects with their slots as it goes.</summary>
        internal bool Matches(GameObject root, int stamp)
        {
            int obj = 0, comp = 0;
            return Check(root, stamp, ref obj, ref comp) && obj == _objects.Length;
        }

        // the objects in the walk's order with their child counts pin the tree's shape
        bool Check(GameObject go, int stamp, ref int obj, ref int comp)
        {
            if (obj >= _objects.Length || !ReferenceEquals(_objects[obj], go)) return false;
            int i = obj++, slot = _firstSlot[i], end = slot + 2 + _componentCount[i];
            var list = go._components;
            var t = go.transform;
            if (list.Count != _componentListCount[i] || t._children.Count != _childCount[i] || !ReferenceEquals(_sources[slot + 1], t)) return false;
            go._cloneStamp = stamp;
            go._cloneSlot = slot++;
            t._cloneStamp = stamp;
            t._cloneSlot = slot++;
            for (int k = 0; k < list.Count; k++)
            {
                var c = list[k];
                if (!ReferenceEquals(_componentLists[comp++], c)) return false;
                if (ReferenceEquals(c, t) || c._destroyed) continue;
                // a component destroyed since the plan was made leaves a slot the plan still has
                if (slot >= end || !ReferenceEquals(_sources[slot], c)) return false;
                c._cloneStamp = stamp;
                c._cloneSlot = slot++;
            }
            if (slot != end) return false;
            var kids = t._children;
            for (int k = 0; k < kids.Count; k++)
                if (!Check(kids[k].gameObject, stamp, ref obj, ref comp)) return false;
            return true;
        }

        /// <summary>The copy's name: the same string for every copy of a root of the same name.</summary>
        internal string CloneName(string name)
        {
            if (!ReferenceEquals(name, _name))
            {
                _name = name;
                _cloneName = name + "(Clone)";
            }
            return _cloneName;
        }

        /// <summary>Makes the copies in the walk's order, then fills in the components' fields; the map holds every pair.</summary>
        internal GameObject Copy(Scene scene, CloneMap map)
        {
            if (map.pairs.Length < _sources.Length) map.pairs = new CloneMap.Pair[_sources.Length];
            int obj = 0;
            var root = Make(scene, map, ref obj);
            var slots = _slots;
            var pairs = map.pairs;
            for (int o = 0; o < _objects.Length; o++)
                for (int s = _firstSlot[o] + 2, end = s + _componentCount[o]; s < end; s++)
                    CopyFields(slots[s].copier, slots[s].type, slots[s].component, pairs[s].copy, map);
            return root;
        }

        GameObject Make(Scene scene, CloneMap map, ref int obj)
        {
            int i = obj++;
            var src = _objects[i];
            int slot = _firstSlot[i];
            var srcT = src.transform;
            ref var ts = ref _slots[slot + 1];
            var t = (Transform)New(ts.maker, ts.type);
            CopyFields(ts.copier, ts.type, srcT, t, map);
            t.RecheckIdentity();
            t._parent = null;
            var go = new GameObject(src.name, scene, t, Math.Max(1, _componentListCount[i])) { tag = src.tag, layer = src.layer };
            go._activeSelf = src._activeSelf;
            go._activeInHierarchy = false;
            var pairs = map.pairs;
            pairs[slot].source = src;
            pairs[slot].copy = go;
            pairs[slot + 1].source = srcT;
            pairs[slot + 1].copy = t;
            int children = _childCount[i], count = _componentCount[i];
            if (children > 0) t.OwnChildren(children);
            var list = go._components;
            for (int k = 0, s = slot + 2; k < count; k++, s++)
            {
                ref var cs = ref _slots[s];
                var copy = New(cs.maker, cs.type);
                copy.name = cs.component.name;
                copy.gameObject = go;
                // an add through a span: the list has room, and a span's store skips the type check an
                // array of a base type makes on every store (the list changes as by an add)
                CollectionsMarshal.SetCount(list, 2 + k);
                CollectionsMarshal.AsSpan(list)[1 + k] = copy;
                pairs[s].source = cs.component;
                pairs[s].copy = copy;
            }
            map.count = slot + 2 + count;
            for (int k = 0; k < children; k++)
            {
                var cc = Make(scene, map, ref obj);
                cc.transform._parent = t;
                t._children.Add(cc.transform); // its own list, made with room for them all above
            }
            // a child's Awake cannot have run (the copy's scope holds them back), so the list is as made
            for (int k = 0, s = slot + 2; k < count; k++, s++) Runtime.ComponentAdded(list[1 + k], _slots[s].passMask);
            return go;
        }

        internal void Cloned(CloneMap map)
        {
            var pairs = map.pairs;
            var slots = _slots;
            for (int s = 0, n = map.count; s < n; s++)
                if (slots[s].clonedHook) ((Component)pairs[s].copy).OnCloned(slots[s].component);
        }
    }

    static readonly Dictionary<Type, bool> _clonedHooks = new();

    static bool HasClonedHook(Type type)
    {
        if (_clonedHooks.TryGetValue(type, out bool has)) return has;
        var m = type.GetMethod(nameof(Component.OnCloned), BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, new[] { typeof(Component) });
        return _clonedHooks[type] = m == null || m.DeclaringType != typeof(Component);
    }

    static Factory FactoryOf(Type type)
    {
        if (!_factories.TryGetValue(type, out var f)) _factories[type] = f = new Factory();
        return f;
    }

    static Copier CopierOf(Type type)
    {
        if (!_copiers.TryGetValue(type, out var copier)) _copiers[type] = copier = new Copier();
        return copier;
    }

    /// <summary>A fresh component of <paramref name="type"/> through its parameterless constructor, public or not.</summary>
    static Component New(Type type) => New(FactoryOf(type), type);

    static Component New(Factory f, Type type)
    {
        if (f.Make != null) return f.Make();
        if (++f.Uses >= CompileAfter && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } ctor)
        {
            f.Make = Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(ctor), typeof(Component))).Compile();
            return f.Make();
        }
        return (Component)Activator.CreateInstance(type, true);
    }

    /// <summary>Copies the editor-set fields of <paramref name="src"/> into <paramref name="dst"/>.</summary>
    internal static void CopyFields(object src, object dst, CloneMap map)
    {
        var type = src.GetType();
        CopyFields(CopierOf(type), type, src, dst, map);
    }

    static void CopyFields(Copier copier, Type type, object src, object dst, CloneMap map)
    {
        if (UsePlans && dst.GetType() == type)
        {
            if (copier.Compiled == null && ++copier.Uses >= CompileAfter) copier.Compiled = Compile(type);
            if (copier.Compiled != null) { copier.Compiled(src, dst, map); return; }
        }
        foreach (var f in SerializedFields(type))
            f.SetValue(dst, CloneValue(f.GetValue(src), map));
    }

    /// <summary>
    /// The same copy as the reflection loop, field by field in the same order: values and strings
    /// assigned as they are (that is what cloning them gives), everything else through <see cref="CloneValue"/>.
    /// </summary>
    static Action<object, object, CloneMap> Compile(Type type)
    {
        var src = Expression.Parameter(typeof(object), "src");
        var dst = Expression.Parameter(typeof(object), "dst");
        var map = Expression.Parameter(typeof(CloneMap), "map");
        var s = Expression.Variable(type, "s");
        var d = Expression.Variable(type, "d");
        var body = new List<Expression> { Expression.Assign(s, Expression.Convert(src, type)), Expression.Assign(d, Expression.Convert(dst, type)) };
        foreach (var f in SerializedFields(type))
        {
            Expression value = Expression.Field(s, f);
            // a reference to an engine object only needs re-pointing; what else a field may hold is looked at per value
            if (typeof(EngineObject).IsAssignableFrom(f.FieldType))
                value = Expression.Convert(Expression.Call(_remap, value, map), f.FieldType);
            // an array of a known element type is copied by a typed call: the untyped clone of an array is a slow runtime call
            else if (f.FieldType.IsSZArray)
                value = Expression.Call(_cloneArray.MakeGenericMethod(f.FieldType.GetElementType()!), value, map);
            // a sealed type copied as it is (a shared asset, a plain reference) needs no look per value either
            else if (!f.FieldType.IsValueType && f.FieldType != typeof(string) && !(f.FieldType.IsSealed && KindOf(f.FieldType) == ValueKind.AsIs))
                value = Expression.Convert(Expression.Call(_cloneValue, Expression.Convert(value, typeof(object)), map), f.FieldType);
            body.Add(Expression.Assign(Expression.Field(d, f), value));
        }
        body.Add(Expression.Empty());
        return Expression.Lambda<Action<object, object, CloneMap>>(Expression.Block(new[] { s, d }, body), src, dst, map).Compile();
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

    static readonly MethodInfo _cloneArray = typeof(ObjectCloner).GetMethod(nameof(CloneArray), BindingFlags.Static | BindingFlags.NonPublic)!;

    /// <summary>
    /// What <see cref="CloneValue"/> makes of an array held in a field of type <typeparamref name="T"/>[]: a new
    /// array of the same type with the same items, the references among them copied or re-pointed as values are.
    /// </summary>
    internal static T[] CloneArray<T>(T[] array, CloneMap map)
    {
        if (array is null) return null;
        // an array of a type derived from T keeps its own type: the untyped copy makes that
        if (array.GetType() != typeof(T[])) return (T[])CloneValue(array, map);
        var copy = new T[array.Length];
        array.AsSpan().CopyTo(copy);
        if (typeof(T).IsValueType || typeof(T) == typeof(string)) return copy;
        for (int i = 0; i < copy.Length; i++)
        {
            var item = CloneValue(copy[i], map);
            if (!ReferenceEquals(item, copy[i])) copy[i] = (T)item;
        }
        return copy;
    }

    static EngineObject Remap(EngineObject v, CloneMap map) => v is null ? null : map.CopyOf(v) ?? v;

    static object CloneValue(object v, CloneMap map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case EngineObject eo: return map.CopyOf(eo) ?? eo;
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

/*
 * Turns objects into JSON text and back through System.Text.Json, with the serializer's view of a
 * type replaced by one built from its fields. Two shared option sets carry FieldsOnly, which the
 * serializer calls when it builds a type's metadata and which fills the member list from
 * SerializableFields. ToJson and FromJson leave the rest to the serializer, while
 * FromJsonOverwrite walks the parsed document and uses the same metadata to set members on an
 * existing object.
 */
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Engine;

/// <summary>
/// JSON for plain records, member for member the way the engine copies components: public fields and
/// fields marked <see cref="SerializeField"/> are written under their own names, in declaration order;
/// properties and <see cref="NonSerializedAttribute"/> fields are not. Arrays, lists and nested records
/// follow the same rules. Malformed input raises an <see cref="ArgumentException"/> naming the type.
/// </summary>
public static class JsonUtility
{
    static readonly JsonSerializerOptions Compact = MakeOptions(false);
    static readonly JsonSerializerOptions Indented = MakeOptions(true);

    public static JsonSerializerOptions Options(bool prettyPrint = false) => prettyPrint ? Indented : Compact;

    static JsonSerializerOptions MakeOptions(bool indented)
    {
        // NaN and infinities are written as strings such as "NaN", where the serializer would
        // otherwise throw. IncludeFields still matters for types FieldsOnly leaves alone, such as
        // value tuples.
        var o = new JsonSerializerOptions
        {
            WriteIndented = indented,
            IncludeFields = true,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsOnly } },
        };
        // Frozen because Options hands these shared instances to callers.
        o.MakeReadOnly(true);
        return o;
    }

    public static string ToJson(object obj, bool prettyPrint = false)
    {
        // Null does not round-trip: it becomes an empty string, which FromJson rejects.
        if (obj == null) return "";
        return JsonSerializer.Serialize(obj, obj.GetType(), Options(prettyPrint));
    }

    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T));

    public static object FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrWhiteSpace(json)) throw new ArgumentException($"JSON for {type.Name} is empty.", nameof(json));
        try
        {
            return JsonSerializer.Deserialize(json, type, Compact);
        }
        catch (JsonException e)
        {
            throw new ArgumentException($"JSON for {type.Name} is malformed: {e.Message}", nameof(json), e);
        }
        catch (NotSupportedException e)
        {
            throw new ArgumentException($"JSON for {type.Name} cannot be read: {e.Message}", nameof(json), e);
        }
    }

    /// <summary>Sets the members named in <paramref name="json"/> on an existing object; members not named keep their values.</summary>
    public static void FromJsonOverwrite(string json, object objectToOverwrite)
    {
        ArgumentNullException.ThrowIfNull(objectToOverwrite);
        Type type = objectToOverwrite.GetType();
        if (type.IsValueType) throw new ArgumentException("FromJsonOverwrite needs a reference type; a value type would be overwritten in a copy.", nameof(objectToOverwrite));
        if (string.IsNullOrWhiteSpace(json)) throw new ArgumentException($"JSON for {type.Name} is empty.", nameof(json));
        var info = Compact.GetTypeInfo(type);
        try
        {
            // The whole text is parsed before anything is set, so a syntax error leaves the object
            // untouched; a value of the wrong type is met only at its turn, after earlier members
            // were set.
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException($"expected an object, found {doc.RootElement.ValueKind}");
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                var prop = info.Properties.FirstOrDefault(p => p.Name == member.Name);
                // Unknown names and readonly fields, which get no setter in FieldsOnly, are
                // skipped.
                if (prop?.Set == null) continue;
                // A nested record is built anew, not merged: {"pos":{"x":1}} replaces pos, and its
                // other fields do not keep their old values.
                prop.Set(objectToOverwrite, member.Value.Deserialize(prop.PropertyType, Compact));
            }
        }
        catch (JsonException e)
        {
            throw new ArgumentException($"JSON for {type.Name} is malformed: {e.Message}", nameof(json), e);
        }
    }

    static void FieldsOnly(JsonTypeInfo info)
    {
        // Arrays, lists and dictionaries have other kinds and keep their default handling; their
        // elements come through here by their own type.
        if (info.Kind != JsonTypeInfoKind.Object) return;
        Type type = info.Type;
        if (type.IsPrimitive || type == typeof(string) || type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true) return;

        info.Properties.Clear();
        int order = 0;
        foreach (var field in SerializableFields(type))
        {
            var p = info.CreateJsonPropertyInfo(field.FieldType, field.Name);
            FieldInfo f = field;
            p.Get = f.GetValue;
            if (!f.IsInitOnly) p.Set = f.SetValue;
            p.Order = order++;
            info.Properties.Add(p);
        }
        // Lets a class with only a non-public parameterless constructor be created; a struct that
        // declares none starts from its default value.
        if (info.CreateObject == null && !type.IsAbstract)
        {
            var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (ctor != null) info.CreateObject = () => ctor.Invoke(null);
            else if (type.IsValueType) info.CreateObject = () => Activator.CreateInstance(type);
        }
    }

    /// <summary>Base-class fields first, then the type's own, each in declaration order.</summary>
    static IEnumerable<FieldInfo> SerializableFields(Type type)
    {
        // Pushed from derived to base and popped in reverse, so base fields come out first.
        var chain = new Stack<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Push(t);
        foreach (var t in chain)
        {
            // DeclaredOnly keeps inherited fields from appearing again at each level; walking the
            // chain also reaches private base fields.
            var fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            // Reflection promises no field order, so the metadata token supplies it.
            foreach (var f in fields.OrderBy(f => f.MetadataToken))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                // Skips the backing fields of auto-properties, even ones marked SerializeField.
                if (f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false)) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializeField), false)) yield return f;
            }
        }
    }
}

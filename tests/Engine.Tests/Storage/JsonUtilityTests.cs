/*
 * Pins down which members JsonUtility writes and reads, and how it reports bad input. The nested
 * types supply the cases: public, marked, private and excluded fields, a property, a struct, and a
 * class without a parameterless constructor. Writing is compared with exact text, and reading is
 * checked member by member.
 */
using Engine;

namespace Engine.Tests.Storage;

public class JsonUtilityTests
{
    [Serializable]
    public class Inner { public int a; public string s; }

    /// <summary>
    /// The members that must stay out of the JSON start with distinct values, so a test can tell an
    /// untouched member from one that was read.
    /// </summary>
    public class Record
    {
        public string name;
        public List<Inner> items = new();
        public int[] numbers;
        [SerializeField] int _hidden = 3;
        int _notSerialized = 9;
        [NonSerialized] public int skipped = 5;
        public int Property { get; set; } = 11;

        public int Hidden { get => _hidden; set => _hidden = value; }
        public int NotSerialized => _notSerialized;
    }

    public struct Triple { [SerializeField] int _x; public int y; public int X { get => _x; set => _x = value; } }

    public class WithTriple { public Triple t; }

    /// <summary>
    /// The only constructor takes arguments, so FromJson cannot rely on a parameterless one.
    /// </summary>
    public class KeyValue
    {
        public string key, value;
        public KeyValue(string key, string value) { this.key = key; this.value = value; }
    }

    [Fact]
    public void Writes_public_and_marked_fields_in_declaration_order_and_nothing_else()
    {
        var r = new Record { name = "n", numbers = new[] { 1, 2 }, Hidden = 4 };
        r.items.Add(new Inner { a = 1, s = "<&>" });
        // The exact text checks several rules at once: the private marked field appears under its
        // own name, the excluded field, the unmarked field and the property are missing, and <&>
        // is not escaped.
        Assert.Equal("{\"name\":\"n\",\"items\":[{\"a\":1,\"s\":\"<&>\"}],\"numbers\":[1,2],\"_hidden\":4}", JsonUtility.ToJson(r));
        Assert.Contains("\n", JsonUtility.ToJson(r, true));
    }

    [Fact]
    public void Reads_back_records_structs_and_constructor_records()
    {
        // The text also names _notSerialized and Property with the value 1. Both must be ignored,
        // so they keep their initial 9 and 11.
        var r = JsonUtility.FromJson<Record>("{\"name\":\"n\",\"items\":[{\"a\":7}],\"_hidden\":8,\"_notSerialized\":1,\"Property\":1}");
        Assert.Equal("n", r.name);
        Assert.Equal(7, r.items[0].a);
        Assert.Equal(8, r.Hidden);
        Assert.Equal(9, r.NotSerialized);
        Assert.Equal(11, r.Property);

        var t = JsonUtility.FromJson<WithTriple>("{\"t\":{\"_x\":2,\"y\":3}}");
        Assert.Equal(2, t.t.X);
        Assert.Equal(3, t.t.y);

        var kv = JsonUtility.FromJson<KeyValue>("{\"key\":\"k\",\"value\":\"v\"}");
        Assert.Equal(("k", "v"), (kv.key, kv.value));
        Assert.Equal("{\"key\":\"k\",\"value\":\"v\"}", JsonUtility.ToJson(kv));
    }

    [Fact]
    public void FromJsonOverwrite_sets_only_the_named_members()
    {
        // Hidden starts at 1, different from both its default 3 and the 6 in the text, while name
        // is absent from the text and must survive.
        var r = new Record { name = "keep", Hidden = 1 };
        JsonUtility.FromJsonOverwrite("{\"_hidden\":6}", r);
        Assert.Equal("keep", r.name);
        Assert.Equal(6, r.Hidden);
    }

    /// <summary>
    /// The last case is valid JSON with a string where an array belongs, so a type mismatch must
    /// raise the same error as broken syntax.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":")]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("{\"numbers\":\"abc\"}")]
    public void Malformed_input_raises_an_argument_error_naming_the_type(string json)
    {
        // Assert.Throws wants exactly ArgumentException; a derived type would fail here.
        var e = Assert.Throws<ArgumentException>(() => JsonUtility.FromJson<Record>(json));
        Assert.Contains(nameof(Record), e.Message);
        Assert.Throws<ArgumentException>(() => JsonUtility.FromJsonOverwrite(json, new Record()));
    }
}

/*
 * Holds the in-memory and the SQLite store to the same rules for absent keys, overwriting,
 * deleting and unusual keys. A theory passes the kind by name, Create opens that store and
 * remembers it, and Dispose closes what was opened before it removes the folder. xUnit builds a
 * new instance for each case, so a case starts with an empty store in a folder of its own.
 */
using Volley.Engine.Storage;

namespace Volley.Engine.Tests.Storage;

/// <summary>Behaviour every store must share, run against each kind of store.</summary>
public sealed class StoreContractTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<IPersistentStore> _opened = [];

    /// <summary>
    /// Adding a name here also needs an arm in Create, which throws for kinds it doesn't know.
    /// </summary>
    public static TheoryData<string> Kinds => ["memory", "sqlite"];

    /// <summary>
    /// Pairs the kinds with the keys: 2 kinds and 12 keys make 24 cases. Many keys hold SQL quotes,
    /// comments, parameter marks or wildcards, which would do harm or match wrongly if a key were
    /// pasted into a statement instead of bound as a value.
    /// </summary>
    public static TheoryData<string, string> OddKeys()
    {
        string[] keys =
        [
            "",
            " ",
            "x'); DROP TABLE kv;--",
            "\"; DELETE FROM kv; --",
            "it's",
            "semi;colon",
            "$key",
            "@value",
            "100%_like",
            "line\nbreak\ttab",
            "snowman \u2603 \U0001F3D0",
            new string('k', 5000),
        ];
        var data = new TheoryData<string, string>();
        foreach (var kind in Kinds)
        {
            foreach (var key in keys)
            {
                data.Add(kind, key);
            }
        }

        return data;
    }

    /// <summary>
    /// The caller doesn't dispose the store; the list does that at the end, even when an assertion
    /// fails first.
    /// </summary>
    private IPersistentStore Create(string kind)
    {
        IPersistentStore store = kind switch
        {
            "memory" => new MemoryStore(),
            "sqlite" => SqliteStore.Open(_folder.Combine("contract.db")),
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
        };
        _opened.Add(store);
        return store;
    }

    public void Dispose()
    {
        // The stores go first, because an open database file can stop the folder from being
        // deleted on some systems.
        foreach (var store in _opened)
        {
            store.Dispose();
        }

        _folder.Dispose();
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Absent_key_reads_zero_and_empty(string kind)
    {
        var store = Create(kind);
        // With another key filled in, a lookup that ignored the key would return 7 or "text" and
        // be caught.
        store.SetInt("other", 7);
        store.SetString("other", "text");

        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal("", store.GetString("missing"));
        Assert.False(store.HasKey("missing"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Int_and_text_under_one_key_are_independent(string kind)
    {
        var store = Create(kind);

        store.SetInt("best", 42);
        Assert.True(store.HasKey("best"));
        // A key with only a number is present, yet its text reads as empty. Setting one side must
        // neither create nor change the other.
        Assert.Equal("", store.GetString("best"));

        store.SetString("best", "forty-two");
        Assert.Equal(42, store.GetInt("best"));
        Assert.Equal("forty-two", store.GetString("best"));

        store.SetInt("best", 43);
        Assert.Equal("forty-two", store.GetString("best"));
        Assert.Equal(43, store.GetInt("best"));

        store.SetString("name", "ada");
        Assert.True(store.HasKey("name"));
        Assert.Equal(0, store.GetInt("name"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Overwrite_keeps_only_the_latest_value(string kind)
    {
        var store = Create(kind);
        store.SetInt("level", 3);
        store.SetString("title", "first");

        store.SetInt("level", -9);
        store.SetString("title", "second");

        Assert.Equal(-9, store.GetInt("level"));
        Assert.Equal("second", store.GetString("title"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Delete_removes_both_values_and_leaves_other_keys(string kind)
    {
        var store = Create(kind);
        store.SetInt("gone", 5);
        store.SetString("gone", "bye");
        store.SetInt("kept", 6);

        store.DeleteKey("gone");
        // Deleting a key that was never set must pass quietly.
        store.DeleteKey("never-there");

        Assert.False(store.HasKey("gone"));
        Assert.Equal(0, store.GetInt("gone"));
        Assert.Equal("", store.GetString("gone"));
        Assert.True(store.HasKey("kept"));
        Assert.Equal(6, store.GetInt("kept"));

        // Writing only a text must not bring the deleted number 5 back, so the delete has to clear
        // both sides.
        store.SetString("gone", "back");
        Assert.Equal("back", store.GetString("gone"));
        Assert.Equal(0, store.GetInt("gone"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Empty_text_and_zero_still_count_as_present(string kind)
    {
        var store = Create(kind);
        store.SetString("blank", "");
        store.SetInt("zero", 0);

        // Reads can't tell these values from absent ones, since both give empty or zero. HasKey is
        // the only way to see the difference.
        Assert.True(store.HasKey("blank"));
        Assert.True(store.HasKey("zero"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Keys_are_case_sensitive(string kind)
    {
        var store = Create(kind);
        store.SetInt("Score", 1);
        store.SetInt("score", 2);

        Assert.Equal(1, store.GetInt("Score"));
        Assert.Equal(2, store.GetInt("score"));
        // A third spelling that was never written catches a store that ignores case when looking
        // keys up.
        Assert.False(store.HasKey("SCORE"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Extreme_ints_round_trip(string kind)
    {
        var store = Create(kind);
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);

        Assert.Equal(int.MinValue, store.GetInt("min"));
        Assert.Equal(int.MaxValue, store.GetInt("max"));
    }

    [Theory]
    [MemberData(nameof(OddKeys))]
    public void Odd_keys_and_texts_round_trip_unchanged(string kind, string key)
    {
        var store = Create(kind);
        // Shows that an odd key stays within its own entry: this one must survive both the writes
        // and the delete below.
        store.SetInt("guard", 11);

        store.SetInt(key, 77);
        // The key serves as its own text too, so the same awkward characters are tried as a stored
        // value.
        store.SetString(key, key);

        Assert.True(store.HasKey(key));
        Assert.Equal(77, store.GetInt(key));
        Assert.Equal(key, store.GetString(key));
        Assert.Equal(11, store.GetInt("guard"));

        store.DeleteKey(key);
        Assert.False(store.HasKey(key));
        Assert.True(store.HasKey("guard"));
    }
}

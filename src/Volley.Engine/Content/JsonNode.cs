/*
 * Reads content JSON so that a value of the wrong kind throws a ContentException naming its file
 * and its place, such as "children[0].scale". Parse and ReadFile refuse broken JSON and repeated
 * keys, then return a root node whose path is empty. From there the indexer, TryGet, Items and
 * Properties step down to child nodes with longer paths, and the As methods turn a node into a
 * value. An object node also notes the keys asked of it, so a caller reads the fields it knows
 * first and calls RejectUnreadKeys last.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Volley.Engine.Content;

/// <summary>
/// Reads content JSON with errors that name the file and the place in it.
/// </summary>
public readonly struct JsonNode
{
    private readonly JsonElement element;

    // The keys of an object node read so far: every copy of the node shares them, so the
    // loader can tell, once it has read what it knows, which keys it did not.
    private readonly HashSet<string>? readKeys;

    /// <summary>
    /// Each construction starts a new record of read keys, while copying a node shares it. Fetching
    /// the same child twice therefore gives two separate records, so read an object's fields and
    /// check for unread ones through one node.
    /// </summary>
    public JsonNode(string file, string path, JsonElement element)
    {
        File = file;
        Path = path;
        this.element = element;
        readKeys = element.ValueKind == JsonValueKind.Object ? new HashSet<string>(StringComparer.Ordinal) : null;
    }

    public string File { get; }
    public string Path { get; }
    public JsonElement Element => element;
    public JsonValueKind Kind => element.ValueKind;

    public ContentException Error(string problem) =>
        new(File, Path.Length == 0 ? problem : $"{Path}: {problem}");

    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static JsonNode Parse(string file, string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, ReadOptions);
            return Checked(file, doc);
        }
        catch (JsonException e)
        {
            throw new ContentException(file, $"not valid JSON (line {e.LineNumber + 1}): {FirstLine(e.Message)}");
        }
    }

    /// <summary>Reads UTF-8 JSON, as a content file holds it.</summary>
    public static JsonNode Parse(string file, ReadOnlyMemory<byte> utf8)
    {
        try
        {
            using var doc = JsonDocument.Parse(utf8, ReadOptions);
            return Checked(file, doc);
        }
        catch (JsonException e)
        {
            throw new ContentException(file, $"not valid JSON (line {e.LineNumber + 1}): {FirstLine(e.Message)}");
        }
    }

    private static JsonNode Checked(string file, JsonDocument doc)
    {
        RejectDuplicateKeys(file, "", doc.RootElement);
        // The callers dispose the document on return; the clone keeps the data readable after
        // that.
        return new JsonNode(file, "", doc.RootElement.Clone());
    }

    // JSON lets an object name a key twice and a reader keep either value: in content that is
    // always a slip (two values, one silently lost), so it is refused wherever it stands.
    private static void RejectDuplicateKeys(string file, string path, JsonElement element)
    {
        if (element.ValueKind == JsonValueKind.Object)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in element.EnumerateObject())
            {
                var at = path.Length == 0 ? p.Name : $"{path}.{p.Name}";
                // The path names the object holding the key: a second "x" in the third item of
                // "list" reads list[2]: the key "x" is given twice.
                if (!seen.Add(p.Name)) throw new ContentException(file, $"{(path.Length == 0 ? "" : path + ": ")}the key \"{p.Name}\" is given twice");
                RejectDuplicateKeys(file, at, p.Value);
            }
        }
        else if (element.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var v in element.EnumerateArray()) RejectDuplicateKeys(file, $"{path}[{i++}]", v);
        }
    }

    /// <summary>Reads and parses a content file (see <see cref="ContentFiles.Read"/> for what it takes).</summary>
    public static JsonNode ReadFile(string directory, string relative)
    {
        var bytes = ContentFiles.Read(directory, relative, ContentFiles.LargestJsonBytes);
        return Parse(ContentFiles.Shown(relative), bytes);
    }

    private static string FirstLine(string s)
    {
        int i = s.IndexOf('\n', StringComparison.Ordinal);
        return i < 0 ? s : s[..i];
    }

    private string Sub(string key) => Path.Length == 0 ? key : $"{Path}.{key}";

    /// <summary>
    /// Fails on the first key of this object that nothing has read: a misspelt or unknown
    /// field, named with <paramref name="what"/> ("Sprite", "an object").
    /// </summary>
    public void RejectUnreadKeys(string what)
    {
        // Covers this object's own keys; nested objects keep their own records and need their own
        // call. A node that is not an object has no record and passes.
        if (readKeys is null) return;
        foreach (var p in element.EnumerateObject())
            if (!readKeys.Contains(p.Name)) throw Error($"{what} has no field \"{p.Name}\"");
    }

    /// <summary>
    /// For a required key. A key set to null counts as present here, unlike in TryGet, and the node
    /// returned then fails in whichever As method reads it.
    /// </summary>
    [SuppressMessage("Design", "CA1065", Justification = "a content lookup reports the content's own fault, naming its file and field, like every other read of this reader")]
    public JsonNode this[string key]
    {
        get
        {
            if (element.ValueKind != JsonValueKind.Object) throw Error("expected an object");
            readKeys?.Add(key);
            if (!element.TryGetProperty(key, out var v)) throw Error($"missing \"{key}\"");
            return new JsonNode(File, Sub(key), v);
        }
    }

    /// <summary>
    /// For an optional key: absent, null and a node that is not an object give false without an
    /// error. The out node is then a default one with no file or path, so use it just when true
    /// comes back.
    /// </summary>
    public bool TryGet(string key, out JsonNode node)
    {
        // Noted before the lookup, so a field written as null still counts as known to
        // RejectUnreadKeys.
        readKeys?.Add(key);
        if (element.ValueKind == JsonValueKind.Object && element.TryGetProperty(key, out var v) && v.ValueKind != JsonValueKind.Null)
        {
            node = new JsonNode(File, Sub(key), v);
            return true;
        }
        node = default;
        return false;
    }

    /// <summary>
    /// Runs lazily: the kind check throws when the enumeration starts, not when Items is called.
    /// </summary>
    public IEnumerable<JsonNode> Items()
    {
        if (element.ValueKind != JsonValueKind.Array) throw Error("expected an array");
        int i = 0;
        foreach (var v in element.EnumerateArray())
        {
            yield return new JsonNode(File, $"{Path}[{i}]", v);
            i++;
        }
    }

    /// <summary>
    /// Lazy like Items, and a key is noted as its pair is handed out; a loop left early leaves the
    /// later keys unread.
    /// </summary>
    public IEnumerable<(string Key, JsonNode Value)> Properties()
    {
        if (element.ValueKind != JsonValueKind.Object) throw Error("expected an object");
        foreach (var p in element.EnumerateObject())
        {
            readKeys?.Add(p.Name);
            yield return (p.Name, new JsonNode(File, Sub(p.Name), p.Value));
        }
    }

    [SuppressMessage("Design", "CA1065", Justification = "a content lookup reports the content's own fault, naming its file and field, like every other read of this reader")]
    public int ArrayLength => element.ValueKind == JsonValueKind.Array ? element.GetArrayLength() : throw Error("expected an array");

    public string AsString()
    {
        if (element.ValueKind != JsonValueKind.String) throw Error("expected a text");
        return element.GetString()!;
    }

    /// <summary>
    /// The largest size a content number may have: beyond it a float no longer holds every whole
    /// number, and nothing in a scene measures anywhere near it.
    /// </summary>
    public const float LargestNumber = 16_777_216f;

    public float AsFloat()
    {
        // The finite test matters because a literal too large for a float, such as 1e40, can parse
        // as infinity instead of failing.
        if (element.ValueKind != JsonValueKind.Number || !element.TryGetSingle(out var f) || !float.IsFinite(f))
            throw Error("expected a number");
        if (MathF.Abs(f) > LargestNumber) throw Error(OutOfRange);
        return f;
    }

    private static readonly string OutOfRange =
        $"a number from -{LargestNumber.ToString(CultureInfo.InvariantCulture)} to {LargestNumber.ToString(CultureInfo.InvariantCulture)} was expected";

    /// <summary>
    /// Refuses fractions and values outside the 32-bit range; 1.0 is refused too, being written
    /// with a decimal point. LargestNumber does not apply here.
    /// </summary>
    public int AsInt()
    {
        if (element.ValueKind != JsonValueKind.Number || !element.TryGetInt32(out var i)) throw Error("expected a whole number");
        return i;
    }

    public bool AsBool()
    {
        return element.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error("expected true or false"),
        };
    }

    public Vector2 AsVector2()
    {
        var a = Floats(2, 2);
        return new Vector2(a[0], a[1]);
    }

    /// <summary>
    /// Two numbers leave z at 0, so [3, 4] gives (3, 4, 0); a scale needs 1 there, which
    /// ObjectDescription puts in itself.
    /// </summary>
    public Vector3 AsVector3()
    {
        var a = Floats(2, 3);
        return new Vector3(a[0], a[1], a.Length > 2 ? a[2] : 0f);
    }

    private float[] Floats(int min, int max)
    {
        if (element.ValueKind != JsonValueKind.Array) throw Error($"expected an array of {min} to {max} numbers");
        int n = element.GetArrayLength();
        if (n < min || n > max) throw Error($"expected {min} to {max} numbers, found {n}");
        var r = new float[n];
        int i = 0;
        foreach (var v in element.EnumerateArray())
        {
            // A node is built just for a failing item, so the error can point at it, as in
            // position[1].
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out r[i]) || !float.IsFinite(r[i]))
                throw new JsonNode(File, $"{Path}[{i}]", v).Error("expected a number");
            if (MathF.Abs(r[i]) > LargestNumber) throw new JsonNode(File, $"{Path}[{i}]", v).Error(OutOfRange);
            i++;
        }
        return r;
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA" or [r, g, b(, a)] with channels from 0 to 1.</summary>
    public Color AsColor()
    {
        if (element.ValueKind == JsonValueKind.String)
        {
            try
            {
                return Color.FromHex(element.GetString()!);
            }
            catch (FormatException e)
            {
                throw Error(e.Message);
            }
        }
        // Other kinds fall through to Floats, which refuses what is not an array; with three
        // channels alpha is 1, opaque.
        var a = Floats(3, 4);
        return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f);
    }

    public T AsEnum<T>() where T : struct, Enum
    {
        var s = AsString();
        // TryParse also takes digits: where the values run from 0 to 2, "7" parses, and IsDefined
        // is what refuses it.
        if (System.Enum.TryParse<T>(s, ignoreCase: false, out var v) && System.Enum.IsDefined(v)) return v;
        throw Error($"\"{s}\" is not one of {string.Join(", ", System.Enum.GetNames<T>())}");
    }

    /// <summary>
    /// These lookups use the fallback for an absent or null key alone; a value of the wrong kind
    /// still throws, so "5" in quotes fails in Float.
    /// </summary>
    public float Float(string key, float fallback) => TryGet(key, out var n) ? n.AsFloat() : fallback;
    public int Int(string key, int fallback) => TryGet(key, out var n) ? n.AsInt() : fallback;
    public bool Bool(string key, bool fallback) => TryGet(key, out var n) ? n.AsBool() : fallback;
    public string Str(string key, string fallback) => TryGet(key, out var n) ? n.AsString() : fallback;
    public string? StrOrNull(string key) => TryGet(key, out var n) ? n.AsString() : null;
    public Vector2 Vec2(string key, Vector2 fallback) => TryGet(key, out var n) ? n.AsVector2() : fallback;
    public Vector3 Vec3(string key, Vector3 fallback) => TryGet(key, out var n) ? n.AsVector3() : fallback;
    public Color Col(string key, Color fallback) => TryGet(key, out var n) ? n.AsColor() : fallback;
    public T Enum<T>(string key, T fallback) where T : struct, System.Enum => TryGet(key, out var n) ? n.AsEnum<T>() : fallback;

    public override string ToString() => element.ToString();

    /// <summary>
    /// Keeps the point as decimal separator whatever the culture: 0.5 gives "0.5", not "0,5".
    /// </summary>
    internal static string Invariant(float f) => f.ToString(CultureInfo.InvariantCulture);
}

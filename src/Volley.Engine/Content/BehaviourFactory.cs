/*
 * Turns a "Behaviour" node of content into an action that adds the configured component to an
 * object being built. Parse finds the class by name, checks the node's fields against it by
 * reflection and returns the action, so a bad class, member, type or reference form fails before
 * any object is built. Each field becomes a setter: a plain value is converted during parsing and
 * set when the action runs, while a reference is only checked for form and its lookup queued on
 * the context's Deferred list. That queue has to run after the objects it names exist; a missing
 * object or component is reported only then.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Volley.Engine.Audio;
using Volley.Engine.Rendering;

namespace Volley.Engine.Content;

/// <summary>
/// Game behaviours named in content: { "type": "Behaviour", "class": "GameController",
/// "fields": { "ballsCount": 3, "ballsContainer": "@Balls", "ballTemplate": "template:Ball",
/// "levels": ["template:Level0", …], "curve": "curve:EaseOut", "material": "material:Platform" } }.
/// Numbers, texts, switches, colours and vectors are set as the object is built; references
/// ("@" an object name, "template:", "material:", "clip:", "curve:") once the whole scene or
/// template copy exists, before any behaviour wakes. Only members marked
/// <see cref="AuthoredAttribute"/> can be set.
/// </summary>
internal sealed class BehaviourFactory
{
    private readonly Dictionary<string, Type> classes;

    /// <param name="assemblies">where the behaviour classes content names are looked up</param>
    public BehaviourFactory(IEnumerable<Assembly> assemblies)
    {
        // Keyed by the class name without its namespace, case-sensitive. Grouping keeps the first
        // class found when two share a name; without it ToDictionary would throw on the duplicate.
        classes = assemblies.SelectMany(a => a.GetTypes())
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract)
            .GroupBy(t => t.Name)
            .ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);
    }

    /// <summary>The class content names <paramref name="className"/>; null if there is none.</summary>
    public Type? ClassNamed(string className) => classes.GetValueOrDefault(className);

    public Action<GameObject, BuildContext> Parse(JsonNode c)
    {
        var className = c["class"].AsString();
        if (!classes.TryGetValue(className, out var type)) throw c["class"].Error($"no behaviour class \"{className}\"");
        var setters = new List<Action<Component, GameObject, BuildContext>>();
        if (c.TryGet("fields", out var fields))
            foreach (var (name, value) in fields.Properties())
                setters.Add(MakeSetter(type, name, value));
        bool enabled = c.Bool("enabled", true);
        // The returned action holds only parsed data and can run for many objects, making a new
        // component each time. CreateInstance needs the class to have a public parameterless
        // constructor.
        return (o, ctx) =>
        {
            var comp = (Component)Activator.CreateInstance(type)!;
            // Plain fields and the enabled switch are set before AddComponent, so the object never
            // receives a component still holding its defaults. Reference fields are still unset at
            // that point.
            foreach (var s in setters) s(comp, o, ctx);
            comp.Enabled = enabled;
            o.AddComponent(comp);
        };
    }

    private static Action<Component, GameObject, BuildContext> MakeSetter(Type type, string name, JsonNode value)
    {
        // Names match by exact case, and a field is tried before a property. Non-public and static
        // members are not found, so they read as "no field".
        var member = (MemberInfo?)type.GetField(name, BindingFlags.Public | BindingFlags.Instance)
                     ?? type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
        if (member is null) throw value.Error($"{type.Name} has no field \"{name}\"");
        if (!member.IsDefined(typeof(AuthoredAttribute), inherit: true))
            throw value.Error($"{type.Name}.{name} is not set from content (it is not marked [Authored])");
        // CanWrite is false only when there is no set accessor at all; a property with a private
        // setter passes and is set through reflection.
        if (member is PropertyInfo { CanWrite: false })
            throw value.Error($"{type.Name}.{name} cannot be set");
        var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        void Set(Component comp, object? v)
        {
            if (member is FieldInfo fi) fi.SetValue(comp, v);
            else ((PropertyInfo)member).SetValue(comp, v);
        }

        if (IsReferenceType(memberType))
        {
            var resolve = ParseReference(memberType, value);
            return (comp, o, ctx) => ctx.Deferred.Add(() => Set(comp, resolve(o, ctx)));
        }
        if (TryListElement(memberType, out var elem) && IsReferenceType(elem))
        {
            // The text of each item is checked now; the list itself is built inside the deferred
            // step, so each object gets its own.
            var items = value.Items().Select(v => ParseReference(elem, v)).ToList();
            return (comp, o, ctx) => ctx.Deferred.Add(() =>
            {
                var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elem))!;
                foreach (var r in items) list.Add(r(o, ctx));
                if (memberType.IsArray)
                {
                    var arr = Array.CreateInstance(elem, list.Count);
                    list.CopyTo(arr, 0);
                    Set(comp, arr);
                }
                else Set(comp, list);
            });
        }
        var plain = ParsePlain(memberType, value);
        return (comp, _, _) => Set(comp, plain);
    }

    /// <summary>
    /// Accepts only arrays and exactly List&lt;T&gt;, not its interfaces. On false, elem is just a
    /// filler and must not be used.
    /// </summary>
    private static bool TryListElement(Type t, out Type elem)
    {
        if (t.IsArray) { elem = t.GetElementType()!; return true; }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) { elem = t.GetGenericArguments()[0]; return true; }
        elem = typeof(object);
        return false;
    }

    /// <summary>
    /// Component matches any subclass too, so a field may ask for one particular behaviour; the
    /// other types must match exactly.
    /// </summary>
    private static bool IsReferenceType(Type t) =>
        t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t) || t == typeof(Template)
        || t == typeof(Material) || t == typeof(AudioClip) || t == typeof(Curve);

    private static object? ParsePlain(Type t, JsonNode v)
    {
        if (t == typeof(int)) return v.AsInt();
        if (t == typeof(long)) return (long)v.AsInt();
        if (t == typeof(float)) return v.AsFloat();
        if (t == typeof(bool)) return v.AsBool();
        if (t == typeof(string)) return v.AsString();
        if (t == typeof(Color)) return v.AsColor();
        if (t == typeof(Vector2)) return v.AsVector2();
        if (t == typeof(Vector3)) return v.AsVector3();
        if (t.IsEnum)
        {
            var s = v.AsString();
            if (Enum.TryParse(t, s, false, out var e)) return e;
            throw v.Error($"\"{s}\" is not a {t.Name}");
        }
        if (TryListElement(t, out var elem))
        {
            // Recursion lets lists nest: for int[][], [[1,2],[3]] gives two arrays of lengths 2
            // and 1. A nested list of references ends at the error below, since references are
            // deferred only one list deep.
            var items = v.Items().Select(i => ParsePlain(elem, i)).ToList();
            if (t.IsArray)
            {
                var arr = Array.CreateInstance(elem, items.Count);
                for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
                return arr;
            }
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var i in items) list.Add(i);
            return list;
        }
        throw v.Error($"a field of type {t.Name} cannot be authored");
    }

    /// <summary>
    /// Checks the prefix now and returns the lookup for later: "template:Ball" on a Template member
    /// yields a lookup of "Ball". JSON null gives a lookup that returns null, clearing the member.
    /// </summary>
    private static Func<GameObject, BuildContext, object?> ParseReference(Type t, JsonNode v)
    {
        if (v.Kind == System.Text.Json.JsonValueKind.Null) return (_, _) => null;
        var s = v.AsString();
        if (t == typeof(Template))
        {
            if (!s.StartsWith("template:", StringComparison.Ordinal)) throw v.Error("a template reads \"template:Name\"");
            var name = s["template:".Length..];
            return (_, ctx) => ctx.Library.GetTemplate(name, v.File);
        }
        if (t == typeof(Material))
        {
            if (!s.StartsWith("material:", StringComparison.Ordinal)) throw v.Error("a material reads \"material:Name\"");
            var name = s["material:".Length..];
            var namedIn = v.File;
            return (_, ctx) => ctx.Library.SharedMaterial(name, namedIn);
        }
        if (t == typeof(AudioClip))
        {
            if (!s.StartsWith("clip:", StringComparison.Ordinal)) throw v.Error("a sound reads \"clip:Name\"");
            var name = s["clip:".Length..];
            return (_, ctx) => ctx.Library.Clip(name);
        }
        if (t == typeof(Curve))
        {
            if (!s.StartsWith("curve:", StringComparison.Ordinal)) throw v.Error("a curve reads \"curve:Name\"");
            var name = s["curve:".Length..];
            return (_, ctx) => ctx.Library.GetCurve(name, v.File);
        }
        if (!s.StartsWith('@')) throw v.Error("an object reference reads \"@Name\"");
        var objName = s[1..];
        var file = v.File;
        var path = v.Path;
        return (o, ctx) =>
        {
            var target = Resolve(ctx, objName, o) ?? throw new ContentException(file, $"{path}: no object named \"{objName}\"");
            if (t == typeof(GameObject)) return target;
            // The first component that is of the type or derives from it wins, in the object's
            // component order.
            foreach (var comp in target.Components)
                if (t.IsInstanceOfType(comp)) return comp;
            throw new ContentException(file, $"{path}: \"{objName}\" has no {t.Name}");
        };
    }

    /// <summary>
    /// "Name" is the nearest object of that name (see <see cref="BuildContext.FindByName"/>);
    /// "A/B" is the object B under A, for a name that more than one object carries.
    /// </summary>
    private static GameObject? Resolve(BuildContext ctx, string reference, GameObject scope)
    {
        // For "Panel/Row/Label" the slash is at 5: "Panel" is found from the scope, then "Row"
        // beneath it, then "Label" beneath that. A step that finds nothing gives null, which the
        // caller turns into a content error.
        int slash = reference.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0) return ctx.FindByName(reference, scope);
        var current = ctx.FindByName(reference[..slash], scope);
        foreach (var part in reference[(slash + 1)..].Split('/'))
        {
            if (current is null) return null;
            current = current.FindDescendant(part);
        }
        return current;
    }
}

using System.Reflection;
using System.Text.Json;

namespace Volley.Engine.Content;

/// <summary>
/// A button's action, "Object.Operation" with an optional argument: a public operation of a
/// behaviour on the object of that name. Every action in the content is bound when the content
/// loads, against the behaviours the content puts on objects of that name; an object no content
/// describes, an operation none of its behaviours has, or an argument that fits no form of the
/// operation stops the load naming the file and the button. A press then finds the object and
/// runs the operation bound.
/// </summary>
internal sealed class ButtonAction
{
    private readonly JsonNode actionNode;
    private readonly JsonElement? arg;
    private MethodInfo? method;
    private object?[]? args;

    public ButtonAction(string objectName, string operation, JsonElement? arg, JsonNode actionNode)
    {
        ObjectName = objectName;
        Operation = operation;
        this.arg = arg;
        this.actionNode = actionNode;
    }

    public string ObjectName { get; }
    public string Operation { get; }

    /// <summary>The operation the action runs, once bound.</summary>
    public MethodInfo? Method => method;

    /// <summary>
    /// Binds the action among the behaviour classes that content puts on objects named
    /// <see cref="ObjectName"/> (none when no object has that name). Throws <see cref="ContentException"/>.
    /// </summary>
    public void Bind(IReadOnlyList<Type>? classesOnObject)
    {
        string action = $"\"{ObjectName}.{Operation}\"";
        if (classesOnObject is null) throw actionNode.Error($"{action}: no object named \"{ObjectName}\"");
        MethodInfo? best = null;
        object?[]? bestArgs = null;
        int bestRank = int.MaxValue;
        bool named = false;
        foreach (var type in classesOnObject)
        {
            foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
            {
                if (m.Name != Operation || m.IsGenericMethodDefinition) continue;
                named = true;
                if (Fit(m.GetParameters(), out var values, out int rank) && rank < bestRank)
                    (best, bestArgs, bestRank) = (m, values, rank);
            }
        }
        if (!named)
        {
            throw actionNode.Error(classesOnObject.Count == 0
                ? $"{action}: \"{ObjectName}\" carries no behaviour"
                : $"{action}: no behaviour on \"{ObjectName}\" has an operation \"{Operation}\" (it carries {string.Join(", ", classesOnObject.Select(t => t.Name))})");
        }
        if (best is null)
        {
            string given = arg is { } a ? $"the argument {a.GetRawText()}" : "no argument";
            throw actionNode.Error($"{action}: no form of {Operation} takes {given}");
        }
        method = best;
        args = bestArgs;
    }

    /// <summary>What a press does: find the object and run the bound operation on its behaviour.</summary>
    public Action MakePress(Runtime runtime) => () =>
    {
        var m = method ?? throw new InvalidOperationException($"the action \"{ObjectName}.{Operation}\" was never bound");
        // The object a button acts on is named in content: it must be there.
        var target = runtime.MissingNames.Check(runtime.Find(ObjectName), ObjectName, null, null);
        if (target is null) return;
        foreach (var comp in target.Components)
        {
            if (!m.DeclaringType!.IsInstanceOfType(comp)) continue;
            m.Invoke(comp, args);
            return;
        }
        runtime.MissingNames.ReportLacking(ObjectName, m.DeclaringType!);
    };

    /// <summary>
    /// Whether the authored argument fits these parameters: none for no argument; one switch,
    /// whole number, number or text for an argument of that kind (a whole number fits an int
    /// before a float). The lower the rank, the closer the fit.
    /// </summary>
    private bool Fit(ParameterInfo[] ps, out object?[]? values, out int rank)
    {
        values = null;
        rank = 0;
        if (arg is not { } a) return ps.Length == 0;
        if (ps.Length != 1) return false;
        var t = ps[0].ParameterType;
        switch (a.ValueKind)
        {
            case JsonValueKind.True or JsonValueKind.False when t == typeof(bool):
                values = [a.GetBoolean()];
                return true;
            case JsonValueKind.Number when t == typeof(int) && a.TryGetInt32(out int i):
                values = [i];
                return true;
            case JsonValueKind.Number when t == typeof(float) && a.TryGetSingle(out float f) && float.IsFinite(f):
                values = [f];
                rank = 1;
                return true;
            case JsonValueKind.String when t == typeof(string):
                values = [a.GetString()];
                return true;
            default:
                return false;
        }
    }
}

/*
 * Binds a button to a behaviour's method by name. Make returns a click handler that does its
 * lookup on the first click, so the target may be built after the button, and keeps the bound call
 * for later clicks.
 */
using System.Reflection;

namespace Volley.Engine.Content;

/// <summary>Button actions: "Object.Operation" runs a public operation of a behaviour on that object.</summary>
internal static class ButtonActions
{
    public static Action Make(Runtime runtime, string objectName, string method, System.Text.Json.JsonElement? arg)
    {
        Action? bound = null;
        return () =>
        {
            // Only a successful binding is kept; after a miss, the next click searches again.
            if (bound is null)
            {
                // The object a button acts on is named in content: it must be there.
                var target = runtime.MissingNames.Check(runtime.Find(objectName), objectName, null, null);
                if (target is null) return;
                bound = Bind(target, method, arg);
                if (bound is null) return;
            }
            bound();
        };
    }

    private static Action? Bind(GameObject target, string method, System.Text.Json.JsonElement? arg)
    {
        // The first fitting method wins, in component order. Without an argument only a
        // parameterless method fits; with one, only a method of one parameter.
        foreach (var comp in target.Components)
        {
            foreach (var m in comp.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
            {
                if (m.Name != method) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0 && arg is null) return () => m.Invoke(comp, null);
                if (ps.Length == 1 && arg is { } a)
                {
                    object? value = ps[0].ParameterType == typeof(bool) ? a.GetBoolean()
                        : ps[0].ParameterType == typeof(int) ? a.GetInt32()
                        : ps[0].ParameterType == typeof(float) ? a.GetSingle()
                        : ps[0].ParameterType == typeof(string) ? a.GetString()
                        : null;
                    // The parameter type is none of the four supported, or the text is null: try
                    // the next overload.
                    if (value is null) continue;
                    return () => m.Invoke(comp, [value]);
                }
            }
        }
        return null;
    }
}

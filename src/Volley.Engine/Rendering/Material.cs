namespace Volley.Engine.Rendering;

/// <summary>
/// How a mesh is shaded: a main colour and named colour properties. The "Gradient" shader
/// shades from "_ColorLow" at the mesh's bottom to "_ColorHigh" at its top.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);

    public Material(string shader = "Unlit") => Shader = shader;

    public string Shader { get; set; }
    public Color Color { get; set; } = Color.White;

    public void SetColor(string property, Color value) => colors[property] = value;
    public Color GetColor(string property) => colors.TryGetValue(property, out var c) ? c : Color.White;
    public bool HasColor(string property) => colors.ContainsKey(property);

    public Material Clone()
    {
        var m = new Material(Shader) { Color = Color };
        foreach (var kv in colors) m.colors[kv.Key] = kv.Value;
        return m;
    }
}

using Volley.Engine;
using Volley.Engine.Content;
using Volley.Engine.Rendering;

namespace Volley.Game;

/// <summary>
/// The zone's colour theme on the background and the platforms: each zone turns the hue 80
/// degrees further. The drifting cubes behind the field come with the background work.
/// </summary>
public sealed class MoveBackgroundObjects : Behaviour
{
    [Authored] public Material? backgroundMaterial;
    [Authored] public Material? backgroundObjectsMaterial;
    [Authored] public Material? platformMaterial;
    public Template? backgroundTemplate;
    public List<GameObject> backgroundCubes = [];
    public long counter;
    public int colorCounter;

    protected override void Start() => ApplyColor();

    /// <summary>Jumps to the theme of a zone, numbered from 1 as the player sees it.</summary>
    public void SetZoneColor(int zone)
    {
        colorCounter = 40 * (zone - 1);
        ApplyColor();
    }

    /// <summary>Blends to the next zone's theme over 40 frames.</summary>
    public void NextColor() => StartRoutine("NextColorRoutine", NextColorRoutine());

    private IEnumerator<Wait> NextColorRoutine()
    {
        for (int i = 0; i < 40; i++)
        {
            colorCounter++;
            ApplyColor();
            yield return default;
        }
    }

    public static Color ThemeColor(int count) => ColorRamps.HsvToColor((2 * count + 220) % 360, 0.35f, 0.18f);

    public static Color PlatformColor(int count) => ColorRamps.HsvToColor((2 * count + 240) % 360, 0.25f, 0.61f);

    private void ApplyColor()
    {
        var theme = ThemeColor(colorCounter);
        if (backgroundMaterial is not null) backgroundMaterial.Color = theme;
        if (backgroundObjectsMaterial is not null) backgroundObjectsMaterial.Color = theme;
        if (platformMaterial is not null) platformMaterial.Color = PlatformColor(colorCounter);
    }
}

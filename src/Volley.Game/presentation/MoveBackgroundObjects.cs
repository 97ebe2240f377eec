using System.Numerics;
using Volley.Engine;
using Volley.Engine.Content;
using Volley.Engine.Rendering;
using Volley.Game.Common;

namespace Volley.Game.Presentation;

/// <summary>
/// Behind the field, cubes drift upwards turning on themselves, a new one from below every 250
/// frames (with reduced motion the cubes in the air stand still and none comes from below); and the zone's colour theme on the background, its cubes and the platforms: each
/// zone turns the hue 80 degrees further, and a new zone blends to its theme over 40 frames.
/// </summary>
public sealed class MoveBackgroundObjects : Behaviour
{
    [Authored] public Material? backgroundMaterial;
    [Authored] public Material? backgroundObjectsMaterial;
    [Authored] public Material? platformMaterial;
    [Authored] public Template? backgroundTemplate;
    public List<GameObject> backgroundCubes = [];
    public long counter;
    public int colorCounter;

    /// <summary>Frames between two new cubes.</summary>
    public const int SpawnFrames = 250;

    /// <summary>Where new cubes come from, and the height past which a cube goes.</summary>
    public const float SpawnY = -14f, TopY = 15f;

    /// <summary>
    /// Spare cubes built with the scene. A cube lives at most 29 / 0.003 frames, so no more than
    /// 39 risen from below and the first eight are ever in the air together.
    /// </summary>
    public const int SpareCubes = 40;

    // Spare cubes, and cubes that have risen out of sight, wait here switched off under this
    // object until a new cube is wanted: steady play builds no objects.
    private readonly List<GameObject> parked = new(SpareCubes + 8);

    protected override void Start()
    {
        backgroundCubes = new List<GameObject>(SpareCubes + 8);
        if (backgroundTemplate is not null)
            for (int i = 0; i < SpareCubes; i++)
            {
                var spare = Runtime.Instantiate(backgroundTemplate, GameObject);
                spare.SetActive(false);
                parked.Add(spare);
            }
        var random = Runtime.Random;
        for (int cube = 0; cube < 8; cube++)
        {
            // Left or right of the field's middle, low or high, near or far.
            float x = cube % 2 == 0 ? random.Range(-14f, 1f) : random.Range(3f, 20f);
            int y = cube % 4 < 2 ? random.Range(-3, 0) : random.Range(2, 5);
            float z = cube < 4 ? 5f : 7f;
            PlaceCube(new Vector3(x, y, z));
        }
        ApplyColor();
    }

    // After the cubes have moved, so that a cube is gone in the very frame it rises past the top.
    protected override void LateUpdate()
    {
        if (counter % SpawnFrames == 0)
        {
            var random = Runtime.Random;
            var risen = PlaceCube(new Vector3(random.Range(-14f, 20f), SpawnY, random.Range(4.5f, 7f)));
            // With reduced motion a cube from below would stand out of sight for good: it is
            // handed out as ever, so its turn and drift are drawn and the game's random numbers
            // run on as they would, and parked again at once.
            if (risen is not null && CrossSceneData.MotionReduced)
            {
                backgroundCubes.RemoveAt(backgroundCubes.Count - 1);
                risen.SetActive(false);
                parked.Add(risen);
            }
        }
        for (int i = backgroundCubes.Count - 1; i >= 0; i--)
        {
            var cube = backgroundCubes[i];
            if (cube.Transform.Position.Y <= TopY) continue;
            backgroundCubes.RemoveAt(i);
            cube.SetActive(false);
            parked.Add(cube);
        }
        counter++;
    }

    /// <summary>Hands out a parked cube (or a new one) at a place; the cube, last in the air, or null with no template.</summary>
    private GameObject? PlaceCube(Vector3 position)
    {
        GameObject cube;
        if (parked.Count > 0)
        {
            cube = parked[^1];
            parked.RemoveAt(parked.Count - 1);
            cube.Transform.Position = position;
            cube.SetActive(true);
        }
        else if (backgroundTemplate is not null)
        {
            cube = Runtime.Instantiate(backgroundTemplate, GameObject);
            cube.Transform.Position = position;
        }
        else return null;
        backgroundCubes.Add(cube);
        return cube;
    }

    /// <summary>The background colour now on show.</summary>
    public Color ThemeInForce => backgroundMaterial?.Color ?? ThemeColor(colorCounter);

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
        // The bars beside a window too wide or too tall for the field take the theme's darkest colour.
        Runtime.Screen.BarColor = theme;
        if (backgroundMaterial is not null) backgroundMaterial.Color = theme;
        if (backgroundObjectsMaterial is not null) backgroundObjectsMaterial.Color = theme;
        if (platformMaterial is not null) platformMaterial.Color = PlatformColor(colorCounter);
    }
}

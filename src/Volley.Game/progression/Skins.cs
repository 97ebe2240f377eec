using Volley.Engine;
using Volley.Engine.Content;
using Volley.Engine.UI;
using Volley.Game.Common;
using Volley.Game.Presentation;

namespace Volley.Game.Progression;

/// <summary>
/// The cannon skins, on the skins screen ("CanvasRightContainer2"). Skin i unlocks at player
/// level i + 1; the screen covers the locked ones, marks the chosen one, and the chosen skin's
/// barrel picture and colours go onto the cannon in the field. A level newly reached (up to 24)
/// selects the skin it unlocked, and says so: "NEW CANNON!" flashes in as the scene starts,
/// like the banner of a completed mission. The screen is set up afresh with every game scene.
/// </summary>
public sealed class Skins : Behaviour
{
    public const int SkinCount = 24;

    /// <summary>Barrel pictures: picture 0 serves skins 0 and 1, picture k − 1 skin k.</summary>
    public const int PictureCount = 23;

    /// <summary>Pixels a touch travels before it scrolls a list on these screens.</summary>
    public const float DragThreshold = 7f;

    /// <summary>Frames from the scene's start to the "NEW CANNON!" notice, once every panel has taken its place.</summary>
    public const int NoticeDelayFrames = 30;

    /// <summary>The ball count's colour on its light plate.</summary>
    public static readonly Color BallCountColor = new(0.2f, 0.2f, 0.2f, 1f);

    private static readonly Color Skin0Back = new(0.91764706f, 1f, 0.9882353f, 1f);
    private static readonly Color Skin1Back = new(0.68235296f, 0.65882355f, 0.9843137f, 1f);
    private static readonly Color Skin1Top = new(0.7764706f, 0.72156864f, 1f, 1f);

    public int currentCannon;
    [Authored] public List<Template> cannonSprites = [];

    private CannonPaint? back;
    private CannonPaint? top;

    protected override void Start()
    {
        if (Required<EventSystem>("EventSystem") is { } events) events.PixelDragThreshold = DragThreshold;
        currentCannon = Store.GetInt(StoreKeys.CurrentCannon);
        int chosen = currentCannon;
        int level = CrossSceneData.theCrossSceneData?.GetLevel() ?? 1;
        if (Required<UiText>("CurrentLevelText") is { } levelText) levelText.Text = NumberText.Of(level);
        if (Store.GetInt(StoreKeys.LastLevel) < level && level <= SkinCount) currentCannon = Math.Min(SkinCount - 1, level - 1);
        Store.SetInt(StoreKeys.LastLevel, level);
        SetLocked(level);
        FillCells();
        Select(currentCannon);
        // The level chose another cannon than the player's: the player is told.
        if (currentCannon != chosen) StartRoutine("NewCannonRoutine", NewCannonRoutine());
    }

    private IEnumerator<Wait> NewCannonRoutine()
    {
        yield return Wait.Frames(NoticeDelayFrames);
        Required<CanvasTransitions>("NewCannon")?.FlashLeft();
    }

    /// <summary>Draws each skin's cannon in its cell of the screen ("SkinCannon" + n), while the field cannon still wears its authored colours.</summary>
    private void FillCells()
    {
        var stand = Optional("CannonStand");
        var top = Required("CannonTop");
        for (int skin = 0; skin < SkinCount; skin++)
        {
            int picture = PictureOf(skin);
            if (Required("SkinCannon" + NumberText.Of(skin + 1)) is not { } slot || picture >= cannonSprites.Count) continue;
            // The cell's own stand-in picture gives way to the real cannon.
            if (slot.GetComponent<UiImage>() is { } standIn) standIn.Enabled = false;
            var made = Instantiate(cannonSprites[picture]);
            made.SetActive(false);
            var (backTint, topTint) = TintsOf(skin);
            SkinPreview.Build(slot, made, stand, top, backTint, topTint);
            made.Destroy();
        }
    }

    /// <summary>Covers the skins above <paramref name="level"/>: their lock shows and swallows taps.</summary>
    public void SetLocked(int level)
    {
        for (int n = SkinCount; n >= level + 1; n--)
            if (Panel("Locked", n) is { } locked) locked.Show();
    }

    /// <summary>Chooses skin <paramref name="index"/>: marks it, stores it and dresses the cannon.</summary>
    public void Select(int index)
    {
        if (Panel("Selected", currentCannon + 1) is { } was) was.Alpha = 0f;
        currentCannon = index;
        if (Panel("Selected", index + 1) is { } mark) mark.Alpha = 1f;
        Store.SetInt(StoreKeys.CurrentCannon, currentCannon);
        ApplyToCannon(index);
        if (Required<UiText>("BallCountText") is { } count) count.Color = BallCountColor;
    }

    /// <summary>The barrel picture of a skin: 0 for skins 0 and 1, k − 1 for skin k, 22 for any other index.</summary>
    public static int PictureOf(int skin) => skin switch
    {
        0 or 1 => 0,
        >= 2 and < SkinCount => skin - 1,
        _ => PictureCount - 1,
    };

    /// <summary>The colours the skin lays over the barrel picture and the spinning top.</summary>
    public static (Color Back, Color Top) TintsOf(int skin) => skin switch
    {
        0 => (Skin0Back, Color.White),
        1 => (Skin1Back, Skin1Top),
        _ => (Color.White, Color.Clear),
    };

    private void ApplyToCannon(int skin)
    {
        var (backTint, topTint) = TintsOf(skin);
        if (Required("CannonBack") is { } cannonBack)
        {
            int picture = PictureOf(skin);
            back ??= CannonPaint.OfAuthored(cannonBack);
            if (back.Picture != picture && picture < cannonSprites.Count)
            {
                back.Discard();
                back = CannonPaint.Dress(cannonBack, cannonSprites[picture], picture, Runtime);
            }
            back.Tint(backTint);
        }
        if (Required("CannonTop") is { } cannonTop)
        {
            top ??= CannonPaint.Of(cannonTop);
            top.Tint(topTint);
        }
    }

    private Panel? Panel(string prefix, int n) =>
        n is >= 1 and <= SkinCount ? Required<Panel>(prefix + NumberText.Of(n)) : null;
}

using System.Numerics;
using Volley.Engine;
using Volley.Engine.Content;
using Volley.Engine.Services;
using Volley.Engine.UI;
using Volley.Game.Common;

namespace Volley.Game.Shell;

/// <summary>
/// The settings fan of the title screen. The gear opens it: the vibration, sound and
/// reduced-motion switches (and the privacy button, once a consent service asks for it) slide
/// out to the left of the gear while fading in, and the gear turns; the gear again folds them
/// back. The switches themselves are kept by the cross-scene data. A switch with nothing to
/// drive on this machine (vibration, with no vibration device) is not offered: the
/// reduced-motion switch takes its place, and the privacy button closes up to the sound switch.
/// </summary>
public sealed class SettingsMenu : Behaviour
{
    /// <summary>Frames of opening or closing, less one: steps i = 0 … 12.</summary>
    public const int Steps = 12;

    /// <summary>A step of the slide, as a fraction of the screen's height in pixels.</summary>
    public const float StepOfHeight = 0.011f;

    /// <summary>Degrees the gear turns at each step.</summary>
    public const float GearTurn = 7f;

    /// <summary>
    /// Canvas units between the places of the open fan (the first 130 left of the gear's
    /// centre), and what the row covers beyond the last switch's centre: its half width (48)
    /// and a clear gap. Two switches reach 324, three 454; the privacy button stands one place further.
    /// </summary>
    public const float PlaceSpacing = 130f, RowEnd = 64f;

    /// <summary>
    /// The places of the fan in order from the gear: how many steps of the slide each covers
    /// a frame. The switches take them in order, the privacy button last.
    /// </summary>
    private static readonly float[] PlaceSlides = [1f, 3f, 4f, 5f];

    [Authored] public string vibrateOn = "vibrate-on";
    [Authored] public string vibrateOff = "vibrate-off";
    [Authored] public string soundOn = "sound-on";
    [Authored] public string soundOff = "sound-off";
    [Authored] public string motionOn = "motion-on";
    [Authored] public string motionOff = "motion-off";

    /// <summary>The menu the fan belongs to: the fan is seen and takes touches only while it does.</summary>
    [Authored] public GameObject? menu;

    public GameObject? vibrateButton;
    public GameObject? soundButton;
    public GameObject? motionButton;
    public GameObject? gdprButton;
    public GameObject? settingsButton;
    public bool showing;
    public bool moving;
    public bool showGDPR;

    /// <summary>
    /// The fan opens down under the gear instead of left of it: on a narrow window the row
    /// would reach the zone arrows at the top middle and hide them.
    /// </summary>
    public bool opensDown;

    /// <summary>The buttons of the fan in the order of their places, the privacy button last; how many are offered.</summary>
    private readonly GameObject?[] fan = new GameObject?[4];
    private int fanCount;

    private UiRect? ownRect;
    private UiRect? nextZoneRect;

    private Panel? ownPanel;
    private Panel? menuPanel;

    private static CrossSceneData? Data => CrossSceneData.theCrossSceneData;

    protected override void Start()
    {
        vibrateButton = Optional("VibrateButton");
        soundButton = Optional("SoundButton");
        motionButton = Optional("MotionButton");
        gdprButton = Optional("GDPRButton");
        settingsButton = Optional("SettingsButton");
        LayOutFan(Runtime.Services.Haptics.HasDevice);
        SetIcon(vibrateButton, Data is not { vibrate: false } ? vibrateOn : vibrateOff);
        SetIcon(soundButton, Data is not { sound: false } ? soundOn : soundOff);
        SetIcon(motionButton, Data is { reduceMotion: true } ? motionOff : motionOn);
        ownPanel = GetComponent<Panel>();
        menuPanel = menu?.GetComponent<Panel>();
        ownRect = GetComponent<UiRect>();
        nextZoneRect = Optional<UiRect>("NextZoneButton");
        FollowMenu();
        FollowWindowShape();
    }

    protected override void LateUpdate()
    {
        FollowMenu();
        FollowWindowShape();
    }

    // The places, folded, are where the authored buttons wait in their order (vibration,
    // sound, reduced motion, privacy); the buttons offered take them in turn. Without a
    // vibration device the vibration switch is taken out of the fan (its stored value kept as
    // it is) and the reduced-motion switch waits and slides in its place, next to the gear,
    // with the sound switch where it always is.
    private void LayOutFan(bool vibration)
    {
        var places = new Vector3[PlaceSlides.Length];
        GameObject?[] authored = [vibrateButton, soundButton, motionButton, gdprButton];
        for (int i = 0; i < places.Length; i++) places[i] = authored[i]?.Transform.LocalPosition ?? Vector3.Zero;
        fanCount = 0;
        if (vibration)
        {
            fan[fanCount++] = vibrateButton;
            fan[fanCount++] = soundButton;
            fan[fanCount++] = motionButton;
        }
        else
        {
            vibrateButton?.SetActive(false);
            fan[fanCount++] = motionButton;
            fan[fanCount++] = soundButton;
        }
        fan[fanCount++] = gdprButton;
        for (int i = 0; i < fanCount; i++)
            if (fan[i] is { } button) button.Transform.LocalPosition = places[i];
    }

    // The privacy button stands last, and is in the fan only while it is offered.
    private bool InFan(int i) => fan[i] is not null && (fan[i] != gdprButton || showGDPR);

    // Whether the row would come within reach of the next-zone arrow on this window.
    private bool RowMeetsArrows()
    {
        if (ownRect is null || nextZoneRect is null) return false;
        var (gear, _) = ownRect.GetCanvasRect();
        var (arrow, arrowSize) = nextZoneRect.GetCanvasRect();
        int last = 0;
        for (int i = 0; i < fanCount; i++)
            if (InFan(i)) last = i + 1;
        float reach = PlaceSpacing * last + RowEnd;
        return gear.X - reach < arrow.X + MathF.Abs(arrowSize.X) / 2;
    }

    // Turns the fan between its row and its column as the window's shape asks. The switches
    // lie on one line through the gear, so swapping their two coordinates carries each one,
    // open or folded, to the same place on the other line. Never mid-slide.
    private void FollowWindowShape()
    {
        if (moving) return;
        bool down = RowMeetsArrows();
        if (down == opensDown) return;
        opensDown = down;
        for (int i = 0; i < fanCount; i++) Swap(fan[i]);
    }

    private static void Swap(GameObject? button)
    {
        if (button is null) return;
        var p = button.Transform.LocalPosition;
        button.Transform.LocalPosition = new Vector3(p.Y, p.X, p.Z);
    }

    // The gear comes and goes with the title menu, and goes for good with it.
    private void FollowMenu()
    {
        if (ownPanel is null || menu is null) return;
        bool there = !menu.IsDestroyed && !menu.IsDestroying && menuPanel is not null;
        ownPanel.Alpha = there ? menuPanel!.Alpha : 0f;
        ownPanel.TakesTouches = there && menuPanel!.TakesTouches;
    }

    /// <summary>Action of the gear: opens the fan, or closes it; ignored while it moves.</summary>
    public void Toggle()
    {
        if (moving) return;
        if (showing) StartRoutine("HideRoutine", HideRoutine());
        else StartRoutine("ShowRoutine", ShowRoutine());
    }

    /// <summary>Action of "VibrateButton".</summary>
    public void ToggleVibrate()
    {
        var data = Data;
        if (data is null) return;
        if (data.vibrate)
        {
            data.TurnOffVibrate();
            SetIcon(vibrateButton, vibrateOff);
        }
        else
        {
            data.TurnOnVibrate();
            SetIcon(vibrateButton, vibrateOn);
            // A sample of what is now switched on.
            Runtime.Services.Haptics.Impact(HapticImpact.Medium);
        }
    }

    /// <summary>Action of "SoundButton".</summary>
    public void ToggleSound()
    {
        var data = Data;
        if (data is null) return;
        if (data.sound)
        {
            data.TurnOffSound();
            SetIcon(soundButton, soundOff);
        }
        else
        {
            data.TurnOnSound();
            SetIcon(soundButton, soundOn);
            Optional("BounceSound")?.GetComponent<Sound>()?.Play();
        }
    }

    /// <summary>Action of "MotionButton": reduced motion (no camera shake shown, the background still) on or off.</summary>
    public void ToggleMotion()
    {
        var data = Data;
        if (data is null) return;
        if (data.reduceMotion)
        {
            data.TurnOffReduceMotion();
            SetIcon(motionButton, motionOn);
        }
        else
        {
            data.TurnOnReduceMotion();
            SetIcon(motionButton, motionOff);
        }
    }

    /// <summary>Whether the privacy button is offered, as the consent service says.</summary>
    public void GDPRCallback(bool show) => showGDPR = show;

    /// <summary>Action of "GDPRButton". No consent form of its own on the desktop.</summary>
    public void ShowGDPR() { }

    public void OnGDPRClosed() { }

    public void ShowGDPRBanner() { }

    public void ShowLeaderboard() { }

    private IEnumerator<Wait> ShowRoutine()
    {
        moving = true;
        if (showGDPR) Optional("TopMenu")?.GetComponent<Panel>()?.Hide();
        for (int i = 0; i <= Steps; i++)
        {
            // Worked out at every step: a resize mid-way must not change the canvas distance
            // the rest of the steps cover, so the fan still opens to its own places.
            float step = Runtime.Screen.Height * StepOfHeight;
            float alpha = Fade.In(i, Steps);
            for (int b = 0; b < fanCount; b++)
                if (InFan(b)) Slide(fan[b], -PlaceSlides[b] * step, alpha);
            settingsButton?.Transform.RotateLocal(new Vector3(0, 0, GearTurn));
            yield return default;
        }
        for (int b = 0; b < fanCount; b++)
            if (InFan(b)) SetTouches(fan[b], true);
        showing = true;
        moving = false;
    }

    private IEnumerator<Wait> HideRoutine()
    {
        moving = true;
        if (showGDPR) Optional("TopMenu")?.GetComponent<Panel>()?.Show();
        for (int b = 0; b < fanCount; b++)
            if (InFan(b)) SetTouches(fan[b], false);
        for (int i = 0; i <= Steps; i++)
        {
            float step = Runtime.Screen.Height * StepOfHeight;
            float alpha = Fade.Out(i, Steps);
            for (int b = 0; b < fanCount; b++)
                if (InFan(b)) Slide(fan[b], PlaceSlides[b] * step, alpha);
            settingsButton?.Transform.RotateLocal(new Vector3(0, 0, -GearTurn));
            yield return default;
        }
        moving = false;
        showing = false;
    }

    /// <summary>
    /// Moves a button by screen pixels, from where it stands, along the fan's line (sideways,
    /// or up and down when it opens down: a slide left there is a slide down), and sets its alpha.
    /// </summary>
    private void Slide(GameObject? button, float pixels, float alpha)
    {
        if (button is null) return;
        if (button.GetComponent<Panel>() is { } panel) panel.Alpha = alpha;
        float units = pixels / PixelsPerLocalUnit(button);
        button.Transform.LocalPosition += opensDown ? new Vector3(0, units, 0) : new Vector3(units, 0, 0);
    }

    // Pixels on the screen per unit of the button's local position: the canvas's scale times
    // the scale of everything between the canvas and the button.
    private static float PixelsPerLocalUnit(GameObject button)
    {
        float scale = button.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
        for (var p = button.Parent; p is not null && p.GetComponent<Canvas>() is null; p = p.Parent) scale *= p.Transform.LocalScale.X;
        return scale > 0f ? scale : 1f;
    }

    private static void SetTouches(GameObject? button, bool on)
    {
        if (button?.GetComponent<Panel>() is { } panel) panel.TakesTouches = on;
    }

    private static void SetIcon(GameObject? button, string icon)
    {
        if (button?.GetComponent<UiImage>() is { } image) image.Icon = icon;
    }
}

using Volley.Engine;
using Volley.Engine.Content;
using Volley.Engine.UI;

namespace Volley.Game.Screens;

/// <summary>
/// The hint under a list that says there is more of it below: seen only while there is. It
/// goes once the list has been scrolled to its end (or when the whole list fits), and comes
/// back when the list is scrolled up again.
/// </summary>
public sealed class MoreBelowHint : Behaviour
{
    /// <summary>Canvas units from the end within which the list counts as at its end.</summary>
    public const float AtEnd = 1f;

    /// <summary>The list the hint is about.</summary>
    [Authored] public GameObject? list;

    private UiScrollView? view;
    private Panel? panel;

    protected override void Start()
    {
        view = list?.GetComponent<UiScrollView>();
        panel = GetComponent<Panel>();
        Follow();
    }

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        if (view is null || panel is null) return;
        panel.Alpha = view.Scroll < view.MaxScroll - AtEnd ? 1f : 0f;
    }
}

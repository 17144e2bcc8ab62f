using System.Collections;
using System.Numerics;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Engine.Ui;
using Overcity.Game.Container;
using Overcity.Game.Player.Input;
using Overcity.Game.Player.Input.Controls;
using Overcity.Game.Presentation.Panels;

namespace Overcity.Content.Controls;

/// <summary>A view of the gallery's panel demo: a coloured panel placed by its kind, without a controller.</summary>
public sealed class GalleryView : BaseView
{
    public ViewType Kind;

    public override IUIController? GetCurrentController() => null;
    public override ViewType GetViewType() => Kind;
}

/// <summary>An outline that shows while its view has the focus.</summary>
public sealed class FocusOutline : Component, IFocusHandler
{
    public void OnFocus() => Object.SetActive(true);
    public void OnFocusLost() => Object.SetActive(false);
}

/// <summary>
/// The gallery's switches and its scripted demo: the stand-alone toggle (off at start, so the sticks raise), the
/// buttons that open and close each demo view, the hider toggle, and key T, which plays the demo through injected
/// pointers: a finger pushes the joystick to its rim up and to the right and holds it, another taps pop-ups 1 and 2.
/// </summary>
[PostResolveDependency(typeof(GalleryView))] // the views collect their focus handlers before the first opens
public sealed class ControlsGalleryDemo : Component, IPostResolved, IUIHider
{
    public const Key DemoKey = Key.T;
    /// <summary>Pointer ids of the demo's fingers, clear of the mouse's 0.</summary>
    public const int StickFinger = 11, TapFinger = 12;
    public const int PushFrames = 20;

    public UiToggle? StandaloneToggle;
    public UiToggle? HideToggle;
    public InputJoyStick? Stick;
    /// <summary>The demo views and the buttons that open and close them, in pairs.</summary>
    public List<GalleryView> Views = [];
    public List<UiButton> ViewButtons = [];
    /// <summary>The views open at start.</summary>
    public List<GalleryView> OpenAtStart = [];
    /// <summary>The buttons the demo taps, in order.</summary>
    public List<UiButton> DemoTaps = [];

    [Inject] private IInputManager inputManager = null!;
    [Inject] private IPanelManager panelManager = null!;

    private bool keyRegistered;

    public bool IsPlaying { get; private set; }

    public void PostResolved()
    {
        inputManager.SetStandaloneInputsStatus(false);
        if (StandaloneToggle is not null)
        {
            StandaloneToggle.SetIsOnWithoutNotify(false);
            StandaloneToggle.OnValueChanged.AddListener(inputManager.SetStandaloneInputsStatus);
        }
        HideToggle?.OnValueChanged.AddListener(hide =>
        {
            if (hide) panelManager.HideUI(this);
            else panelManager.UnhideUI(this);
        });
        for (int i = 0; i < Views.Count && i < ViewButtons.Count; i++)
        {
            var view = Views[i];
            ViewButtons[i].OnClick.AddListener(() =>
            {
                if (view.IsActive()) view.Close();
                else view.Open();
            });
        }
        foreach (var view in OpenAtStart) view.Open();
    }

    protected override void OnCreate()
    {
        var keys = DeveloperKeys.Of(Runtime);
        keys.Unregister(DemoKey);
        keys.Register(DemoKey, "controls demo", Play, () => IsPlaying);
        keyRegistered = true;
    }

    protected override void OnDestroyed()
    {
        if (keyRegistered) DeveloperKeys.Of(Runtime).Unregister(DemoKey);
    }

    public void Play()
    {
        if (IsPlaying || Stick is null) return;
        StartRoutine(Demo(Stick));
    }

    private IEnumerator Demo(InputJoyStick stick)
    {
        IsPlaying = true;
        var input = Runtime.Input;
        var centre = ScreenCentre(stick);
        var scale = stick.Object.AsUiRect()!.ScreenScale;
        // Past the rim on the diagonal: the thumb stops at the rim, both axes at about 0.707.
        var reach = Vector2.Normalize(new Vector2(1, -1)) * stick.MovementRange * 1.3f * scale;
        for (int i = 0; i <= PushFrames; i++)
        {
            input.SetPointer(new PointerSample(StickFinger, centre + reach * i / PushFrames, true));
            yield return null;
        }
        foreach (var button in DemoTaps)
        {
            input.SetPointer(new PointerSample(TapFinger, ScreenCentre(button), true));
            yield return null;
            yield return null;
            input.RemovePointer(TapFinger);
            yield return null;
            yield return null;
        }
        IsPlaying = false;
    }

    private static Vector2 ScreenCentre(Component c)
    {
        var rect = c.Object.AsUiRect()!;
        return rect.LocalToScreenPoint(rect.Rect.Center);
    }
}

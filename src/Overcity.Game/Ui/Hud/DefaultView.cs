using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Ui;
using Overcity.Game.Container;
using Overcity.Game.Player.Input.Controls;
using Overcity.Game.Presentation.Panels;

namespace Overcity.Game.Ui.Hud;

/// <summary>
/// The on-foot control panel: the move stick, the look pad with shoot, and buttons for aim, jump, sprint, kick and
/// interact, the right-hand group changing with what the player does (walking, swimming, ragdoll), and the crosshair.
/// </summary>
[Singleton]
public sealed class DefaultView : BaseView, IDefaultView
{
    public const string NoRightPanelError = "Not found right controll panel for type '{0}'.";

    /// <summary>One right-hand group of buttons and whether the sprint button goes with it.</summary>
    public sealed class RightControllPanel
    {
        public RightControllPanelType Type;
        public SceneObject Panel = null!;
        public bool SprintEnabled;
    }

    /// <summary>Authored.</summary>
    public DefaultUIController controller = null!;
    public List<RightControllPanel> rightPanels = [];
    public RightControllPanelType currentRightPanelType = RightControllPanelType.Walking;
    public InputButton sprintButton = null!;
    public InputButton kickButton = null!;
    public InputButton interactButton = null!;
    public SceneObject crosshair = null!;
    public Color normalButtonColor = new(0.08f, 0.1f, 0.14f, 0.75f);
    public Color disabledButtonColor = new(0.3f, 0.3f, 0.3f, 0.35f);
    /// <summary>How much wider the crosshair grows per unit of spread.</summary>
    public float crosshairScatterScale = 1f;

    public override IUIController? GetCurrentController() => controller;
    public override ViewType GetViewType() => ViewType.Content;

    public void ChangeRightContollPanel(RightControllPanelType type)
    {
        if (type == currentRightPanelType) return;
        var next = rightPanels.Find(p => p.Type == type) ?? throw new InvalidOperationException(string.Format(NoRightPanelError, type));
        rightPanels.Find(p => p.Type == currentRightPanelType)?.Panel.SetActive(false);
        next.Panel.SetActive(true);
        sprintButton.Object.SetActive(next.SprintEnabled);
        currentRightPanelType = type;
    }

    public void ToggleCrosshair(bool status) => crosshair.SetActive(status);

    public void SetSprintActive(bool isActive) => SetButtonActive(sprintButton, isActive);
    public void SetKickActive(bool isActive) => SetButtonActive(kickButton, isActive);
    public void SetInteractActive(bool isActive) => SetButtonActive(interactButton, isActive);

    /// <summary>The crosshair's spread: the mark grows with it.</summary>
    public void SetCrosshairScatter(float value)
    {
        if (crosshair.AsUiRect() is { } rect) rect.Scale = new System.Numerics.Vector2(1f + MathF.Max(0f, value) * crosshairScatterScale);
    }

    // A disabled button lets go of a press it holds, as a release.
    private void SetButtonActive(InputButton button, bool isActive)
    {
        if (button.Object.GetComponent<UiImage>() is { } image) image.Color = isActive ? normalButtonColor : disabledButtonColor;
        button.Enabled = isActive;
    }
}

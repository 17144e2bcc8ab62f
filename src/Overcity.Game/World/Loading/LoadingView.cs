using Overcity.Engine.Objects;
using Overcity.Engine.Ui;
using Overcity.Game.Container;
using Overcity.Game.Presentation.Localization;
using Overcity.Game.Presentation.Panels;

namespace Overcity.Game.World.Loading;

/// <summary>The full-screen loading screen; opened by the scene-loading service, closed by the player manager.</summary>
public interface ILoadingView : IView;

/// <summary>
/// Shows a progress figure that climbs on a fixed curve from 2 % towards 99 % (it does not measure the load),
/// a random hint and a random hint picture. The figure counts unscaled time: the game is held paused while a
/// location loads, and the bar must keep moving then.
/// </summary>
[Singleton]
[PostResolveDependency]
public sealed class LoadingView : Component, ILoadingView, IPostResolved
{
    public const string PercentagePostfix = "%";
    /// <summary>Seconds from opening until the figure reaches 99 %.</summary>
    public const float ProgressTime = 30f;
    public const int StartPercent = 2;
    public const int EndPercent = 99;
    /// <summary>How long the closed view stays up at 100 % before it hides.</summary>
    public const float HideDelay = 0.1f;

    public List<string> HintKeys = ["Hint1", "Hint2", "Hint3"];
    public UiSlider? LoadingSlder;
    public UiText? LoadingPercentText;
    public UiText? HintText;
    public List<SceneObject> HintPanels = [];

    [Inject] private ILocalizationManager localizationManager = null!;

    private bool isOpened;
    private int displayedValue;
    private float progressTimer;
    private float hideCountdown = -1f;
    // Cached texts of 0..100 %, so the per-frame update does not format strings.
    private static readonly string[] PercentTexts = BuildPercentTexts();

    public int DisplayedValue => displayedValue;

    public void PostResolved()
    {
        // Start hidden: the view's object goes out at the next frame, once every bean is set up.
        hideCountdown = 0f;
    }

    public void Open()
    {
        if (!isOpened)
        {
            displayedValue = StartPercent;
            progressTimer = 0;
            hideCountdown = -1f;
            ShowPercent(displayedValue);
            ShowRandomHint();
            Object.SetActive(true);
        }
        isOpened = true;
    }

    public void Close()
    {
        isOpened = false;
        ShowPercent(100);
        hideCountdown = HideDelay;
        foreach (var panel in HintPanels) panel.SetActive(false);
    }

    protected override void OnFrame()
    {
        float dt = Runtime.Clock.UnscaledFrameDelta;
        if (isOpened)
        {
            displayedValue = (int)float.Lerp(displayedValue, EndPercent, Math.Clamp(progressTimer / ProgressTime, 0f, 1f));
            ShowPercent(displayedValue);
            progressTimer += dt;
        }
        else if (hideCountdown >= 0f)
        {
            if (hideCountdown <= 0f)
            {
                hideCountdown = -1f;
                Object.SetActive(false);
                return;
            }
            hideCountdown -= dt;
            if (hideCountdown < 0f) hideCountdown = 0f;
        }
    }

    private void ShowPercent(int percent)
    {
        if (LoadingSlder is not null) LoadingSlder.Value = percent;
        if (LoadingPercentText is not null) LoadingPercentText.Text = PercentTexts[Math.Clamp(percent, 0, 100)];
    }

    private void ShowRandomHint()
    {
        if (HintKeys.Count > 0 && HintText is not null)
            HintText.Text = localizationManager.Translate(HintKeys[Runtime.Random.Next(HintKeys.Count)]);
        if (HintPanels.Count > 0) HintPanels[Runtime.Random.Next(HintPanels.Count)].SetActive(true);
    }

    private static string[] BuildPercentTexts()
    {
        var texts = new string[101];
        for (int i = 0; i <= 100; i++) texts[i] = i + PercentagePostfix;
        return texts;
    }

    public void OnFocus() { }
    public void OnFocusLost() { }
    public IUIController? GetCurrentController() => null;
    public SceneObject? GetGameObject() => Object;
    public ViewType GetViewType() => ViewType.Content;
    public bool IsOverlapFocus() => true;
    public bool IsActive() => isOpened;
}

using Overcity.Engine.Objects;
using Overcity.Engine.Storage;
using Overcity.Engine.Ui;
using Overcity.Game.Core.Utilities;

namespace Overcity.Game.Presentation.StartScreen;

/// <summary>
/// The start scene's privacy screen: at creation an acceptance already stored goes straight on to the menu; otherwise
/// the player reads the policy in the browser, accepts (stored, then the menu) or closes the game. A plain component,
/// not a bean: it lives and acts only in the start scene.
/// </summary>
public sealed class PrivacyPolicyManager : Component
{
    public const string DefaultPolicyHost = "https://overcity.example";
    public const string PolicyPath = "/privacy-policy/";

    public string privacyPolicyAcceptedKey = Prefs.AcceptedKey;
    public string mainSceneName = "Menu";
    /// <summary>Authored: the maker's site (https, no path); the policy page is always its <see cref="PolicyPath"/>.</summary>
    public string policyHost = DefaultPolicyHost;
    /// <summary>Authored, optional: bound to the three operations below at creation.</summary>
    public UiButton? showPolicyButton;
    public UiButton? acceptButton;
    public UiButton? closeButton;

    public string policyLink => policyHost.TrimEnd('/') + PolicyPath;

    protected override void OnCreate()
    {
        showPolicyButton?.OnClick.AddListener(ShowPrivatePolicyClicked);
        acceptButton?.OnClick.AddListener(AcceptButtonClicked);
        closeButton?.OnClick.AddListener(CloseButtonClicked);
        if (Prefs.GetBool(Runtime.Storage, privacyPolicyAcceptedKey)) LoadMainScene();
    }

    /// <summary>A browser that cannot be started is a warning; the screen stays.</summary>
    public void ShowPrivatePolicyClicked() => Runtime.Browser.Open(policyLink);

    public void AcceptButtonClicked()
    {
        Prefs.SetBool(Runtime.Storage, privacyPolicyAcceptedKey, true);
        LoadMainScene();
    }

    /// <summary>The desktop has no background to go to: the game quits, and the quit handlers run the emergency save.</summary>
    public void CloseButtonClicked() => ZelqorUtils.ApplicationQuit();

    public void LoadMainScene() => Runtime.Scenes.LoadAsync(mainSceneName);

    /// <summary>
    /// The acceptance's one stored form, shared with the pop-up form: the text "1" (accepted) or "0" in the engine's store,
    /// written to disk at once in the background. Anything but "1" (missing, "0", garbage) is not accepted.
    /// </summary>
    public static class Prefs
    {
        public const string AcceptedKey = "PrivacyPolicyAcceptedKey";

        public static bool GetBool(KeyValueStore store, string key) => store.HasKey(key) && store.GetString(key) == "1";

        public static void SetBool(KeyValueStore store, string key, bool state)
        {
            store.SetString(key, state ? "1" : "0");
            store.FlushInBackground();
        }
    }
}

using Overcity.Game.Presentation.Panels;

namespace Overcity.Game.Presentation.StartScreen;

/// <summary>The pop-up form of the privacy screen, for the menus.</summary>
public interface IPrivacyPolicyView : IView;

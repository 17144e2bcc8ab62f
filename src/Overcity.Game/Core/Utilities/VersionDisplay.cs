using Overcity.Engine.Objects;
using Overcity.Engine.Ui;
using Overcity.Game.Container;

namespace Overcity.Game.Core.Utilities;

/// <summary>Shows the build's version text in an authored label (the menu's corner, the settings screen).</summary>
public sealed class VersionDisplay : Component, IBean, IPostResolved
{
    /// <summary>Authored; may be empty, and then nothing is shown.</summary>
    public UiText? versionLabel;
    /// <summary>Authored reference to the build's version asset.</summary>
    public BuildVersion? buildVersion;

    public void PostResolved()
    {
        if (versionLabel is null) return;
        versionLabel.Text = buildVersion?.version ?? "";
    }
}

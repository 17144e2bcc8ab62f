using Overcity.Engine.Objects;
using Overcity.Game.Container;

namespace Overcity.Game.Services.Ads;

/// <summary>Full-screen adverts as far as play relies on them.</summary>
public interface IAdsManager : IBean
{
    bool IsInterstitialReady();
    /// <summary>Shows one when the service allows it.</summary>
    void ShowInterstitial();
}

/// <summary>Stands in for the adverts until they exist: none is ever ready.</summary>
[Singleton]
public sealed class StandInAdsManager : Component, IAdsManager
{
    public bool IsInterstitialReady() => false;
    public void ShowInterstitial() { }
}

using System.Runtime.CompilerServices;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>Creates the application's ad service and reads the build's ad unit overrides.</summary>
public static class AdsSetup
{
    private static readonly ConditionalWeakTable<GameHost, SdkAdsService> Services = new();

    /// <summary>Name of the text resource whose key=value lines override the configured ad units.</summary>
    public const string OverrideResource = "AdsConfig";

    /// <summary>
    /// The ad service of a run: the SDK-backed service over the game's own ad layer, with the configured
    /// units (the defaults when null) after the build's overrides. <see cref="AdsMode.None"/> gives the same
    /// service over a layer that never has an ad. The service lives for the run: asked again for the same
    /// host (after a restart of the application's state) with the same mode and units, the same service is
    /// returned, so the SDK starts once and a loaded ad is kept.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="host"/> is null.</exception>
    public static SdkAdsService Create(GameHost host, AdsMode mode = AdsMode.Card, AdUnitIds? configured = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        var ids = (configured ?? new AdUnitIds()).WithBuildOverrides(host.Resources);
        bool fill = mode != AdsMode.None;
        lock (Services)
        {
            if (Services.TryGetValue(host, out var existing) && existing.UnitIds == ids && existing.Sdk is HouseAdSdk { } sdk && sdk.Fill == fill)
            {
                return existing;
            }

            var service = new SdkAdsService(new HouseAdSdk(host, fill), ids, host);
            Services.AddOrUpdate(host, service);
            return service;
        }
    }

    /// <summary>
    /// <paramref name="ids"/> after the "AdsConfig" text resource of <paramref name="resources"/>
    /// (<see cref="ResourceFiles.Default"/> when null); unchanged when the resource is absent or unreadable.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="ids"/> is null.</exception>
    public static AdUnitIds WithBuildOverrides(this AdUnitIds ids, ResourceFiles? resources = null)
    {
        ArgumentNullException.ThrowIfNull(ids);
        string? text;
        try
        {
            text = (resources ?? ResourceFiles.Default).LoadText(OverrideResource);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Warning("BlockQuorvel: the ad unit overrides are unreadable: " + ex.Message);
            text = null;
        }

        return ids.WithOverrides(text);
    }
}

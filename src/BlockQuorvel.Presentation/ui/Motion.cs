using System.Runtime.CompilerServices;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>
/// "Reduce motion" for one host: when on, nothing shakes, floats, bounces or overshoots (pops become fades),
/// clear flashes are shorter and softer and bursts have fewer particles, while every result is still shown.
/// The animations ask through the node they move; the setting is applied at once (an animation under way keeps
/// the curve it started with).
/// </summary>
public static class Motion
{
    /// <summary>The share of particles a burst keeps with reduced motion.</summary>
    public const int ParticleDivisor = 4;

    /// <summary>How much of its length a clear flash keeps with reduced motion.</summary>
    public const float FlashLengthShare = 0.5f;

    /// <summary>The strongest opacity of a clear flash with reduced motion.</summary>
    public const float FlashPeakAlpha = 0.6f;

    private static readonly ConditionalWeakTable<GameHost, StrongBox<bool>> Reduced = new();

    /// <summary>Whether motion is reduced in <paramref name="host"/> (false for none).</summary>
    public static bool IsReduced(GameHost? host) => host is not null && Reduced.TryGetValue(host, out var box) && box.Value;

    /// <summary>Whether motion is reduced where <paramref name="node"/> lives.</summary>
    public static bool IsReduced(Node? node) => node is { IsDestroyed: false } && IsReduced(node.Host);

    /// <summary>Turns reduced motion on or off for <paramref name="host"/>.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="host"/> is null.</exception>
    public static void SetReduced(GameHost host, bool reduced)
    {
        ArgumentNullException.ThrowIfNull(host);
        Reduced.GetValue(host, static _ => new StrongBox<bool>()).Value = reduced;
    }

    /// <summary><see cref="Ease.OutBack"/>, or the gentle <see cref="Ease.OutCubic"/> when motion is reduced.</summary>
    public static float OutBack(GameHost? host, float t) => IsReduced(host) ? Ease.OutCubic(t) : Ease.OutBack(t);

    /// <summary><see cref="Ease.OutElastic"/>, or <see cref="Ease.OutCubic"/> when motion is reduced.</summary>
    public static float OutElastic(GameHost? host, float t) => IsReduced(host) ? Ease.OutCubic(t) : Ease.OutElastic(t);
}

using Quorvel.Engine.Scenes;

namespace Quorvel.Game.Analytics;

/// <summary>An install attribution: where the install came from.</summary>
public sealed record InstallAttribution(string Network, string Campaign, string AdGroup, string Creative);

/// <summary>
/// The attribution service's component. Desktop installs come from no ad network, so there is no
/// attribution to read and <see cref="Attribution"/> stays empty.
/// </summary>
public sealed class AttributionService : Component
{
    /// <summary>The install attribution, or null while it is not known (always, on the desktop).</summary>
    public InstallAttribution? Attribution { get; set; }
}

/// <summary>The object that carries the analytics service inside the scene.</summary>
public sealed class ThinkingAnalyticsComponent : Component
{
    public AnalyticsService? Service { get; set; }
}

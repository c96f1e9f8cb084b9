using Quorvel.Testing;

namespace Quorvel.Engine.Tests.Support;

/// <summary>A fact that is reported as skipped, with the reason, when nginx is not installed here.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute() => Skip = NginxAttributes.SkipReason;
}

/// <summary>A theory that is reported as skipped, with the reason, when nginx is not installed here.</summary>
public sealed class NginxTheoryAttribute : TheoryAttribute
{
    public NginxTheoryAttribute() => Skip = NginxAttributes.SkipReason;
}

internal static class NginxAttributes
{
    public static string? SkipReason => NginxServer.Locate() == null
        ? "nginx is not installed on this machine (apt-get install -y nginx); the nginx tests need it."
        : null;
}

namespace Quorvel.Game.Tests.Resources;

/// <summary>A fact that is reported as skipped, with the reason, when nginx is not installed here.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (NginxServer.Locate() == null)
        {
            Skip = "nginx is not installed on this machine (apt-get install -y nginx); the nginx tests need it.";
        }
    }
}

/// <summary>A theory that is reported as skipped, with the reason, when nginx is not installed here.</summary>
public sealed class NginxTheoryAttribute : TheoryAttribute
{
    public NginxTheoryAttribute()
    {
        if (NginxServer.Locate() == null)
        {
            Skip = "nginx is not installed on this machine (apt-get install -y nginx); the nginx tests need it.";
        }
    }
}

/// <summary>One nginx per test class over a root folder the tests write into.</summary>
public sealed class NginxFixture : IDisposable
{
    private readonly Lazy<NginxServer> _server;

    /// <summary>Compressing text as a CDN would, so every buffered read goes through the decoder.</summary>
    public const string ServerConfig = "gzip on; gzip_types text/plain application/json; gzip_min_length 20; location / { }";

    public NginxFixture() => _server = new Lazy<NginxServer>(() => NginxServer.Start(Root.Path, ServerConfig));

    internal TempFolder Root { get; } = new();

    /// <summary>Started on first use, so a machine without nginx never tries.</summary>
    public NginxServer Server => _server.Value;

    public void Dispose()
    {
        if (_server.IsValueCreated)
        {
            _server.Value.Dispose();
        }

        Root.Dispose();
    }
}

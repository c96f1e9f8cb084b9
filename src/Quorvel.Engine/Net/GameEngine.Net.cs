using Quorvel.Engine.Net;

namespace Quorvel.Engine;

public sealed partial class GameEngine
{
    /// <summary>Web requests (http, https, file:// and plain paths); callbacks arrive on the main thread.</summary>
    public WebClient Web { get; private set; } = null!;

    partial void InitNet() => Web = new WebClient(Post);

    partial void DisposeNet() => Web.Dispose();
}

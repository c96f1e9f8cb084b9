using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;

namespace Quorvel.Engine;

public sealed partial class GameEngine
{
    /// <summary>The user interface: screen, canvases, layout, hit testing and the draw list.</summary>
    public UISystem UI { get; private set; } = null!;

    /// <summary>Screen size and safe area in pixels (the same object as <c>UI.Screen</c>).</summary>
    public Screen Screen => UI.Screen;

    /// <summary>Running tweens, stepped once per frame.</summary>
    public TweenRunner Tweens { get; private set; } = null!;

    partial void InitUI()
    {
        UI = new UISystem(this);
        Tweens = new TweenRunner();
        CreateInput();
    }

    partial void EndFrameUI()
    {
        Tweens.Update(Time.DeltaTime);
        UI.EndFrame();
    }
}

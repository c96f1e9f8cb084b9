using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;

namespace Quorvel.Game.Stage;

/// <summary>
/// Stage units per screen pixel on each axis, from the stage's rect and the window's size. The
/// performers' drop areas and the tray icons' hover points are in screen pixels, so both read it,
/// and read it again when the desktop window changes size.
/// </summary>
internal sealed class StageScale
{
    private RectTransform? _stage;
    private int _screenWidth;
    private int _screenHeight;

    public float X { get; private set; } = 1f;

    public float Y { get; private set; } = 1f;

    /// <summary>The stage rect's size in its own units (zero before <see cref="Attach"/>).</summary>
    public Vector2 StageSize => _stage?.Size ?? Vector2.Zero;

    public void Attach(RectTransform? stage)
    {
        _stage = stage;
        Read();
    }

    /// <summary>Reads the scale again when the window's size changed since the last read; true when it did.</summary>
    public bool FollowScreenSize()
    {
        Screen screen = GameEngine.Current.Screen;
        if (_stage == null || (screen.Width == _screenWidth && screen.Height == _screenHeight))
        {
            return false;
        }

        Read();
        return true;
    }

    private void Read()
    {
        Vector2 stage = StageSize;
        Screen screen = GameEngine.Current.Screen;
        X = stage.X / screen.Width;
        Y = stage.Y / screen.Height;
        _screenWidth = screen.Width;
        _screenHeight = screen.Height;
    }
}

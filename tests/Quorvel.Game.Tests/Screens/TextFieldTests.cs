using System.Numerics;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Input;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;
using Quorvel.Game.Screens;

namespace Quorvel.Game.Tests.Screens;

public sealed class TextFieldTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TextField _field;
    private readonly Text _text;

    public TextFieldTests()
    {
        Transform safeArea = FirstScene.BuildCanvases();
        SceneObject obj = SceneObject.CreateDetached("Field", isRect: true);
        obj.RectTransform!.SizeDelta = new Vector2(400, 60);
        obj.Transform.SetParent(safeArea, false);
        _text = obj.AddComponent<Text>();
        _field = obj.AddComponent<TextField>();
        _field.text = _text;
        _host.RunFrames(1);
    }

    public void Dispose() => _host.Dispose();

    // Each step is a frame's input: keys first, then what was typed.
    private void Frame(string typed = "", params Key[] keys)
    {
        foreach (Key key in keys)
        {
            _host.Engine.Input.QueueKey(key);
        }

        _host.Engine.Input.QueueText(typed);
        _host.RunFrames(1);
    }

    [Theory]
    // start text, keys pressed, then typed, expected value, expected caret
    [InlineData("mix", new[] { Key.Home }, "my ", "my mix", 3)]
    [InlineData("mix", new[] { Key.Left, Key.Left }, "a", "maix", 2)]
    [InlineData("mix", new[] { Key.Home, Key.Delete }, "", "ix", 0)]
    [InlineData("mix", new[] { Key.Left }, "\b", "mx", 1)]
    [InlineData("mix", new[] { Key.Home, Key.Right, Key.End }, "!", "mix!", 4)]
    [InlineData("mix", new[] { Key.End, Key.Delete, Key.Right }, "", "mix", 3)]
    [InlineData("mix", new[] { Key.Home, Key.Left }, "\b", "mix", 0)]
    // A surrogate pair (an emoji) is one character for the caret, Delete and Backspace.
    [InlineData("a\U0001F3B5b", new[] { Key.Left, Key.Left }, "", "a\U0001F3B5b", 1)]
    [InlineData("a\U0001F3B5b", new[] { Key.Home, Key.Right, Key.Delete }, "", "ab", 1)]
    [InlineData("a\U0001F3B5b", new[] { Key.Left }, "\b", "ab", 1)]
    public void TheCaretMovesAndEditsWhereThePlayerPutsIt(string start, Key[] keys, string typed, string expected, int caret)
    {
        _field.Value = start;
        _field.Focus();
        Frame(typed, keys);

        Assert.Equal(expected, _field.Value);
        Assert.Equal(caret, _field.Caret);
    }

    [Fact]
    public void ACaretInsideTheTextStaysDrawnWhereItStands()
    {
        _field.Value = "mix";
        _field.Focus();
        Frame("", Key.Left);

        // A whole blink period later it is still there, at its place, so the letters after it never jump.
        _host.RunSeconds(1.3);
        Assert.Equal("mi|x", _text.Content);

        _field.Blur();
        _host.RunFrames(1);
        Assert.Equal("mix", _text.Content);
    }
}

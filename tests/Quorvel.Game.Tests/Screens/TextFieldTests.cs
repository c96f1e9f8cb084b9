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

    [Theory]
    // where the caret stands (-1: at the end), what must show beside it, cut at the start, cut at the end
    [InlineData(-1, "WWW|", true, false)]
    [InlineData(0, "|My Mix", false, true)]
    [InlineData(8, "x W|W", false, true)]
    [InlineData(80, "W|", true, true)]
    public void ALongNameShowsThePartAroundTheCaretInsideTheField(int caret, string nearCaret, bool cutAtStart, bool cutAtEnd)
    {
        _field.maxLength = 200;
        _field.Value = "My Mix " + new string('W', 150);
        _field.Focus();
        if (caret >= 0)
        {
            Frame("", [Key.Home, .. Enumerable.Repeat(Key.Right, caret)]);
        }

        float Width(string s) => _host.Engine.UI.TextMeasurer.Measure(s, _text.Font, _text.FontSize, float.PositiveInfinity, 1f).X;
        Assert.True(Width(_text.Content) <= 400, $"\"{_text.Content}\" spills out of the 400-unit field");
        Assert.Contains(nearCaret, _text.Content);
        Assert.Equal(cutAtStart, _text.Content.StartsWith(LineFit.Ellipsis, StringComparison.Ordinal));
        Assert.Equal(cutAtEnd, _text.Content.EndsWith(LineFit.Ellipsis, StringComparison.Ordinal));

        // Not typing, the name shows from its start.
        _field.Blur();
        _host.RunFrames(1);
        Assert.StartsWith("My Mix W", _text.Content);
        Assert.EndsWith(LineFit.Ellipsis, _text.Content);
        Assert.True(Width(_text.Content) <= 400);
    }
}

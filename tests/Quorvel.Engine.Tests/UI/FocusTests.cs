/*
 * Tests how keyboard focus moves between buttons and how an open FocusScope takes over the
 * keyboard, the back key and outside presses. The class inherits UiFixture, so Root, Host and
 * Engine are its own members. Tests build buttons with MakeButton, send a key and one frame with
 * Key, then read the name of the focused control. Buttons append their name to a shared click
 * list, which shows both what was pressed and how often.
 */
using System.Numerics;
using Quorvel.Engine.Input;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Tests.UI;

/// <summary>Keyboard focus: the order from the tree, the arrows, Enter, and open panels (scopes) holding the keyboard, the back key and the pointer.</summary>
[Collection(OneEngineCollection.Name)]
public sealed class FocusTests : UiFixture
{
    /// <summary>
    /// The position is relative to the parent. With no list given the button still takes focus and
    /// presses, but leaves no record.
    /// </summary>
    private Button MakeButton(string name, Transform parent, float x, float y, List<string>? clicks = null)
    {
        Image image = ImageRect(name, parent, new Vector2(x, y), new Vector2(80, 40));
        Button b = image.SceneObject.AddComponent<Button>();
        b.OnClick.AddListener(() => clicks?.Add(name));
        return b;
    }

    /// <summary>
    /// Steps a frame for each key, so focus has moved by the time it returns. Because the method
    /// hides the enum's name in expressions, callers write the enum out in full.
    /// </summary>
    private void Key(Key key, KeyModifiers mods = KeyModifiers.None)
    {
        Engine.Input.QueueKey(key, mods);
        Host.Step();
    }

    /// <summary>
    /// Null while nothing has the focus.
    /// </summary>
    private string? Focused => Engine.Focus.Current?.SceneObject.Name;

    [Fact]
    public void TabGoesRoundTheTreeInDrawOrderSkippingWhatCannotBePressedAndEnterPresses()
    {
        var clicks = new List<string>();
        Button a = MakeButton("A", Root, 10, 600, clicks);
        Button hidden = MakeButton("Hidden", Root, 110, 600, clicks);
        hidden.SceneObject.SetActive(false);
        Button off = MakeButton("Off", Root, 210, 600, clicks);
        off.Interactable = false;
        RectTransform group = Rect("Group", Root, new Vector2(0, 300), new Vector2(600, 200));
        MakeButton("B", group, 10, 10, clicks);
        Canvas high = MakeCanvas("High", 5);
        MakeButton("C", high.Transform, 10, 10, clicks);
        Host.Step();

        Assert.False(Engine.Focus.RingVisible);
        var seen = new List<string?>();
        // Four presses for three reachable buttons, so the last one must wrap round to "A".
        for (int i = 0; i < 4; i++)
        {
            Key(Quorvel.Engine.Input.Key.Tab);
            seen.Add(Focused);
        }

        Assert.Equal(["A", "B", "C", "A"], seen);
        Assert.True(Engine.Focus.RingVisible);
        Key(Quorvel.Engine.Input.Key.Tab, KeyModifiers.Shift);
        // Backwards from "A" wraps to the end, which is the canvas with the higher order.
        Assert.Equal("C", Focused);

        // A control made later joins where it stands in the tree; Enter and Space press the focused one.
        MakeButton("B2", group, 200, 10, clicks);
        Host.Step();
        // The order is now A, B, B2, C, so one step back from "C" lands on the new button.
        Key(Quorvel.Engine.Input.Key.Tab, KeyModifiers.Shift);
        Assert.Equal("B2", Focused);
        Key(Quorvel.Engine.Input.Key.Enter);
        Key(Quorvel.Engine.Input.Key.Space);
        Assert.Equal(["B2", "B2"], clicks);
        // The focus used the key up, so code that reads KeysPressed must not see it as well.
        Assert.Empty(Engine.Input.KeysPressed);

        // A press of the pointer hides the ring until the keyboard is used again.
        Engine.Input.QueuePointerDown(new Vector2(1000, 100));
        Host.Step();
        Assert.False(Engine.Focus.RingVisible);
        Assert.NotNull(a);
    }

    [Fact]
    public void ArrowsWalkALaidOutRowInItsOrderGoOnFromAControlThatWentOutOfReachAndElseGoToTheNearest()
    {
        RectTransform row = Rect("Row", Root, new Vector2(0, 300), new Vector2(1280, 100));
        row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        var icons = new List<Button>();
        for (int i = 0; i < 4; i++)
        {
            icons.Add(MakeButton("I" + i, row, i * 100, 0));
        }

        MakeButton("Above", Root, 100, 600);
        // Lower than "Above" and so nearer to the row in height, but off to the left. Up must
        // prefer the better aligned one.
        MakeButton("AboveFarLeft", Root, 0, 560);
        Host.Step();

        Engine.Focus.Focus(icons[0]);
        Key(Quorvel.Engine.Input.Key.Right);
        Assert.Equal("I1", Focused);
        icons[1].Interactable = false;
        // The ring stays on a control that stopped taking presses while focused, unless a dialog
        // opened over it.
        Assert.True(Engine.Focus.RingVisible, "the ring left the control that went out of reach");
        RectTransform dialog = Rect("Dialog", Root, new Vector2(700, 500), new Vector2(200, 100));
        dialog.SceneObject.AddComponent<FocusScope>();
        MakeButton("InDialog", dialog, 10, 10);
        // The ring state is read after a frame in which the dialog stands open; focus itself is
        // not moved by the test.
        Host.Step();
        Assert.False(Engine.Focus.RingVisible, "the ring shows on a control behind an open dialog");
        dialog.SceneObject.SetActive(false);
        Host.Step();
        icons[2].Interactable = false;
        // Starts from I1, which is switched off, and passes over I2, which is off too, so it must
        // reach I3.
        Key(Quorvel.Engine.Input.Key.Right);
        Assert.Equal("I3", Focused);
        Key(Quorvel.Engine.Input.Key.Left);
        Assert.Equal("I0", Focused);
        Key(Quorvel.Engine.Input.Key.Left);
        // The row does not wrap: Left at its first control stays there.
        Assert.Equal("I0", Focused);

        // Up leaves the row for the control most nearly straight above.
        Engine.Focus.Focus(icons[1]);
        icons[1].Interactable = true;
        Key(Quorvel.Engine.Input.Key.Up);
        Assert.Equal("Above", Focused);
    }

    [Fact]
    public void AnOpenScopeHoldsTheKeyboardAndTheBackKeyAndAPressOutsideClosesItWithoutReachingBelow()
    {
        var clicks = new List<string>();
        Button under = MakeButton("Under", Root, 10, 10, clicks);
        RectTransform panel = Rect("Panel", Root, new Vector2(400, 200), new Vector2(400, 400));
        panel.SceneObject.AddComponent<Image>();
        FocusScope outer = panel.SceneObject.AddComponent<FocusScope>();
        MakeButton("InPanel", panel, 10, 10, clicks);
        // Nested in the panel, so both scopes are open at once and the inner one must win.
        RectTransform list = Rect("List", panel, new Vector2(200, 200), new Vector2(150, 150));
        list.SceneObject.AddComponent<Image>();
        FocusScope inner = list.SceneObject.AddComponent<FocusScope>();
        MakeButton("InList", list, 10, 10, clicks);
        var closed = new List<string>();
        // The scope only reports the cancel; the listener is what closes the panel, by switching
        // its object off.
        outer.OnCancel.AddListener(() => { closed.Add("panel"); panel.SceneObject.SetActive(false); });
        inner.OnCancel.AddListener(() => { closed.Add("list"); list.SceneObject.SetActive(false); });
        Host.Step();

        Assert.Same(inner, Engine.Focus.TopScope);
        Assert.Equal(["InList"], Engine.Focus.Candidates.Select(c => c.SceneObject.Name));

        // Two back keys in one frame close the list only; the next one the panel; then screens see it.
        Engine.Input.QueueBack();
        Engine.Input.QueueBack();
        Host.Step();
        Assert.Equal(["list"], closed);
        // Both back keys count as used by the list. Neither goes on to the panel or to the
        // screens.
        Assert.False(Engine.Input.BackPressed);
        Assert.Equal(["InPanel"], Engine.Focus.Candidates.Select(c => c.SceneObject.Name));

        // A press outside the panel closes it; the button beneath hears nothing of that press.
        Vector2 onUnder = under.SceneObject.RectTransform!.WorldRect.Center;
        Engine.Input.QueuePointerDown(onUnder);
        Engine.Input.QueuePointerUp(onUnder);
        // Two frames, since the release queued with the press arrives in the second. It must not
        // turn into a click on the button beneath, even though the panel is closed by then.
        Host.RunFrames(2);
        Assert.Equal(["list", "panel"], closed);
        Assert.Empty(clicks);
        Assert.Null(Engine.Focus.TopScope);

        Engine.Input.QueueBack();
        Host.Step();
        Assert.True(Engine.Input.BackPressed, "with nothing open the back key reaches the screens");
        // The same press again with nothing open. Its click proves that the panel, and not the
        // position, kept the button silent before.
        Engine.Input.QueuePointerDown(onUnder);
        Engine.Input.QueuePointerUp(onUnder);
        Host.RunFrames(2);
        Assert.Equal(["Under"], clicks);
    }
}

/*
 * Checks a text input field by feeding fake keyboard and pointer input into a small scene and
 * reading the field back. BuildField makes the scene, and Type, Tap and scene.Click then put input
 * in place and run frames, because the field reacts to input only as the scene advances. Input is
 * shared static state, so the helpers call Input.BeginFrame before adding to it. Focus comes first
 * in the editing tests, either by a click at (200, 120) or by ActivateInputField.
 */
using Haulvex.Engine;

namespace Haulvex.Tests.Engine.Ui;

public sealed class InputFieldTests
{
    /// <summary>
    /// Places the field over x 100 to 400 and y 100 to 150, and a second panel over x 600 to 700
    /// and y 100 to 200. The click points used in the tests depend on these numbers. A limit of 0
    /// means no limit.
    /// </summary>
    private static InputField BuildField(out Scene scene, int limit = 0)
    {
        var canvas = Ui.NewScene(out scene);
        Ui.Panel(canvas, "Elsewhere", 600, 100, 100, 100);
        var box = Ui.Panel(canvas, "UsernameInput", 100, 100, 300, 50);
        var placeholder = Ui.Box(box.SceneObject, "Placeholder", 0, 0, 300, 50).SceneObject.AddComponent<Text>(t => t.text = "Your name");
        var label = Ui.Box(box.SceneObject, "Text", 0, 0, 300, 50).SceneObject.AddComponent<Text>();
        return box.SceneObject.AddComponent<InputField>(f =>
        {
            f.TargetGraphic = box;
            f.TextComponent = label;
            f.Placeholder = placeholder;
            f.CharacterLimit = limit;
        });
    }

    /// <summary>
    /// Delivers the whole string within one frame, so the field reports one change per call and not
    /// one per letter. A character outside the basic plane arrives as two separate char values.
    /// </summary>
    private static void Type(Scene scene, string typed)
    {
        Input.BeginFrame();
        foreach (var c in typed)
            Input.AddTyped(c);
        scene.Frame(Ui.Dt);
    }

    /// <summary>
    /// Holds the key for one frame and lets it go in the next, so a second Tap of the same key
    /// counts as a new press.
    /// </summary>
    private static void Tap(Scene scene, Key key)
    {
        Input.BeginFrame();
        Input.SetKey(key, true);
        scene.Frame(Ui.Dt);
        Input.BeginFrame();
        Input.SetKey(key, false);
        scene.Frame(Ui.Dt);
    }

    [Fact]
    public void AClickFocusesTheFieldAndOnlyThenDoesTypingEditIt()
    {
        var field = BuildField(out var scene);
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);

        // Typed before any click, so these letters must leave no trace in the text or in the list
        // of changes.
        Type(scene, "ignored");
        Assert.False(field.IsFocused);
        scene.Click(200, 120);
        Assert.True(field.IsFocused);
        Type(scene, "Tru");
        Type(scene, "ck");
        Tap(scene, Key.Backspace);

        Assert.Equal("Truc", field.Text);
        Assert.Equal("Truc", field.TextComponent!.text);
        // One entry per frame that changed the text: two for the typing and one for Backspace.
        Assert.Equal(["Tru", "Truck", "Truc"], changes);
    }

    [Theory]
    [InlineData(5, "", "abcdefgh", "abcde")]
    [InlineData(0, "", "abcdefgh", "abcdefgh")]
    [InlineData(3, "ab", "xyz", "abx")]
    [InlineData(3, "abc", "x", "abc")]
    [InlineData(3, "", "a\u0001\tb\nc", "abc")]
    [InlineData(3, "", "a\U0001F600b", "a\U0001F600")]
    [InlineData(2, "", "a\U0001F600", "a")]
    public void TypingStopsAtTheCharacterLimitAndSkipsControlCharacters(int limit, string start, string typed, string expected)
    {
        // The limit counts UTF-16 units. With limit 3, "a" takes one and the emoji two, so "b" is
        // dropped; with limit 2 the emoji does not fit and is left out whole, not split. Control
        // characters use up no room, so "a", "b" and "c" all fit into 3.
        var field = BuildField(out var scene, limit);
        field.Text = start;
        field.ActivateInputField();

        Type(scene, typed);

        Assert.Equal(expected, field.Text);
    }

    [Theory]
    [InlineData(4, "abcdefgh", "abcd")]
    [InlineData(2, "a\U0001F600", "a")]
    [InlineData(0, "abcdefgh", "abcdefgh")]
    public void SettingTheTextFromCodeCutsItToTheLimit(int limit, string given, string kept)
    {
        // No frame runs here: the setter itself does the cutting, and it too drops a surrogate
        // pair that would only half fit.
        var field = BuildField(out _, limit);

        field.Text = given;

        Assert.Equal(kept, field.Text);
    }

    [Fact]
    public void BackspaceTakesAWholeCharacterAndStopsAtEmpty()
    {
        var field = BuildField(out var scene);
        // Three UTF-16 units but two visible characters, so the first Backspace must remove two
        // units at once.
        field.Text = "a\U0001F600";
        field.ActivateInputField();

        Tap(scene, Key.Backspace);
        Assert.Equal("a", field.Text);
        Tap(scene, Key.Backspace);
        // The text is already empty at this press, which must change nothing and must not throw.
        Tap(scene, Key.Backspace);
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void ThePlaceholderShowsExactlyWhileTheTextIsEmpty()
    {
        var field = BuildField(out var scene);
        var placeholder = field.Placeholder!.SceneObject;
        Assert.True(placeholder.ActiveSelf);

        field.ActivateInputField();
        Type(scene, "x");
        Assert.False(placeholder.ActiveSelf);
        Tap(scene, Key.Backspace);
        Assert.True(placeholder.ActiveSelf);
        field.Text = "Bob";
        Assert.False(placeholder.ActiveSelf);
        // Null counts as empty text, and the placeholder comes back even though listeners are not
        // told.
        field.SetTextWithoutNotify(null);
        Assert.True(placeholder.ActiveSelf);
    }

    [Fact]
    public void EnterEndsEditingOnceAndFurtherTypingIsIgnored()
    {
        var field = BuildField(out var scene);
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        // Focusing by a click also makes the field the event system's Focused object, which Enter
        // must clear again.
        scene.Click(200, 120);
        Type(scene, "Rex");

        Tap(scene, Key.Enter);
        Type(scene, "zzz");

        Assert.False(field.IsFocused);
        Assert.Null(scene.EventSystem.Focused);
        Assert.Equal("Rex", field.Text);
        // A single entry shows that neither the later typing nor the later frames end the edit a
        // second time.
        Assert.Equal(["Rex"], ended);
    }

    [Fact]
    public void AClickElsewhereEndsEditingButAClickOnTheFieldKeepsIt()
    {
        var field = BuildField(out var scene);
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);

        scene.Click(200, 120);
        // Still inside the field, at another spot, so focus stays and no end is reported.
        scene.Click(300, 130);
        Assert.True(field.IsFocused);
        Assert.Empty(ended);

        scene.Click(650, 150);
        Assert.False(field.IsFocused);
        // Ending is reported even though nothing was typed, with the empty text as its value.
        Assert.Equal([""], ended);
    }

    [Fact]
    public void HidingTheFieldEndsEditing()
    {
        var field = BuildField(out var scene);
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        field.ActivateInputField();
        Type(scene, "Al");

        // Deactivating the object takes the focus away, so the "x" typed next reaches no field and
        // the text stays "Al".
        field.SceneObject.SetActive(false);
        Type(scene, "x");

        Assert.Null(scene.EventSystem.Focused);
        Assert.Equal(["Al"], ended);
        Assert.Equal("Al", field.Text);
    }

    [Fact]
    public void AFieldThatDoesNotTakeInputCannotBeFocused()
    {
        var field = BuildField(out var scene);
        field.Interactable = false;

        // Both ways to gain focus are tried, from code and by pointer, and both must be refused.
        field.ActivateInputField();
        scene.Click(200, 120);

        Assert.False(field.IsFocused);
    }

    [Fact]
    public void TheCaretBlinksWhileFocusedAndShowsAgainOnEveryEdit()
    {
        var field = BuildField(out var scene);
        Assert.False(field.CaretVisible);
        scene.Click(200, 120);
        var seen = new List<bool>();
        // Samples the caret at 0, 20, 40 and 60 frames after the click. It is on, on, off, on, so
        // it turns off somewhere between frames 20 and 40 and is back by frame 60.
        for (int i = 0; i < 4; i++)
        {
            seen.Add(field.CaretVisible);
            for (int frame = 0; frame < 20; frame++)
                scene.Frame(Ui.Dt);
        }

        Type(scene, "a");
        bool afterTyping = field.CaretVisible;

        Assert.Equal([true, true, false, true], seen);
        Assert.True(afterTyping);
        // The caret sits behind the one letter typed.
        Assert.Equal(1, field.CaretPosition);
    }
}

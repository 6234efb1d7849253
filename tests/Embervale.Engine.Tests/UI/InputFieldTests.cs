/*
 * Tests an InputField through fake keyboard and pointer input. The constructor builds the field
 * with a background image, a label and a placeholder, and collects the values passed to its change
 * and end-edit events in two lists. Tests focus the field by a click or by ActivateInputField,
 * then call Type and Key, which hand input to the fixture and step frames so that the field
 * processes it.
 */
using System.Numerics;
using Embervale.Engine.Input;
using Embervale.Engine.UI;

namespace Embervale.Engine.Tests.UI;

public sealed class InputFieldTests : IDisposable
{
    private readonly UIFixture _ui = new();
    private readonly InputField _field;
    private readonly Text _label;
    private readonly Text _placeholder;
    private readonly List<string> _changes = new();
    private readonly List<string> _ends = new();

    public InputFieldTests()
    {
        var rt = UIFixture.At(_ui.Canvas.Transform, "field", new Vector2(100, 100), new Vector2(300, 40));
        UIFixture.Add<Image>(rt);
        _label = UIFixture.Add<Text>(UIFixture.Rect(rt, "text", new Vector2(300, 40)));
        // Equal character widths make the caret position computable: 10 units per character at
        // size 20.
        _label.Font = UIFixture.NewMonoFont();
        _label.FontSize = 20;
        _placeholder = UIFixture.Add<Text>(UIFixture.Rect(rt, "placeholder", new Vector2(300, 40)));
        _placeholder.Value = "Search...";
        _field = UIFixture.Add<InputField>(rt);
        _field.TextComponent = _label;
        _field.Placeholder = _placeholder;
        _field.onValueChanged.AddListener(_changes.Add);
        _field.onEndEdit.AddListener(_ends.Add);
        _ui.Step();
    }

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void ClickFocusesAndTypedTextArrives()
    {
        _ui.Events.SimulateClick(new Vector2(150, 120));
        Assert.True(_field.IsFocused);

        Type("héllo");

        Assert.Equal("héllo", _field.Value);
        Assert.Equal("héllo", _label.Value);
        Assert.False(_placeholder.Enabled);
        Assert.Equal(5, _field.CaretPosition);
        // Five characters arriving in one frame raise a single change event with the final text.
        Assert.Equal(new[] { "héllo" }, _changes);
    }

    [Fact]
    public void EditingKeysMoveDeleteAndSelect()
    {
        _field.ActivateInputField();
        Type("abcdef");
        Key(KeyCode.Backspace);
        Key(KeyCode.LeftArrow);
        Key(KeyCode.LeftArrow);
        // Backspace left "abcde" and two steps left put the caret between c and d, where X goes
        // in.
        Type("X");
        Assert.Equal("abcXde", _field.Value);

        // Shift extends the selection from the caret, just after X, back to the start. The next
        // typed character replaces it.
        Key(KeyCode.Home, KeyCode.LeftShift);
        Assert.Equal("abcX", _field.SelectedText);
        Type("Z");
        Assert.Equal("Zde", _field.Value);

        // The caret stands after Z, so Delete removes the d that follows it.
        Key(KeyCode.Delete);
        Assert.Equal("Ze", _field.Value);
        Key(KeyCode.A, KeyCode.LeftControl);
        Key(KeyCode.Backspace);
        Assert.Equal(string.Empty, _field.Value);
        Assert.True(_placeholder.Enabled);
    }

    [Fact]
    public void EnterEndsEditingAndEscapeRestores()
    {
        _field.Value = "start";
        _changes.Clear();
        _field.ActivateInputField();
        Type("!");
        Key(KeyCode.Return);

        Assert.False(_field.IsFocused);
        Assert.Equal(new[] { "start!" }, _ends);

        _field.ActivateInputField();
        Type("??");
        Key(KeyCode.Escape);
        Assert.Equal("start!", _field.Value);
        // Escape brings back the text from when editing began and also ends the edit, so the
        // restored value is reported a second time.
        Assert.Equal(new[] { "start!", "start!" }, _ends);
    }

    [Theory]
    [InlineData(ContentType.IntegerNumber, 0, "-12a3-4", "-1234")]
    [InlineData(ContentType.DecimalNumber, 0, "3.1.4x", "3.14")]
    [InlineData(ContentType.Alphanumeric, 0, "a b_c9", "abc9")]
    [InlineData(ContentType.Standard, 4, "abcdef", "abcd")]
    public void ContentTypeAndLimitFilterTyping(ContentType type, int limit, string typed, string expected)
    {
        _field.ContentType = type;
        _field.CharacterLimit = limit;
        _field.ActivateInputField();
        Type(typed);

        // A minus sign counts only at the start and a second decimal point is dropped, while the
        // valid characters after them still arrive. A limit of 0 means no limit; 4 cuts "abcdef"
        // to "abcd".
        Assert.Equal(expected, _field.Value);
    }

    [Fact]
    public void PasswordShowsAsterisks()
    {
        _field.ContentType = ContentType.Password;
        _field.Value = "secret";

        Assert.Equal("******", _label.Value);
        Assert.Equal("secret", _field.Value);
    }

    [Fact]
    public void CaretIsDrawnAtTheCaretPosition()
    {
        _field.ActivateInputField();
        Type("ab");
        // The caret is a graphic of its own below the label. Its mesh is read only after the next
        // step, when it has been drawn for the current position.
        var caret = _label.GetComponentInChildren<InputFieldCaret>()!;
        _ui.Step();

        var quad = Assert.Single(caret.Mesh.Quads);
        // Two 10-pixel characters from the text's left edge at x = 100.
        Assert.Equal(120f, quad.Bounds.XMin, 2);
    }

    /// <summary>
    /// Hands over the whole string within one frame.
    /// </summary>
    private void Type(string text)
    {
        _ui.Input.Type(text);
        _ui.Step();
    }

    /// <summary>
    /// Holds the modifier before the key goes down and through the frame that reads it. The second
    /// step lets the field see the release, so calling this twice with one key counts as two
    /// presses.
    /// </summary>
    private void Key(KeyCode key, KeyCode modifier = KeyCode.None)
    {
        if (modifier != KeyCode.None)
        {
            _ui.Input.SetKey(modifier, true);
        }

        _ui.Input.SetKey(key, true);
        _ui.Step();
        _ui.Input.SetKey(key, false);
        if (modifier != KeyCode.None)
        {
            _ui.Input.SetKey(modifier, false);
        }

        _ui.Step();
    }
}

/*
 * Drives a text field through scripted mouse and keyboard input and checks its text, caret,
 * selection, focus and drawing. The tests place the field with Field, focus it with Click or a
 * submit, and then feed keys or characters. Input takes effect when a frame runs, so each step
 * queues its input, runs a frame and then asserts. Keyboard focus and the culture are static state
 * outside the fixture; the culture is put back after each test.
 */
using System.Globalization;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.UI;
using InputState = Orbitkin.Engine.Input.Input;

namespace Orbitkin.Engine.Tests.UI;

public sealed class UiInputFieldTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this captures the culture before the
    /// test body can change it, and Dispose restores it even when an assertion fails.
    /// </summary>
    private readonly CultureInfo _culture = App.Culture;

    public void Dispose() => App.Culture = _culture;

    /// <summary>A 200 × 30 field whose lower-left corner is at (100, 100).</summary>
    private static UiInputField Field(UiFixture f, InputContentType type = InputContentType.Standard)
    {
        var field = UiInputField.Create("field", f.Canvas.UiRect, new Vector2(200f, 30f));
        var rect = field.UiRect;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(100f, 100f);
        field.ContentType = type;
        return field;
    }

    /// <summary>
    /// Spends three frames on hover, press and release, so the UI sees the button go down and come
    /// up in separate frames over the same point.
    /// </summary>
    private static void Click(UiFixture f, float x, float y)
    {
        f.MouseTo(x, y);
        f.MouseButton(true);
        f.MouseButton(false);
    }

    /// <summary>
    /// Presses and releases in separate frames, so the next call with the same key counts as a new
    /// press. Inside this class the name Key in an expression means this method, which is why
    /// callers spell out the enum's full name.
    /// </summary>
    private static void Key(UiFixture f, Key key)
    {
        f.Input.Press(key);
        f.Frame();
        f.Input.Release(key);
        f.Frame();
    }

    [Fact]
    public void A_click_takes_the_keyboard_so_typing_e_presses_no_Use_and_Enter_ends_the_edit()
    {
        var f = new UiFixture();
        var field = Field(f);
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);

        Click(f, 150f, 115f);
        Assert.True(field.IsFocused);
        Assert.Same(field, InputState.KeyboardFocus);

        bool usePressed = false;
        // The key press and the character arrive in the same frame, as on a real keyboard. The
        // field must take the character while the button bound to the key stays silent.
        f.Input.Press(Orbitkin.Engine.Input.Key.E).Type("e");
        f.Frame();
        usePressed |= InputState.Button("Use") || InputState.ButtonPressed("Use");
        f.Input.Release(Orbitkin.Engine.Input.Key.E);
        f.Frame();
        // The release is checked too, because a button held back on press could still report a
        // release one frame later.
        usePressed |= InputState.ButtonReleased("Use");
        Assert.False(usePressed);
        Assert.Equal("e", field.Text);

        Key(f, Orbitkin.Engine.Input.Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Null(InputState.KeyboardFocus);
        // One typed character gives one change, and Enter gives one end of edit carrying the final
        // text without adding a change.
        Assert.Equal(new[] { "e" }, changes);
        Assert.Equal(new[] { "e" }, ends);

        // Setting the same text again is no change; a different one is, from code too.
        field.Text = "e";
        field.Text = "f";
        field.SetTextWithoutNotify("g");
        Assert.Equal(new[] { "e", "f" }, changes);
    }

    [Fact]
    public void Typing_goes_in_at_the_caret_replacing_the_selection_and_the_editing_keys_move_and_erase()
    {
        var f = new UiFixture();
        var field = Field(f);
        field.Text = "hello";
        Click(f, 150f, 115f);
        // Focusing by click selects the whole text, so the typing that follows replaces "hello"
        // instead of inserting into it.
        Assert.Equal((0, 5), (field.SelectionStart, field.SelectionEnd));

        f.Input.Type("abc");
        f.Frame();
        Assert.Equal("abc", field.Text);
        Assert.Equal(3, field.CaretPosition);

        // The caret moves from 3 to 2, so X lands between b and c and the caret ends up behind it.
        Key(f, Orbitkin.Engine.Input.Key.LeftArrow);
        f.Input.Type("X");
        f.Frame();
        Assert.Equal("abXc", field.Text);

        Key(f, Orbitkin.Engine.Input.Key.Home);
        Key(f, Orbitkin.Engine.Input.Key.Delete);
        Assert.Equal("bXc", field.Text);
        Key(f, Orbitkin.Engine.Input.Key.End);
        Key(f, Orbitkin.Engine.Input.Key.Backspace);
        // Backspace at the end turns "bXc" into "bX"; the key's auto-repeat then erases the X
        // without a new press.
        f.Input.Repeat(Orbitkin.Engine.Input.Key.Backspace);
        f.Frame();
        Assert.Equal("b", field.Text);
        // With the caret already at the end, moving right and deleting forward must both leave the
        // text alone.
        Key(f, Orbitkin.Engine.Input.Key.RightArrow);
        Key(f, Orbitkin.Engine.Input.Key.Delete);
        Assert.Equal("b", field.Text);

        // A second click places the caret where it lands; a double click selects everything.
        field.Text = "0123456789";
        // Aims at the boundary before the fifth character: the field's left edge at 100, plus the
        // inner padding, plus the width of the first four characters.
        f.MouseTo(100f + UiInputField.TextPadding + field.OffsetOf(4), 115f);
        f.MouseButton(true);
        Assert.Equal(4, field.CaretPosition);
        f.MouseButton(false);
        // A second press on the same spot straight after the release counts as a double click.
        f.MouseButton(true);
        Assert.Equal("0123456789", field.SelectedText);
        f.MouseButton(false);
    }

    /// <summary>
    /// Characters are judged against the text accepted so far. In "e5E-2" the leading e is dropped
    /// because no digit precedes it, while the later E and its minus stay. In "1.2.3" the second
    /// decimal separator goes, giving "1.23"; under de-DE the comma plays that part.
    /// </summary>
    [Theory]
    [InlineData("en-US", InputContentType.IntegerNumber, "-12a3.4", "-1234")]
    [InlineData("en-US", InputContentType.IntegerNumber, "1-2+", "12")]
    [InlineData("en-US", InputContentType.DecimalNumber, "-1,234.5e-3x", "-1,234.5e-3")]
    [InlineData("en-US", InputContentType.DecimalNumber, "1.2.3", "1.23")]
    [InlineData("en-US", InputContentType.DecimalNumber, "e5E-2", "5E-2")]
    [InlineData("de-DE", InputContentType.DecimalNumber, "-1.234,5e+2", "-1.234,5e+2")]
    [InlineData("de-DE", InputContentType.DecimalNumber, "1,2,3", "1,23")]
    [InlineData("de-DE", InputContentType.Standard, "a b,c", "a b,c")]
    public void Number_fields_take_what_the_culture_parses_and_drop_the_rest(string culture, InputContentType type, string typed, string expected)
    {
        // The culture is set before the field exists and is the same one used for parsing below,
        // so filter and parser agree on separators.
        App.Culture = CultureInfo.GetCultureInfo(culture);
        var f = new UiFixture();
        var field = Field(f, type);
        Click(f, 150f, 115f);
        // One character per frame imitates real typing and makes the field filter against its
        // current text at each step.
        foreach (char c in typed)
        {
            f.Input.Type(c.ToString());
            f.Frame();
        }
        Assert.Equal(expected, field.Text);
        // Beyond the exact text, the result must be something the culture's own parser accepts.
        if (type == InputContentType.DecimalNumber)
            Assert.True(float.TryParse(field.Text, NumberStyles.Float | NumberStyles.AllowThousands, App.Culture, out _));
        if (type == InputContentType.IntegerNumber)
            Assert.True(int.TryParse(field.Text, NumberStyles.Integer, App.Culture, out _));
    }

    [Theory]
    [InlineData("click elsewhere")]
    [InlineData("escape")]
    [InlineData("disable")]
    [InlineData("console")]
    public void The_edit_ends_and_the_keyboard_returns_however_the_field_is_left(string how)
    {
        var f = new UiFixture();
        var field = Field(f);
        int ends = 0;
        field.OnEndEdit.AddListener(_ => ends++);
        Click(f, 150f, 115f);
        Assert.True(field.IsFocused);

        switch (how)
        {
            case "click elsewhere": Click(f, 600f, 500f); break;
            case "escape": Key(f, Orbitkin.Engine.Input.Key.Escape); break;
            case "disable": field.SceneObject.SetActive(false); f.Frame(); break;
            // Another object takes the keyboard, and the field finds out on the next frame and
            // ends its edit.
            case "console": InputState.SetKeyboardFocus(this); f.Frame(); break;
        }

        Assert.False(field.IsFocused);
        Assert.Equal(1, ends);
        // In the console case the keyboard now belongs to this test object, so null is not
        // expected there.
        if (how != "console") Assert.Null(InputState.KeyboardFocus);
        // Typing after the edit has ended must not reach the field.
        f.Input.Type("x");
        f.Frame();
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void A_field_that_is_not_interactable_ignores_clicks_and_a_submit_starts_an_edit_without_ending_it()
    {
        var f = new UiFixture();
        var field = Field(f);
        field.Interactable = false;
        Click(f, 150f, 115f);
        Assert.False(field.IsFocused);

        field.Interactable = true;
        f.Events.SetSelected(field.SceneObject);
        // Enter also ends an edit, so the press that starts this one must not be read again as its
        // end, neither in the same frame nor on release.
        f.Input.Press(Orbitkin.Engine.Input.Key.Enter);
        f.Frame();
        Assert.True(field.IsFocused);
        f.Input.Release(Orbitkin.Engine.Input.Key.Enter);
        f.Frame();
        Assert.True(field.IsFocused);

        // Losing focus to the game's side mid-edit: the field made not interactable lets go.
        field.Interactable = false;
        f.Frame();
        Assert.False(field.IsFocused);
        Assert.Null(InputState.KeyboardFocus);
    }

    [Fact]
    public void Dragging_over_the_text_selects_it()
    {
        var f = new UiFixture();
        var field = Field(f);
        // With select-all off, the first click leaves a plain caret at the clicked boundary.
        field.SelectAllOnFocus = false;
        field.Text = "0123456789";
        float x0 = 100f + UiInputField.TextPadding;
        Click(f, x0 + field.OffsetOf(2), 115f);
        Assert.Equal(2, field.CaretPosition);

        f.MouseTo(x0 + field.OffsetOf(2), 115f);
        f.MouseButton(true);
        // The drag runs in two moves, so the selection has to follow the pointer. It starts at
        // boundary 2 and ends at boundary 8, which covers characters 2 to 7.
        f.MouseTo(x0 + field.OffsetOf(7), 115f);
        f.MouseTo(x0 + field.OffsetOf(8), 116f);
        f.MouseButton(false);
        Assert.Equal("234567", field.SelectedText);
    }

    [Fact]
    public void A_long_text_scrolls_to_keep_the_caret_in_the_field_and_is_drawn_clipped_to_it()
    {
        var f = new UiFixture();
        var field = Field(f);
        Click(f, 150f, 115f);
        f.Input.Type(new string('w', 80));
        f.Frame();
        Assert.True(field.Scroll > 0f);
        // OffsetOf measures in the field's own units, so it is multiplied by the scale before
        // being added to the text's start on screen, which already includes the scroll.
        float caretX = field.TextStartScreenX(out float scale) + field.OffsetOf(field.CaretPosition) * scale;
        Assert.InRange(caretX, 100f, 300f);

        Key(f, Orbitkin.Engine.Input.Key.Home);
        Assert.Equal(0f, field.Scroll);

        f.Frame();
        var text = Assert.Single(f.Device.ScreenDraws, d => d.Info.Kind == Orbitkin.Engine.Rendering.ScreenDrawKind.Text);
        Assert.NotNull(text.Scissor);
        UiFixture.Near(new Rect(100f, 100f, 200f, 30f), text.Scissor!.Value);
        // The width limit tells the thin caret quad from the 200-wide background; the caret has to
        // be clipped like the text.
        Assert.Contains(f.Device.ScreenDraws, d => d.Info.Kind == Orbitkin.Engine.Rendering.ScreenDrawKind.Quad && d.Scissor != null && d.Info.Rect.width < 5f);
    }
}

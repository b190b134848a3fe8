/*
 * Checks text entry in input fields: editing keys, content filters, clipboard, submitting, caret
 * blink, pointer selection, scrolling and drawing. MakeField builds a placed field and steps a
 * frame, and tests then focus it by Select or a click before sending keys. Run turns a short
 * script into Type and PressKey calls, so a table row can describe a whole editing session.
 * Results are read from the field's Text, from its TextComponent, which holds what is displayed,
 * and from the host's clipboard or rendered pixels.
 */
using System.Numerics;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.Input;
using Zanfaro.Engine.Testing;
using Zanfaro.Engine.UI;

namespace Zanfaro.Engine.Tests.Widgets;

public sealed class InputFieldTests
{
    private static InputField MakeField(HeadlessHost host, InputLineType lineType = InputLineType.SingleLine)
    {
        var field = WidgetFactory.Default.CreateInputField(null, "Field", "Write here", new Vector2(600, lineType == InputLineType.SingleLine ? 80 : 300), lineType);
        // The field is centred on (360, 400) at the size the factory gave it. Two fields made by
        // this helper therefore lie on top of each other unless one is deactivated.
        field.Transform.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(360, 400), field.Transform.Size);
        host.StepFrame();
        return field;
    }

    /// <summary>Runs steps such as "Shift+Left", "Ctrl+A", "Backspace" or 'typed text' (in single quotes).</summary>
    private static void Run(HeadlessHost host, string steps)
    {
        // Steps are split at spaces before quotes are looked at, so quoted text cannot contain a
        // space.
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step.StartsWith('\''))
            {
                host.Type(step.Trim('\''));
                continue;
            }
            var modifiers = KeyModifiers.None;
            var parts = step.Split('+');
            // The last part is the key and the parts before it are modifiers: "Shift+Left" becomes
            // KeyModifiers.Shift with Key.Left. Key names must match the enum's spelling, and an
            // unknown key or modifier throws, so a typing mistake in a row fails the test.
            foreach (var m in parts[..^1])
            {
                modifiers |= m switch { "Shift" => KeyModifiers.Shift, "Ctrl" => KeyModifiers.Control, _ => throw new ArgumentException(m) };
            }
            host.PressKey(Enum.Parse<Key>(parts[^1]), modifiers);
        }
    }

    /// <summary>
    /// The columns are the starting text, content type, character limit, steps, expected caret and
    /// expected text; a limit of 0 means no limit. With a limit of 5, "Shift+Left 'XYZ'" replaces
    /// the selected "e" and has room for just the X. Integer input takes a minus sign only at the
    /// start, and a digit cannot go before it. Email input drops the second @ and the repeated dot.
    /// The emoji takes two UTF-16 units but is deleted as one character, which leaves the caret at
    /// 1.
    /// </summary>
    [Theory]
    [InlineData("hello", InputContentType.Standard, 0, "Backspace", 4, "hell")]
    [InlineData("hello", InputContentType.Standard, 0, "Left Left Backspace", 2, "helo")]
    [InlineData("hello", InputContentType.Standard, 0, "Shift+Left Shift+Left 'XY'", 5, "helXY")]
    [InlineData("hello", InputContentType.Standard, 0, "Home Delete Delete", 0, "llo")]
    [InlineData("hello", InputContentType.Standard, 0, "Home Shift+End 'x'", 1, "x")]
    [InlineData("hello world", InputContentType.Standard, 0, "Ctrl+Backspace", 6, "hello ")]
    [InlineData("hello world", InputContentType.Standard, 0, "Ctrl+Left Ctrl+Left Delete", 0, "ello world")]
    [InlineData("hello", InputContentType.Standard, 0, "Ctrl+A 'bye'", 3, "bye")]
    [InlineData("abc", InputContentType.Standard, 0, "Ctrl+A Ctrl+X 'z' Ctrl+V", 4, "zabc")]
    [InlineData("", InputContentType.Standard, 5, "'abcdefgh'", 5, "abcde")]
    [InlineData("abcde", InputContentType.Standard, 5, "Shift+Left 'XYZ'", 5, "abcdX")]
    [InlineData("abcde", InputContentType.Standard, 5, "Ctrl+A Ctrl+C Left Ctrl+V", 0, "abcde")]
    [InlineData("", InputContentType.IntegerNumber, 0, "'12ab-3'", 3, "123")]
    [InlineData("", InputContentType.IntegerNumber, 0, "'-4' Home '-'", 0, "-4")]
    [InlineData("-5", InputContentType.IntegerNumber, 0, "Home '7'", 0, "-5")]
    [InlineData("", InputContentType.Email, 0, "'a!n.na@b@c..d'", 11, "a!n.na@bc.d")]
    [InlineData("", InputContentType.Email, 0, "'x<y>@z' '.'", 5, "xy@z.")]
    [InlineData("a\U0001F600", InputContentType.Standard, 0, "Backspace", 1, "a")]
    [InlineData("a\U0001F600b", InputContentType.Standard, 0, "Left Left Delete", 1, "ab")]
    public void Keys_edit_the_text(string initial, InputContentType type, int limit, string steps, int caret, string expected)
    {
        using var host = new HeadlessHost();
        var field = MakeField(host);
        field.ContentType = type;
        field.CharacterLimit = limit;
        field.Text = initial;
        // Editing starts with the caret at the end of the text: a single Backspace on "hello"
        // gives "hell".
        field.Select();
        host.StepFrame();

        Run(host, steps);

        Assert.Equal(expected, field.Text);
        Assert.Equal(Math.Min(caret, field.Text.Length), field.CaretPosition);
        Assert.Equal(expected, field.TextComponent!.TextValue);
    }

    [Fact]
    public void Password_mode_shows_mask_characters_and_never_lets_the_text_out()
    {
        using var host = new HeadlessHost();
        var field = MakeField(host);
        field.ContentType = InputContentType.Password;
        // Known text is put on the clipboard first, so a copy or cut that got through would
        // overwrite it.
        host.Input.Clipboard.SetText("before");
        host.Click(field.SceneObject);

        host.Type("s3cret");
        // The blocked cut must not delete the selection either, which is why the full text is
        // expected afterwards.
        Run(host, "Ctrl+A Ctrl+C Ctrl+X");

        Assert.Equal("s3cret", field.Text);
        Assert.Equal("******", field.TextComponent!.TextValue);
        Assert.Equal("before", host.Input.Clipboard.GetText());
    }

    /// <summary>
    /// Where breaks are dropped, nothing takes their place, so the words run together. Where they
    /// are kept, "\r\n" is reduced to a single "\n".
    /// </summary>
    [Theory]
    [InlineData(InputLineType.SingleLine, "one\r\ntwo\nthree", "onetwothree")]
    [InlineData(InputLineType.MultiLineNewline, "one\r\ntwo\nthree", "one\ntwo\nthree")]
    [InlineData(InputLineType.MultiLineSubmit, "one\ntwo", "onetwo")]
    public void Paste_keeps_line_breaks_only_where_enter_makes_new_lines(InputLineType lineType, string clip, string expected)
    {
        using var host = new HeadlessHost();
        var field = MakeField(host, lineType);
        host.Input.Clipboard.SetText(clip);
        field.Select();

        Run(host, "Ctrl+V");

        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Enter_submits_a_single_line_field_and_breaks_the_line_in_a_multi_line_one()
    {
        using var host = new HeadlessHost();
        var single = MakeField(host);
        var submitted = new List<string>();
        var changes = new List<string>();
        single.Submit.AddListener(submitted.Add);
        single.ValueChanged.AddListener(changes.Add);
        host.Click(single.SceneObject);
        host.Type("hi");
        host.PressKey(Key.Enter);

        Assert.Equal(["hi"], submitted);
        // Typing two letters in one call raises ValueChanged once, with the finished text, and
        // Enter adds no further change.
        Assert.Equal(["hi"], changes);
        Assert.False(single.IsFocused);

        // The second field is placed at the same spot, so the first is switched off to leave the
        // click to the new one.
        single.SceneObject.SetActive(false);
        var multi = MakeField(host, InputLineType.MultiLineNewline);
        multi.Submit.AddListener(submitted.Add);
        host.Click(multi.SceneObject);
        host.Type("a");
        host.PressKey(Key.Enter);
        host.Type("b");

        Assert.Equal("a\nb", multi.Text);
        Assert.Equal(2, multi.TextComponent!.LineCount);
        // The list is shared by both fields, so a single entry shows that Enter in the multi-line
        // field did not submit.
        Assert.Single(submitted);
    }

    [Fact]
    public void Read_only_text_can_be_selected_and_copied_but_not_changed()
    {
        using var host = new HeadlessHost();
        var field = MakeField(host);
        field.Text = "fixed";
        field.ReadOnly = true;
        field.Select();

        host.Type("xyz");
        // The keys that would change the text are mixed with select and copy, so the test shows
        // that the copy works while Backspace, cut and Delete leave the text alone.
        Run(host, "Backspace Ctrl+A Ctrl+C Ctrl+X Delete");

        Assert.Equal("fixed", field.Text);
        Assert.Equal("fixed", host.Input.Clipboard.GetText());
    }

    [Fact]
    public void The_placeholder_shows_only_while_the_text_is_empty()
    {
        using var host = new HeadlessHost();
        var field = MakeField(host);
        field.Select();

        // Focus alone does not hide the placeholder; the first character does.
        Assert.True(field.Placeholder!.Enabled);
        host.Type("x");
        Assert.False(field.Placeholder.Enabled);
        host.PressKey(Key.Backspace);
        Assert.True(field.Placeholder.Enabled);
    }

    [Fact]
    public void The_caret_blinks_on_the_game_clock_and_comes_back_on_when_typing()
    {
        using var host = new HeadlessHost();
        var field = MakeField(host);
        field.Select();
        host.StepFrame();

        // 0.85 cycles per second: on for the first ~0.59 s of each ~1.18 s cycle.
        Assert.True(field.IsCaretVisible);
        // The elapsed time runs through about 0.4, 0.7, 1.3 and 1.9 seconds. With a cycle of 1.18
        // the last two are about 0.12 and 0.72 into the second cycle, hence on, off, on, off.
        // Typing then restarts the cycle in its visible part.
        host.Step(0.4f);
        Assert.True(field.IsCaretVisible);
        host.Step(0.3f);
        Assert.False(field.IsCaretVisible);
        host.Step(0.6f);
        Assert.True(field.IsCaretVisible);
        host.Step(0.6f);
        Assert.False(field.IsCaretVisible);
        host.Type("k");
        Assert.True(field.IsCaretVisible);
    }

    [Fact]
    public void Dragging_across_the_text_selects_it_and_a_double_click_selects_a_word()
    {
        using var host = new HeadlessHost();
        var field = MakeField(host);
        field.Text = "hello world";
        host.Click(field.SceneObject);
        var text = field.TextComponent!;
        Vector2 CaretPoint(int index)
        {
            // The caret position is the top of the caret in the text's own space. Half its height
            // is added to aim at the middle of the line, and the result is converted to canvas
            // coordinates for the pointer.
            var caret = text.GetCaretPosition(index);
            return text.Transform.TransformPoint(caret.Position + new Vector2(0, caret.Height / 2));
        }

        // Given two points, Drag runs from the first to the second, unlike the overload for a
        // scene object, which takes an offset.
        host.Drag(CaretPoint(0), CaretPoint(5), steps: 5);
        Assert.Equal("hello", field.SelectedText);

        // Index 8 lies inside "world", which spans 6 to 11, and two clicks at one point make the
        // double click.
        host.ClickAt(CaretPoint(8));
        host.ClickAt(CaretPoint(8));
        Assert.Equal("world", field.SelectedText);

        host.Type("there");
        Assert.Equal("hello there", field.Text);
    }

    [Fact]
    public void Long_single_line_text_scrolls_so_that_the_caret_stays_inside_the_field()
    {
        using var host = new HeadlessHost();
        var field = MakeField(host);
        field.Select();

        host.Type(new string('w', 80));
        host.StepFrame();

        var text = field.TextComponent!;
        var area = text.SceneObject.Parent!.Transform;
        var caret = text.GetCaretPosition(field.CaretPosition);
        var caretOnCanvas = text.Transform.TransformPoint(caret.Position);
        // The caret goes from text space to the canvas and then into the space of the text's
        // parent, since the text itself moves when it scrolls and its own coordinates would not
        // show that.
        var areaLocal = area.InverseTransformPoint(caretOnCanvas);
        Assert.InRange(areaLocal.X, area.Rect.X, area.Rect.Right);

        host.PressKey(Key.Home);
        host.StepFrame();
        var start = area.InverseTransformPoint(text.Transform.TransformPoint(text.GetCaretPosition(0).Position));
        // The float argument is a tolerance of half a unit, not a number of decimal places.
        Assert.Equal(area.Rect.X, start.X, 0.5f);
    }

    [Fact]
    public void The_caret_and_the_selection_are_drawn_over_the_text_box()
    {
        using var host = new HeadlessHost();
        var field = MakeField(host);
        // A rate of 0 stops the blinking, so the caret is in the frame whatever the clock says.
        field.CaretBlinkRate = 0;
        field.Text = "selected words";
        field.Select();
        host.StepFrame();
        var text = field.TextComponent!;
        Vector2 Canvas(int index, float down) =>
            text.Transform.TransformPoint(text.GetCaretPosition(index).Position + new Vector2(0, down));

        using (var caretFrame = host.Render())
        {
            var caret = Canvas(field.CaretPosition, text.GetCaretPosition(0).Height / 2);
            // Pixel n has its centre at n + 0.5, so subtracting a half before rounding picks the
            // column nearest to the caret: 200.3 gives 200.
            Assert.Equal(field.CaretColor, caretFrame.GetPixel((int)MathF.Round(caret.X - 0.5f), (int)caret.Y));
        }

        host.PressKey(Key.Home);
        // Eight steps from the start cover "selected", indexes 0 to 8.
        for (var i = 0; i < 8; i++)
        {
            host.PressKey(Key.Right, KeyModifiers.Shift);
        }
        // The image is written for looking at; no assertion reads it.
        host.CaptureFrame(Path.Combine(AppContext.BaseDirectory, "captures", "input-field-selection.png"));
        using var frame = host.Render();

        // Above the glyphs, inside the line box: highlight over the selection, plain background after it.
        var inSelection = Canvas(4, 2);
        var afterSelection = Canvas(11, 2);
        var highlighted = frame.GetPixel((int)inSelection.X, (int)inSelection.Y);
        var plain = frame.GetPixel((int)afterSelection.X, (int)afterSelection.Y);
        Assert.True(plain.Red == plain.Green && plain.Green == plain.Blue && plain.Red > 200, $"background pixel {plain}");
        Assert.True(highlighted.Blue > highlighted.Red + 30, $"selection pixel {highlighted}");
        Assert.Equal("selected", field.SelectedText);
    }
}

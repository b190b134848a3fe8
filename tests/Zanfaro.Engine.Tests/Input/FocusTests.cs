/*
 * Checks which widget holds the keyboard focus as Tab, clicks and direct selection move it, and
 * what Enter then does. The input field tests share Form, which lays out four fields, one of them
 * disabled, and steps a frame before any input is sent.
 */
using System.Numerics;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.Input;
using Zanfaro.Engine.Testing;
using Zanfaro.Engine.Tests.Hosting;
using Zanfaro.Engine.UI;

namespace Zanfaro.Engine.Tests.Input;

public sealed class FocusTests
{
    private static (InputField Name, InputField Mail, InputField Locked, InputField Password) Form(HeadlessHost host)
    {
        var canvas = Ui.Place("Canvas", 0, 0, 720, 1280);
        var f = WidgetFactory.Default;
        InputField Field(string name, float y)
        {
            var field = f.CreateInputField(canvas, name, name, new Vector2(500, 80));
            field.Transform.Place(Vector2.Zero, Vector2.Zero, new Vector2(360, y), new Vector2(500, 80));
            return field;
        }
        // Created from top to bottom, so tree order and screen order agree. The tuple's names
        // exist only in the return type, hence Item3 for Locked.
        var fields = (Field("Name", 100), Field("Mail", 200), Field("Locked", 300), Field("Password", 400));
        fields.Item3.Interactable = false;
        host.StepFrame();
        return fields;
    }

    [Fact]
    public void Tab_walks_the_enabled_inputs_in_tree_order_and_wraps_shift_tab_walks_back()
    {
        using var host = new HeadlessHost();
        var (name, mail, _, password) = Form(host);

        var seen = new List<string?>();
        // Four presses for three enabled fields: Locked is skipped and the fourth wraps to Name,
        // from where Shift+Tab wraps back to Password.
        for (var i = 0; i < 4; i++)
        {
            host.PressKey(Key.Tab);
            seen.Add(host.Input.Selected?.Name);
        }
        host.PressKey(Key.Tab, KeyModifiers.Shift);
        seen.Add(host.Input.Selected?.Name);

        Assert.Equal(["Name", "Mail", "Password", "Name", "Password"], seen);
        Assert.True(password.IsFocused);
        Assert.False(name.IsFocused);
        Assert.False(mail.IsFocused);
    }

    [Fact]
    public void Clicking_an_input_focuses_it_and_clicking_elsewhere_ends_the_edit()
    {
        using var host = new HeadlessHost();
        var (name, mail, locked, _) = Form(host);
        var ended = new List<string>();
        name.EndEdit.AddListener(ended.Add);

        host.Click(name.SceneObject);
        host.Type("Ada");
        // A disabled field takes no focus, yet clicking it still ends the edit: nothing is
        // selected and EndEdit fires once with the typed text.
        host.Click(locked.SceneObject);

        Assert.Null(host.Input.Selected);
        Assert.Equal(["Ada"], ended);
        Assert.Equal("Ada", name.Text);

        host.Click(mail.SceneObject);
        Assert.Equal(mail.SceneObject, host.Input.Selected);
    }

    [Fact]
    public void Enter_on_a_focused_button_presses_it()
    {
        using var host = new HeadlessHost();
        var button = WidgetFactory.Default.CreateButton(null, "Send", "Send", new Vector2(200, 80));
        var presses = 0;
        button.OnClick.AddListener(() => presses++);
        host.StepFrame();

        button.Select();
        host.PressKey(Key.Enter);
        // Space must not press the button, so the count stays at the one from Enter.
        host.PressKey(Key.Space);

        Assert.Equal(1, presses);
    }
}

/*
 * Drives a text field through simulated clicks, characters and keys, and checks its text, caret
 * and placeholder. Form builds the scene and Type feeds one round of keyboard input; a click on
 * the field has to come first, since typing without focus is dropped.
 */
using System.Numerics;

namespace Engine.Tests.UI;

[Collection("engine")]
public class InputFieldTests
{
    private static (UiScene Ui, InputField Field, UIText Shown, UIText Hint, Button Other) Form(int limit = 0, bool multiLine = false)
    {
        var ui = new UiScene();
        var canvas = UiScene.NewCanvas("Canvas");
        var box = UiScene.Box(canvas.Transform, "Field", 0, 0, 200, 40);
        box.AddComponent<Image>();
        var shown = UiScene.Box(box.Transform, "Text", 0, 0, 200, 40).AddComponent<UIText>();
        var hint = UiScene.Box(box.Transform, "Placeholder", 0, 0, 200, 40).AddComponent<UIText>();
        // Both texts cover the whole field, so as raycast targets they would be hit in front of
        // the box that carries the InputField.
        shown.RaycastTarget = hint.RaycastTarget = false;
        var field = box.AddComponent<InputField>();
        field.TextComponent = shown;
        field.Placeholder = hint;
        field.CharacterLimit = limit;
        field.MultiLine = multiLine;
        var other = UiScene.NewButton(canvas.Transform, "Other", 300, 0, 100, 40);
        ui.Frame();
        return (ui, field, shown, hint, other);
    }

    /// <summary>
    /// Runs one frame with the characters and keys down and a second with the keys released, so
    /// that the same key counts as a new press in the next call.
    /// </summary>
    private static void Type(UiScene ui, string chars, params KeyCode[] keys)
    {
        ui.Ctx.Input.InputString = chars;
        foreach (var k in keys) ui.Ctx.Input.SetKey(k, true);
        ui.Ctx.Input.Commit();
        ui.Frame();
        foreach (var k in keys) ui.Ctx.Input.SetKey(k, false);
        ui.Ctx.Input.Commit();
        ui.Frame();
    }

    [Fact]
    public void Typing_goes_into_the_clicked_field_only_and_backspace_takes_a_whole_character()
    {
        var (ui, field, shown, hint, other) = Form();
        Type(ui, "lost");
        Assert.Equal("", field.Text);
        Assert.True(hint.Enabled);

        ui.Click(new Vector2(50, 20));
        Assert.True(field.IsFocused);
        Assert.False(hint.Enabled);
        // The control character U+0001 must be dropped. The emoji takes two UTF-16 chars, and the
        // Backspace below has to remove both at once.
        Type(ui, "ab你\u0001😀");
        Assert.Equal("ab你😀", field.Text);
        Assert.Equal("ab你😀" + InputField.Caret, shown.Text);
        Type(ui, "", KeyCode.Backspace);
        Assert.Equal("ab你", field.Text);
        // A backspace arriving as a character deletes too, and Return adds no line break to a
        // single-line field.
        Type(ui, "\b", KeyCode.Return);
        Assert.Equal("ab", field.Text);

        // a click elsewhere ends the typing
        ui.Click(new Vector2(350, 20));
        Assert.False(field.IsFocused);
        Assert.Equal("ab", shown.Text);
        Type(ui, "x");
        Assert.Equal("ab", field.Text);
        _ = other;
    }

    [Fact]
    public void A_limit_and_new_lines()
    {
        var (ui, field, _, hint, _) = Form(limit: 5, multiLine: true);
        ui.Click(new Vector2(50, 20));
        Type(ui, "ab");
        Type(ui, "", KeyCode.Return);
        Type(ui, "cdef");
        // The line break counts towards the limit: "ab", the break and "cd" make 5, and "ef" is
        // dropped.
        Assert.Equal("ab\ncd", field.Text);
        field.Text = "set by a script";
        Assert.Equal("set b", field.Text);
        field.Text = "";
        // Focus hides the placeholder even when the text is empty, so the field must lose focus
        // before the hint can show.
        ui.Click(new Vector2(350, 20));
        Assert.True(hint.Enabled);
    }
}

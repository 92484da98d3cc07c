using Kickvane.Engine;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Scenes;

/// <summary>Every form of the app from the keyboard: Tab and Shift+Tab go through its fields in reading order.</summary>
public class FormKeyboardTests
{
    public static TheoryData<string, string[]> Forms => new()
    {
        { SceneNames.Login, ["EmailInput", "PasswordInput"] },
        { SceneNames.Register, ["EmailInput", "FirstNameInput", "LastNameInput", "PasswordInput", "ConfirmPasswordInput"] },
        { SceneNames.ForgotPassword, ["EmailField"] },
        { SceneNames.Account, ["FirstNameInput", "LastNameInput", "EmailInput", "OldPasswordInput", "PasswordInput", "ConfirmPasswordInput"] },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Tab_goes_through_the_fields_in_reading_order_and_shift_tab_goes_back(string scene, string[] fields)
    {
        using var host = HeadlessApp.Start(scene: scene);
        var forward = new List<string>();
        for (var i = 0; i <= fields.Length; i++)
        {
            host.Key(InputKey.Tab);
            forward.Add(host.Engine.FocusedInput!.Name);
        }
        Assert.Equal([.. fields, fields[0]], forward);

        var back = new List<string>();
        for (var i = 0; i < fields.Length; i++)
        {
            host.Engine.Input.Key(InputKey.Tab, InputModifiers.Shift);
            host.Step();
            back.Add(host.Engine.FocusedInput!.Name);
        }
        Assert.Equal(fields.Reverse(), back);
    }

    [Theory]
    [InlineData(SceneNames.Login)]
    [InlineData(SceneNames.Register)]
    [InlineData(SceneNames.Account)]
    public void Every_password_field_hides_its_letters_until_its_show_control_is_pressed(string scene)
    {
        using var host = HeadlessApp.Start(scene: scene);
        var boxes = host.Engine.AllObjects().OfType<PasswordBox>().ToList();
        Assert.NotEmpty(boxes);
        foreach (var box in boxes)
        {
            host.Type(box.Input.Name, "secret-1");
            Assert.Equal(new string(TextInput.PasswordDot, 8), box.Input.DisplayText);
            host.Tap(box.ShowButton.Name);
            Assert.Equal("secret-1", box.Input.DisplayText);
        }
    }
}

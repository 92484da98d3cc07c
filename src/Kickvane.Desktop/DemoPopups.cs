using System.Numerics;
using Kickvane.Engine;

namespace Kickvane.Desktop;

/// <summary>
/// Opens sample popups over the first screen once it is up, to look at them: "alert", "sheet", "spinner",
/// or "all" (the spinner, then an alert, then an action sheet above it); or sample screens: "controls", "world"
/// and "kits" (the six kits side by side as every screen draws them); "share" opens the share sheet with the
/// game's invite, "notice" a push notice at the top of the window, and "wrap" a long paragraph in a narrow box.
/// </summary>
internal sealed class DemoPopups(string which)
{
    private bool shown;

    public void AfterFrame(GameEngine engine)
    {
        if (shown || engine.PendingSceneLoad is not null || engine.FindWithTag(Alert.RootCanvasTag) is null)
        {
            return;
        }
        shown = true;
        var all = which == "all";
        if (which == "world")
        {
            ShowWorld(engine);
            return;
        }
        if (which == "share")
        {
            new ShareSheet().ShareInvite();
            return;
        }
        if (which == "notice")
        {
            PushNotices.Install(engine);
            engine.FindComponents<PushNotices>()[0].ShowInWindow("Your opponent has attacked. Time to defend!");
            return;
        }
        if (which == "wrap")
        {
            ShowWrap(engine);
            return;
        }
        if (which == "controls")
        {
            ShowControls(engine);
            return;
        }
        if (which == "kits")
        {
            ShowKits(engine);
            return;
        }
        if (all || which == "spinner")
        {
            LoadingSpinner.Show();
        }
        if (all || which == "alert")
        {
            Alert.DisplayAlert(Localized.GetString("register.success"), "Your account was created successfully you may now login");
        }
        if (all || which == "sheet")
        {
            Alert.DisplayActionSheet(
                Localized.GetString("match.attack.failed"),
                ErrorText.From(["match.notyourturn", "login.usernotfound"]),
                [new AlertAction("Retry", null), new AlertAction("Ελληνικά · Русский", null)],
                new AlertAction("Main Menu", null));
        }
    }

    /// <summary>A form and a scrolling list over the screen, to check inputs, focus, dots and clipping.</summary>
    private static void ShowControls(GameEngine engine)
    {
        var canvas = engine.FindWithTag(Alert.RootCanvasTag)!;
        var email = new TextInput { Name = "Email", Anchor = Anchor.Band(260, 90, 60, 60), Placeholder = "E-mail address" };
        var password = new PasswordBox("Password") { Anchor = Anchor.Band(370, 90, 60, 60) };
        password.Input.Value = "hunter22";
        var list = new VerticalList { Name = "Rows", Anchor = Anchor.Band(600, 420, 60, 60), Scrollable = true, Spacing = 10, Background = new Colour(0, 0, 0, 0.25f) };
        for (var i = 0; i < 12; i++)
        {
            list.Children.Add(new Button { LayoutHeight = 80, Colour = Colour.White, Children = { new Text($"Row {i + 1} · Ärger · Σπύρος · Юлия") { FontSize = 28, Colour = Theme.Ink } } });
        }
        canvas.Children.Add(new ControlGroup
        {
            Name = "ControlsDemo",
            Children =
            {
                email,
                password,
                new Button { Anchor = Anchor.Band(480, 90, 60, 60), Colour = Theme.Accent, IsDefault = true, Children = { new Text("Sign in") { FontSize = 34, Colour = Colour.White, Bold = true } } },
                list,
            },
        });
        var gradient = Gradient(64, 48);
        canvas.Children.Add(new Picture { Name = "Rgba", Anchor = Anchor.At(60, 1050, 180, 135), Texture = gradient });
        canvas.Children.Add(new Picture { Name = "Dxt1", Anchor = Anchor.At(270, 1050, 180, 135), Texture = Kickvane.Engine.Textures.TextureCodec.CompressToDxt1(gradient) });
        canvas.Children.Add(new Picture { Name = "Empty", Anchor = Anchor.At(480, 1050, 180, 135), Texture = Kickvane.Engine.Textures.Texture.Placeholder, PreserveAspect = false });
        list.ScrollBy(130);
        engine.Focus(email);
        email.Value = "ana@example.com";
        email.Select(4, 11);
    }

    /// <summary>
    /// A long paragraph in a white box 360 canvas units wide at (180, 300), 700 high, over a plain white screen,
    /// to check that text wraps inside its box.
    /// </summary>
    private static void ShowWrap(GameEngine engine)
    {
        var canvas = engine.FindWithTag(Alert.RootCanvasTag)!;
        canvas.Children.Add(new Image { Name = "WrapBackdrop", Colour = Colour.White, RaycastTarget = false });
        canvas.Children.Add(new Image
        {
            Name = "WrapBox",
            Anchor = Anchor.At(180, 300, 360, 700),
            Colour = Colour.White,
            RaycastTarget = false,
            Children =
            {
                new Text("No e-mail app could be opened here. Use Copy invite and paste it into an e-mail to a friend.")
                {
                    Name = "WrapText",
                    FontSize = 32,
                    Colour = Colour.Black,
                    VerticalAlign = TextAlign.Start,
                },
            },
        });
    }

    private static Kickvane.Engine.Textures.Texture Gradient(int w, int h)
    {
        var data = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                data[i] = (byte)(x * 255 / (w - 1));
                data[i + 1] = (byte)(y * 255 / (h - 1));
                data[i + 2] = (byte)((x / 8 + y / 8) % 2 * 255);
                data[i + 3] = 255;
            }
        }
        return new Kickvane.Engine.Textures.Texture(w, h, Kickvane.Engine.Textures.TextureFormat.Rgba32, data);
    }

    /// <summary>
    /// The six kits side by side on the pitch, as footballers seen from the front, the side and the back, under
    /// their shirts, swatches and scoreboard badges, to check that every two kits differ in more than colour.
    /// </summary>
    private static void ShowKits(GameEngine engine)
    {
        var canvas = engine.FindWithTag(Alert.RootCanvasTag)!;
        foreach (var child in canvas.Children)
        {
            child.Active = false;
        }
        var shirts = KitLook.Shirts();
        var world = new Node3D
        {
            Name = "KitsWorld",
            Children =
            {
                new Camera { Position = new Vector3(0, 6.5f, -15.5f), Target = new Vector3(0, 0.6f, 2.4f), FieldOfView = 40 },
                new Kickvane.Engine.Plane { Size = new Vector2(40, 40), Colour = Colour.FromHex("#2F8F4E") },
            },
        };
        var row = 0;
        foreach (var yaw in new[] { 180f, 90f, 0f })
        {
            for (var i = 0; i < shirts.Count; i++)
            {
                world.Children.Add(new Footballer { Position = new Vector3((2.5f - i) * 1.2f, 0, row * 2.4f), RestYaw = yaw, Yaw = yaw, Kit = shirts[i] });
            }
            row++;
        }
        engine.Add(world);
        var panel = new UiElement { Name = "KitsDemo" };
        for (var i = 0; i < KitStyle.All.Count; i++)
        {
            var kit = KitStyle.All[i];
            var x = 12 + i * 88;
            panel.Children.Add(new Picture { Name = $"Shirt{kit}", Anchor = Anchor.At(x, 20, 84, 84), Texture = KitStyle.Shirt(kit) });
            panel.Children.Add(new Image { Name = $"Swatch{kit}", Anchor = Anchor.At(x + 16, 112, 52, 26), Texture = KitStyle.Swatch(kit), RaycastTarget = false });
            panel.Children.Add(new Text { Name = $"Name{kit}", Value = KitStyle.NameOf(kit).Replace(' ', '\n'), Anchor = Anchor.At(x, 144, 84, 50), FontSize = 18, Bold = true, Colour = Colour.White });
        }
        canvas.Children.Add(panel);
    }

    /// <summary>A pitch with two players, a ball and a goal under the screen's UI, to check 3D drawing.</summary>
    private static void ShowWorld(GameEngine engine)
    {
        foreach (var name in new[] { "Background", "Band" })
        {
            if (engine.Find(name) is { } o)
            {
                o.Active = false;
            }
        }
        engine.Add(new Node3D
        {
            Name = "World",
            Children =
            {
                new Camera { Position = new Vector3(0, 9, -14), Target = new Vector3(0, 0, 2), FieldOfView = 50 },
                new Kickvane.Engine.Plane { Size = new Vector2(30, 50), Colour = Colour.FromHex("#2F8F4E") },
                new Box { Position = new Vector3(0, 0.02f, 0), Size = new Vector3(30, 0.02f, 0.2f), Colour = Colour.White },
                new Capsule { Position = new Vector3(-2, 0, 0), Colour = Colour.FromHex("#E5484D") },
                new Capsule { Position = new Vector3(2, 0, 3), Colour = Colour.FromHex("#2E7DFF") },
                new Sphere { Position = new Vector3(-1.4f, 0.15f, 0.4f), Radius = 0.15f, Colour = Colour.White },
                new Node3D
                {
                    Position = new Vector3(0, 0, 12),
                    Yaw = 20,
                    Children =
                    {
                        new Box { Position = new Vector3(-3.6f, 1.2f, 0), Size = new Vector3(0.15f, 2.4f, 0.15f), Colour = Colour.White },
                        new Box { Position = new Vector3(3.6f, 1.2f, 0), Size = new Vector3(0.15f, 2.4f, 0.15f), Colour = Colour.White },
                        new Box { Position = new Vector3(0, 2.4f, 0), Size = new Vector3(7.35f, 0.15f, 0.15f), Colour = Colour.White },
                    },
                },
            },
        });
    }
}

using System.Numerics;
using RL = Raylib_cs;
using Torqlane.Engine.Core;
using Torqlane.Engine.Geometry;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.UI;

namespace Torqlane.Engine.Tests.UI;

// Raylib has one window per process: window tests must never run beside another.
[CollectionDefinition("UI window", DisableParallelization = true)]
public sealed class UiWindowCollection;

[Collection("UI window")]
public class UiWindowTests
{
    /// <summary>
    /// Draws a screen of widgets in a real window and checks the picture. Run the tests under
    /// xvfb-run -a -s "-screen 0 1280x720x24" to include it; the PNG stays in the temp folder to look at.
    /// </summary>
    [SkippableFact]
    public void Widgets_draw_in_a_window()
    {
        Skip.IfNot(WindowHost.CanOpenWindow, "No display (run under xvfb-run).");
        string shot = Path.Combine(Path.GetTempPath(), "torqlane-ui-widgets.png");
        File.Delete(shot);

        var runtime = new GameRuntime(isHeadless: false);
        using var host = new WindowHost(runtime, new WindowHostOptions { FrameLimit = 4, ScreenshotPath = shot, TargetFps = 0 });
        var ui = UiSystem.Install(runtime);
        var screen = UiFactory.Screen(runtime, "Menu");

        var panel = UiFactory.Panel(runtime, "Panel", screen);
        panel.Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 600));
        var title = UiFactory.Label(runtime, "Title", panel, "Track Selection", ui.Theme.TitleFontSize, TextAlignH.Center);
        title.Place(new Vector2(0.5f, 0), new Vector2(900, 70), new Vector2(0, 20));
        title.ShadowColor = ui.Theme.Shadow;

        var play = UiFactory.Button(runtime, "Play", panel, "Play");
        play.Place(Vector2.Zero, new Vector2(240, 56), new Vector2(40, 110));
        var build = UiFactory.Button(runtime, "Build", panel, "Build");
        build.Place(Vector2.Zero, new Vector2(240, 56), new Vector2(40, 180));
        var off = UiFactory.Button(runtime, "Upload", panel, "Upload");
        off.Place(Vector2.Zero, new Vector2(240, 56), new Vector2(40, 250));
        off.Interactable = false;

        var slider = UiFactory.Slider(runtime, "ControlScale", panel, 0.5f, 1.5f, 1.2f);
        slider.Place(Vector2.Zero, new Vector2(320, 40), new Vector2(40, 330));
        var toggle = UiFactory.Toggle(runtime, "Sound", panel, "Sound effects", isOn: true);
        toggle.Place(Vector2.Zero, new Vector2(320, 40), new Vector2(40, 390));
        var field = UiFactory.InputField(runtime, "Search", panel, "Search tracks...", 20);
        field.Place(Vector2.Zero, new Vector2(320, 48), new Vector2(40, 450));
        var bar = UiFactory.ProgressBar(runtime, "Loading", panel, 0.65f);
        bar.Transform.Parent!.GameObject.GetComponent<Image>()!.Place(Vector2.Zero, new Vector2(320, 16), new Vector2(40, 530));

        var listFrame = UiFactory.Panel(runtime, "BoardFrame", panel);
        listFrame.Place(Vector2.Zero, new Vector2(560, 340), new Vector2(400, 180));
        listFrame.Color = new Color(0, 0, 0, 0.3f);
        var (view, content) = UiFactory.ScrollList(runtime, "Board", listFrame);
        view.Stretch(6);
        for (int i = 0; i < 12; i++)
        {
            var row = UiFactory.Button(runtime, "DownloadLevel", content, $"{i + 1}. Loop de loop {i * 7 % 10}:{i * 13 % 60:00}");
            row.SizeDelta = new Vector2(0, 48);
            row.GetComponentInChildren<Text>()!.AlignH = TextAlignH.Left;
        }
        var sort = UiFactory.Dropdown(runtime, "Sort", panel, ["Newest", "Upvoted", "Favorited ❤", "My Levels", "Search"]);
        sort.Place(Vector2.Zero, new Vector2(320, 48), new Vector2(400, 110));

        // A picture whose bottom rows are red and top rows blue must show blue at the top of its rectangle.
        var tex = new Texture2D(4, 4) { FilterMode = FilterMode.Point };
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                tex.SetPixel32(x, y, y < 2 ? new Color32(255, 0, 0) : new Color32(0, 0, 255));
        tex.Apply();
        var picture = runtime.CreateGameObject("Picture", panel.Transform).AddComponent<Image>();
        picture.Texture = tex;
        picture.Place(Vector2.Zero, new Vector2(64, 64), new Vector2(900, 20));

        // Open the list and focus Play before the frames run, as a keyboard player would see it.
        ui.LayoutNow();
        ui.Select(play);
        ui.ShowFocus = true;
        sort.Show();

        host.Run();

        Assert.True(File.Exists(shot), "no screenshot written");
        var image = RL.Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(1280, image.Width);
            // The slider's filled part is drawn in the accent colour.
            // The panel's top-left is at (140, 60); the slider's groove runs along y = 60 + 330 + 20.
            var groove = RL.Raylib.GetImageColor(image, 140 + 40 + 60, 60 + 330 + 20);
            Assert.InRange(groove.R, 200, 255);
            Assert.InRange(groove.G, 90, 190);
            Assert.InRange(groove.B, 0, 80);
            var top = RL.Raylib.GetImageColor(image, 140 + 932, 60 + 26);
            var bottom = RL.Raylib.GetImageColor(image, 140 + 932, 60 + 78);
            Assert.True(top.B > 200 && top.R < 50, $"top of picture {top}");
            Assert.True(bottom.R > 200 && bottom.B < 50, $"bottom of picture {bottom}");
            // The panel darkens the clear colour behind it.
            var inside = RL.Raylib.GetImageColor(image, 640, 650);
            var outside = RL.Raylib.GetImageColor(image, 40, 40);
            Assert.True(inside.R + inside.G + inside.B < outside.R + outside.G + outside.B, $"panel {inside} vs background {outside}");
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
        }
    }
}

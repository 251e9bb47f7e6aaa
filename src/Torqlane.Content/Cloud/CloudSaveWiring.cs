using System.Numerics;
using Torqlane.Content.Shell;
using Torqlane.Engine.Core;
using Torqlane.Engine.Maths;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.UI;
using Torqlane.Game.Cloud;
using Torqlane.Game.Customize;
using Torqlane.Game.Shell;

namespace Torqlane.Content.Cloud;

/// <summary>
/// The menu's part of the cloud save: the sign-in and saves buttons in the top bar, a status line under it, the
/// save selection screen, and the sign-in object with its save camera (kept across scene loads by the first menu).
/// </summary>
public static class CloudSaveWiring
{
    public const int PictureWidth = 320;
    public const int PictureHeight = 180;

    /// <summary>The save camera's view of the car on the platform: the garage view's angle, a little wider.</summary>
    public const float PictureSize = 1.25f;

    public static SaveSelectionScreen Build(GameRuntime runtime, UiElement screen, UiElement topBar, MainMenu menu)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var signIn = UiFactory.Button(runtime, "SignIn", topBar, "Sign In");
        signIn.SizeDelta = new Vector2(120, 52);
        var label = signIn.GetComponentInChildren<Text>();
        var saves = UiFactory.Button(runtime, "Saves", topBar, "Saves");
        saves.SizeDelta = new Vector2(110, 52);
        saves.GameObject.SetActive(false);
        var status = MenuUi.Label(runtime, "CloudStatus", screen, "", MenuUi.SmallSize, TextAlignH.Right);
        status.Place(new Vector2(1f, 0f), new Vector2(700, 28), new Vector2(-24, 78));
        status.Color = MenuUi.Muted;
        // Drawn with the top bar, under the menu's dialogs (made before this), not over them.
        if (topBar.Transform.Parent == screen.Transform)
            status.Transform.SetSiblingIndex(topBar.Transform.GetSiblingIndex() + 1);

        var buttons = topBar.GameObject.AddComponent<CloudSaveButtons>();
        buttons.signIn = signIn;
        buttons.label = label;
        buttons.loadSave = saves;
        buttons.status = status;
        signIn.OnClick.AddListener(buttons.LogIn);
        Selectable? back = null;
        saves.OnClick.AddListener(() =>
        {
            back = saves;
            buttons.Load();
        });
        var selection = SaveSelectionLayout.Build(runtime, screen, () => menu.Focus(back is { IsDestroyed: false, GameObject.ActiveInHierarchy: true } ? back : signIn));

        // The sign-in object: the first menu's is kept for the run, later copies remove themselves on start.
        var keeper = runtime.CreateGameObject("CloudSignIn");
        keeper.Tag = CloudSignIn.ObjectTag;
        var service = keeper.AddComponent<CloudSignIn>();
        var camObject = runtime.CreateGameObject("SaveCamera", keeper.Transform);
        var cam = camObject.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = PictureSize;
        cam.NearClipPlane = 0.5f;
        cam.FarClipPlane = 200f;
        cam.BackgroundColor = new Color(0.13f, 0.17f, 0.26f);
        camObject.Transform.Rotation = MathX.Euler(24f, 220f, 0f);
        camObject.Transform.Position = Torqlane.Content.Scenes.MainMenuScene.ViewPosition(0f, 0.4f);
        camObject.SetActive(false);
        service.saveCam = cam;
        service.saveScreen = new RenderTexture(PictureWidth, PictureHeight);
        service.playButton = signIn;
        service.playText = label;
        service.loadSave = saves;
        service.statusText = status;

        // Leaving the garage's edit mode saves what was just bought.
        foreach (var editor in runtime.FindObjectsOfType<CarEditor>(includeInactive: true))
            editor.leftEditMode = () => CloudSignIn.Current(runtime)?.CreateSave();
        return selection;
    }
}

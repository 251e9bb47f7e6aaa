namespace Torqlane.Game.Shell;

/// <summary>The stored keys and scene numbers of the menus and settings.</summary>
public static class ShellKeys
{
    public const string FromGame = "FromGame";
    public const string ShowNew = "ShowNew";
    public const string UserName = "UserName";
    public const string PlayOrEdit = "PlayOrEdit";
    public const string SoundFx = "SoundFX";

    /// <summary>Music toggle: 1 = off.</summary>
    public const string MusicOff = "MusicOff";

    /// <summary>Shown-once mark of the how-to-drive card.</summary>
    public const string HowToDriveShown = "HowToDriveShown";

    public const string GraphicsSetting = "GraphicsSetting";
    public const string CamSetting = "CamSetting";

    public const int MainMenuScene = 0;
    public const int EditorScene = 1;
    public const int RaceScene = 2;
    public const int SelectionScene = 3;
    public const int ReturnMenuScene = 4;
    public const int FreeRoamScene = 5;

    /// <summary>True for the scenes the menu music plays in.</summary>
    public static bool IsMenuScene(int scene) => scene is not (EditorScene or RaceScene or FreeRoamScene);
}

/// <summary>The global version number sent with every track upload and track list request.</summary>
/// <remarks>A constant: a value one game in the process could change would change what every other one sends.</remarks>
public static class GlobalVersion
{
    public const float version = 2f;

    /// <summary>The version as sent: invariant-culture text ("2").</summary>
    public static string Text => version.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>A screen of the main menu to open at start instead of the splash (screenshots, scripts); used once.</summary>
public sealed class MenuStartView(string view)
{
    public string View { get; } = view;
    public bool Used { get; set; }
}

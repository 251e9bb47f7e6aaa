using System.Globalization;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;

namespace Torqlane.Game.Profile;

/// <summary>
/// The stored keys of the garage, the purse and the player's settings, the functions that build the per-vehicle
/// ones, and the colour text they use. Game code names such a key only through here (track and race keys are in
/// <see cref="Race.RaceKeys"/>).
/// </summary>
public static class VehicleKeys
{
    public const string Gems = "Gems";
    public const string FirstGem = "FirstGem";
    public const string ReverseControl = "ReverseControl";
    public const string ControlScale = "ControlScale";
    public const string SteerSetting = "SteerSetting";
    public const string ThrottleSetting = "ThrottleSetting";
    public const string CamSetting = "CamSetting";
    public const string CurrentCar = "currentCar";
    public const string ChassisType = "chassisType";
    public const string Micro = "micro";
    public const string BodyType = "bodyType";
    public const string RimType = "rimType";
    public const string SpoilerType = "spoilerType";
    public const string BodyColor = "bodyColor";
    public const string RimColor = "rimColor";
    public const string SpoilerColor = "spoilerColor";
    public const string DecalType = "decalType";
    public const string DecalColor = "decalColor";
    public const string GraphicsSetting = "GraphicsSetting";

    // Cloud save: the save id and when it was drawn, the played time, the last document written and the profile.
    public const string Usid = "USID";
    public const string LastIdTime = "LastIDTime";
    public const string TimePlayed = "TimePlayed";
    public const string ThisSaveTime = "ThisSaveTime";
    public const string LastSave = "LastSave";
    public const string FirstSave = "FirstSave";
    public const string FromGame = "FromGame";
    public const string UserName = "UserName";

    /// <summary>The games-service profile signed in to last, picked again at the next sign-in.</summary>
    public const string CloudProfile = "CloudProfile";

    /// <summary>A save folder chosen by the player (a synced folder); the user data folder's "saves" when empty.</summary>
    public const string CloudFolder = "CloudFolder";

    /// <summary>A per-vehicle key: the index in decimal followed by the name ("0chassisType").</summary>
    public static string Of(int vehicle, string name) => vehicle.ToString(CultureInfo.InvariantCulture) + name;

    /// <summary>Ownership key of body <paramref name="index"/> ("body20"); 1 means owned for every vehicle.</summary>
    public static string OwnedBody(int index) => "body" + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>Ownership key of rim <paramref name="index"/> ("rim16").</summary>
    public static string OwnedRim(int index) => "rim" + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>Ownership key of spoiler <paramref name="index"/> ("spoiler10").</summary>
    public static string OwnedSpoiler(int index) => "spoiler" + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>A per-vehicle integer of the current vehicle.</summary>
    public static int CurrentInt(ISettingsStore store, string name) => store.GetInt(Of(store.GetInt(CurrentCar), name));

    /// <summary>Colour text: "r,g,b" in the invariant general format with 7 significant digits; alpha dropped.</summary>
    public static string ColToString(Color color) =>
        string.Join(",", Component(color.R), Component(color.G), Component(color.B));

    /// <summary>Colour text back to a colour with alpha 1; "" (or an unreadable text) is white.</summary>
    public static Color StringToCol(string str)
    {
        if (string.IsNullOrEmpty(str))
            return Color.White;
        var parts = str.Split(',');
        if (parts.Length < 3)
            return Color.White;
        var c = new float[3];
        for (var i = 0; i < 3; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out c[i]))
                return Color.White;
        }
        return new Color(c[0], c[1], c[2], 1f);
    }

    private static string Component(float value) => value.ToString("G7", CultureInfo.InvariantCulture);
}

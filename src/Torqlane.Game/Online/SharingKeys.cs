namespace Torqlane.Game.Online;

/// <summary>The stored keys of track sharing: favourites kept on the device and the uploaded-title marks.</summary>
public static class SharingKeys
{
    /// <summary>The Base64 texts of the favourite tracks, joined with ";".</summary>
    public const string FavoriteTracks = "FavoriteTracks";

    /// <summary>Their identifiers, joined with ";", in the same order.</summary>
    public const string FavoriteIDs = "FavoriteIDs";

    /// <summary>The int under which a title is marked 1 once a track of that title was uploaded from this device.</summary>
    public static string UploadedTitle(string title) => title;
}

/// <summary>Something that draws a small top-down picture of a track from its text, off the frame loop.</summary>
public interface ITrackThumbnails
{
    /// <summary>
    /// The picture of <paramref name="trackText"/> when it is ready, else null (it is being drawn; ask again
    /// in a later frame). A text that does not read gives the damaged-track picture.
    /// </summary>
    Engine.Rendering.Texture2D? Get(string trackText);

    /// <summary>Whether <paramref name="trackText"/> reads as a track at all.</summary>
    bool IsReadable(string trackText);
}

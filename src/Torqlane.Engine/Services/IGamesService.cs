namespace Torqlane.Engine.Services;

/// <summary>How a games-service call ended.</summary>
public enum GamesStatus
{
    /// <summary>Done.</summary>
    Success,

    /// <summary>No player is signed in.</summary>
    NotSignedIn,

    /// <summary>No saved game of that name exists (or it holds no readable version).</summary>
    NotFound,

    /// <summary>Every version of the save is damaged, cut short or written by a newer game.</summary>
    Unreadable,

    /// <summary>The save folder is gone (an unmounted or disconnected sync folder); the player has been signed out.</summary>
    FolderMissing,

    /// <summary>The folder could not be read or written (permissions, a full disk).</summary>
    StorageError,
}

/// <summary>What a save holds besides its data: shown in the save selection screen.</summary>
/// <param name="Description">The text the game wrote with the save.</param>
/// <param name="PlayedTime">Total played time recorded with the save.</param>
/// <param name="CoverPng">The cover picture as PNG; empty when the save has none.</param>
public sealed record SaveUpdate(string Description, TimeSpan PlayedTime, byte[] CoverPng);

/// <summary>One saved game as listed: the version that wins its conflicts, or why none can be read.</summary>
/// <param name="Name">The save's file name ("TQL_12345678").</param>
/// <param name="Readable">False when no version can be read; such a save is listed but never opened.</param>
/// <param name="Problem">Why the save cannot be read, for the player ("damaged", "from a newer version of the game").</param>
/// <param name="Versions">How many machines' versions the save holds.</param>
public sealed record SavedGameInfo(string Name, bool Readable, string Description, TimeSpan PlayedTime, byte[] CoverPng,
    string Problem, int Versions);

/// <summary>A saved game opened for reading: the version with the longest played time among the readable ones.</summary>
public sealed record SavedGame(SavedGameInfo Info, byte[] Data);

/// <summary>
/// The games service: a player profile to sign in to and the saved games kept for it. Calls answer at once on the
/// calling thread; failures come back as a <see cref="GamesStatus"/>, never as exceptions.
/// </summary>
public interface IGamesService
{
    /// <summary>A player is signed in.</summary>
    bool IsSignedIn { get; }

    /// <summary>The signed-in player's name; "" when signed out.</summary>
    string PlayerName { get; }

    /// <summary>Where the saves are kept, for messages to the player.</summary>
    string Location { get; }

    /// <summary>Raised when the service signs the player out by itself (the save folder went away), with a message for the player.</summary>
    event Action<string>? SignedOutByService;

    /// <summary>
    /// Signs in to the profile named <paramref name="preferredProfile"/> when it exists, else to the profile
    /// already in the save folder, else creates one named <paramref name="newProfileName"/>.
    /// </summary>
    GamesStatus SignIn(string preferredProfile, string newProfileName);

    /// <summary>Signs out; nothing happens when signed out.</summary>
    void SignOut();

    /// <summary>
    /// Opens the save <paramref name="name"/>: of the versions different machines wrote, the readable one with
    /// the longest played time.
    /// </summary>
    GamesStatus Open(string name, out SavedGame? save);

    /// <summary>Writes this machine's version of the save <paramref name="name"/> whole, or leaves the previous one as it was.</summary>
    GamesStatus Commit(string name, SaveUpdate update, byte[] data);

    /// <summary>The player's saves, longest played first, at most <paramref name="max"/>; unreadable ones included.</summary>
    GamesStatus List(int max, out IReadOnlyList<SavedGameInfo> saves);

    /// <summary>Removes every version of the save <paramref name="name"/>.</summary>
    GamesStatus Delete(string name);
}

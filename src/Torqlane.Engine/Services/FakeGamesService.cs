namespace Torqlane.Engine.Services;

/// <summary>
/// A games service held in memory for tests. <see cref="FailWith"/> makes every call after sign-in answer that
/// status; <see cref="SignInFails"/> refuses sign-in; <see cref="LoseFolder"/> acts as an unplugged sync folder.
/// </summary>
public sealed class FakeGamesService : IGamesService
{
    private readonly Dictionary<string, (SaveUpdate Update, byte[] Data)> _saves = new(StringComparer.Ordinal);

    public bool IsSignedIn { get; private set; }

    public string PlayerName { get; private set; } = "";

    public string Location { get; set; } = "memory";

    /// <summary>The name given to a new profile.</summary>
    public string ProfileName { get; set; } = "Player";

    public bool SignInFails { get; set; }

    /// <summary>When set, every saved-game call answers this status and changes nothing.</summary>
    public GamesStatus? FailWith { get; set; }

    /// <summary>Every commit, in order, for tests to count writes.</summary>
    public List<(string Name, SaveUpdate Update, byte[] Data)> Commits { get; } = [];

    public event Action<string>? SignedOutByService;

    public IReadOnlyDictionary<string, (SaveUpdate Update, byte[] Data)> Saves => _saves;

    public GamesStatus SignIn(string preferredProfile, string newProfileName)
    {
        if (SignInFails)
            return GamesStatus.StorageError;
        IsSignedIn = true;
        PlayerName = ProfileName;
        return GamesStatus.Success;
    }

    public void SignOut()
    {
        IsSignedIn = false;
        PlayerName = "";
    }

    /// <summary>Signs out as the file service does when its folder vanishes.</summary>
    public void LoseFolder()
    {
        SignOut();
        SignedOutByService?.Invoke("The save folder " + Location + " can no longer be found, so you have been signed out.");
    }

    public GamesStatus Open(string name, out SavedGame? save)
    {
        save = null;
        if (Refused() is { } status)
            return status;
        if (!_saves.TryGetValue(name, out var s))
            return GamesStatus.NotFound;
        save = new SavedGame(Info(name, s.Update), s.Data);
        return GamesStatus.Success;
    }

    public GamesStatus Commit(string name, SaveUpdate update, byte[] data)
    {
        if (Refused() is { } status)
            return status;
        _saves[name] = (update, data.ToArray());
        Commits.Add((name, update, data.ToArray()));
        return GamesStatus.Success;
    }

    public GamesStatus List(int max, out IReadOnlyList<SavedGameInfo> saves)
    {
        saves = [];
        if (Refused() is { } status)
            return status;
        saves = _saves.Select(s => Info(s.Key, s.Value.Update)).OrderByDescending(s => s.PlayedTime).Take(max).ToList();
        return GamesStatus.Success;
    }

    public GamesStatus Delete(string name)
    {
        if (Refused() is { } status)
            return status;
        return _saves.Remove(name) ? GamesStatus.Success : GamesStatus.NotFound;
    }

    private GamesStatus? Refused() => !IsSignedIn ? GamesStatus.NotSignedIn : FailWith;

    private static SavedGameInfo Info(string name, SaveUpdate u) => new(name, true, u.Description, u.PlayedTime, u.CoverPng, "", 1);
}

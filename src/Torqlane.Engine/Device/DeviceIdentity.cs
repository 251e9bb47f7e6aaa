namespace Torqlane.Engine.Device;

/// <summary>Keeps the device identifier in a file: made once, then read back on every run.</summary>
internal static class DeviceIdentity
{
    public static string LoadOrCreate(string file, Action<string> log)
    {
        if (TryRead(file, out var existing)) return existing;

        var id = Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
            // Write beside and move into place, so a crash never leaves a half-written identifier; a file
            // that is there but unreadable is replaced, as the server would not know a mangled id anyway.
            var temp = $"{file}.{id}.tmp";
            File.WriteAllText(temp, id + "\n");
            try
            {
                File.Move(temp, file, overwrite: File.Exists(file) && !TryRead(file, out _));
            }
            catch (IOException) when (File.Exists(file))
            {
                // Another run made one in the meantime: the first one made is the one kept.
                File.Delete(temp);
            }
            if (TryRead(file, out var kept)) return kept;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"Could not keep the device identifier in {file} ({e.Message}); using one for this session only.");
        }
        return id;
    }

    private static bool TryRead(string file, out string id)
    {
        id = "";
        try
        {
            if (!File.Exists(file)) return false;
            var text = File.ReadAllText(file).Trim();
            if (text.Length is < 8 or > 128 || !text.All(c => char.IsAsciiLetterOrDigit(c) || c == '-')) return false;
            id = text;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}

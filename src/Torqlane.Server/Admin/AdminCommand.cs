/*
 * Runs one administrator command against the server's database and returns a process exit code.
 * Run splits the arguments into configuration settings, named options and plain words, brings the
 * schema up to date, then hands one open connection to Execute, which switches on the first word.
 * Bad input at any depth throws AdminError, which Run turns into one line on the error writer and
 * exit code 1. Decisions on nominations and reports change only rows whose status is 0; approving
 * stores 1 and rejecting stores 2. Approving a report and importing a track each use a
 * transaction, so their several writes land together or not at all.
 */
using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Torqlane.Formats.Protocol;
using Torqlane.Server.Http;
using Torqlane.Server.Storage;
using Torqlane.Server.Tracks;

namespace Torqlane.Server.Admin;

/// <summary>
/// "admin" verbs of the server executable. They work on the same database as the server (same
/// settings); a running server sees their changes within its board cache time.
/// </summary>
internal static class AdminCommand
{
    /// <summary>
    /// Printed for help and for an empty command line, and appended to the unknown-command error,
    /// so a new case in Execute needs its line here too.
    /// </summary>
    private const string Usage = """
        usage: Torqlane.Server admin <command> [--Torqlane:Setting=value ...]
          counts                               rows per table, pending items, analytics totals
          nominations                          daily nominations waiting for a decision
          approve-nomination <id>              let a nominated track become a daily challenge
          reject-nomination <id>
          reports                              wrong-replay reports waiting for a decision
          approve-report <id>                  remove the reported entry
          reject-report <id>
          codes                                all promo codes
          add-code <code> <amount> <coins|gems>
          expire-code <code>
          announce <message> [--link <url> --caption <text>]
          import <folder>                      add every track text file of a folder as an official track
        """;

    /// <summary>
    /// Returns 0 on success, 1 when a command fails or an import skips files, and 2 when no command
    /// was given. The clock parameter replaces the system clock for the timestamps written here.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, TimeProvider? clock = null)
    {
        // A colon is what tells a setting from an option such as --link. The value must sit in the
        // same argument after "=", because a separate word would be collected as part of the
        // command.
        var settings = args.Where(a => a.StartsWith("--", StringComparison.Ordinal) && a.Contains(':')).ToArray();
        var words = new List<string>();
        var named = new Dictionary<string, string>();
        for (var i = 0; i < args.Length; i++)
        {
            if (settings.Contains(args[i]))
                continue;
            // An option takes the next argument as its value, and the extra increment keeps that
            // value out of words. With nothing after it, the option itself lands in words. A
            // repeated option keeps its last value.
            if (args[i].StartsWith("--", StringComparison.Ordinal) && i + 1 < args.Length)
                named[args[i][2..]] = args[++i];
            else
                words.Add(args[i]);
        }
        // Answered before any configuration or database is touched, so help works without either.
        if (words.Count == 0 || words[0] is "help" or "-h")
        {
            output.WriteLine(Usage);
            return words.Count == 0 ? 2 : 0;
        }
        // Later sources win: the command line overrides environment variables, which override
        // appsettings.json. The file is looked up beside the executable, not in the current
        // directory.
        var configuration = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables()
            .AddCommandLine(settings)
            .Build();
        var options = ServerApp.ReadOptions(configuration);
        var now = (clock ?? TimeProvider.System).GetUtcNow().ToUnixTimeMilliseconds();
        var db = Database.Create(options);
        try
        {
            // Has to precede the seeding and the command, since both rely on the tables being
            // there. Even a listing command can therefore change the database.
            Schema.Migrate(db);
            if (options.OfficialTracks)
                OfficialTrackList.Seed(db, now);
            using var connection = db.Open();
            return Execute(connection, words, named, output, now);
        }
        catch (AdminError e)
        {
            error.WriteLine("admin: " + e.Message);
            return 1;
        }
        finally
        {
            // Run is synchronous, so it blocks on the asynchronous disposal. The connection is
            // already closed here, because its using scope ends with the try block.
            db.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Carries a message meant for the operator. Run catches only this type, so other exceptions,
    /// such as database failures, still reach the caller.
    /// </summary>
    private sealed class AdminError(string message) : Exception(message);

    private static int Execute(DbConnection c, List<string> words, Dictionary<string, string> named, TextWriter output, long now)
    {
        // words[0] is the command, so its operands start at index 1. For example, "add-code #A"
        // fails with "add-code needs an amount".
        string Arg(int i, string what) => words.Count > i ? words[i] : throw new AdminError($"{words[0]} needs {what}");
        // NumberStyles.None accepts digits only, so "-3", "+3" and " 3" are refused, as is a
        // number too large for a long.
        long Id(int i) => long.TryParse(Arg(i, "an id"), NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : throw new AdminError("not an id: " + words[i]);

        switch (words[0])
        {
            case "counts":
                // A table name cannot be a SQL parameter, so it is put into the text; the names
                // come from this fixed list.
                foreach (var table in new[] { "tracks", "scores", "votes", "daily_challenges", "codes", "announcements" })
                    output.WriteLine($"{table}: {c.Scalar($"SELECT COUNT(*) FROM {table}")}");
                output.WriteLine($"official tracks: {c.Scalar("SELECT COUNT(*) FROM tracks WHERE official = 1")}");
                output.WriteLine($"pending nominations: {c.Scalar("SELECT COUNT(*) FROM nominations WHERE status = 0")}");
                output.WriteLine($"pending reports: {c.Scalar("SELECT COUNT(*) FROM removal_reports WHERE status = 0")}");
                foreach (var (name, device, count) in c.Query("SELECT event, device, SUM(count) FROM analytics GROUP BY event, device ORDER BY event, device",
                             r => (r.Text(0), r.Text(1), r.Long(2))))
                    output.WriteLine($"event {Printable(name)} ({device}): {count}");
                return 0;
            case "nominations":
                // The first column is the id that approve-nomination and reject-nomination expect.
                // The LEFT JOIN keeps a nomination whose track row is gone.
                foreach (var (seq, track, title, creator) in c.Query(
                             "SELECT n.seq, n.track, t.title, t.creator FROM nominations n LEFT JOIN tracks t ON t.id = n.track WHERE n.status = 0 ORDER BY n.seq",
                             r => (r.Long(0), r.Text(1), r.Text(2), r.Text(3))))
                    output.WriteLine($"{seq}\t{track}\t{Printable(title)} by {Printable(creator)}");
                return 0;
            case "approve-nomination":
            case "reject-nomination":
                // An approved nomination gets status 1, which DailyService looks for when it
                // chooses a day's challenge, taking the lowest unused seq first.
                Decide(c, "nominations", Id(1), words[0].StartsWith("approve", StringComparison.Ordinal));
                output.WriteLine($"nomination {words[1]} {(words[0].StartsWith("approve", StringComparison.Ordinal) ? "approved" : "rejected")}");
                return 0;
            case "reports":
                foreach (var (seq, track, name, time, mode) in c.Query("SELECT seq, track, name, time_text, mode FROM removal_reports WHERE status = 0 ORDER BY seq",
                             r => (r.Long(0), r.Text(1), r.Text(2), r.Text(3), r.IsDBNull(4) ? "?" : BoardName(r.Int(4)))))
                    output.WriteLine($"{seq}\t{track}\t{mode}\t{Printable(name)}\t{time}");
                return 0;
            case "approve-report":
            {
                var id = Id(1);
                using var tx = c.BeginTransaction();
                // Requiring status 0 makes an already decided report look the same as a missing
                // one. NULL mode and score_seq are read as -1.
                var report = c.Query("SELECT track, time_text, mode, day, score_seq FROM removal_reports WHERE seq = @id AND status = 0",
                    r => (Track: r.Text(0), Time: r.Text(1), Mode: r.IsDBNull(2) ? -1 : r.Int(2), Day: r.Text(3), Score: r.IsDBNull(4) ? -1 : r.Long(4)),
                    tx, ("@id", id)).FirstOrDefault();
                // With no row, FirstOrDefault yields a default tuple whose Track is null.
                if (report.Track is null)
                    throw new AdminError($"no pending report {id}");
                if (report.Score < 0)
                    throw new AdminError($"report {id} names no single entry (it predates board kinds); reject it");
                // Exactly the reported row, and only while it still holds the reported time.
                var removed = c.Execute("DELETE FROM scores WHERE seq = @s AND track = @t AND time_text = @tt", tx,
                    ("@s", report.Score), ("@t", report.Track), ("@tt", report.Time));
                // Running servers re-read a board when its counter moved.
                if (removed > 0)
                    Scores.BoardCache.Bump(c, tx, new Scores.BoardKey(report.Track, (Scores.BoardMode)report.Mode, report.Day));
                // The report is closed even when no score was removed. Leaving before the commit
                // undoes the deletion, the counter change and this update together.
                c.Execute("UPDATE removal_reports SET status = 1 WHERE seq = @id", tx, ("@id", id));
                tx.Commit();
                output.WriteLine($"report {id} approved, {removed} score(s) removed");
                return 0;
            }
            case "reject-report":
                // Only the report's status changes; the reported score stays on its board.
                Decide(c, "removal_reports", Id(1), false);
                output.WriteLine($"report {words[1]} rejected");
                return 0;
            case "codes":
                foreach (var (code, amount, type, active) in c.Query("SELECT code, amount, type, active FROM codes ORDER BY created_ms, code",
                             r => (r.Text(0), r.Int(1), r.Int(2), r.Int(3))))
                    output.WriteLine($"{code}\t{amount}\t{(type == 0 ? "coins" : "gems")}\t{(active == 1 ? "active" : "expired")}");
                return 0;
            case "add-code":
            {
                var code = Arg(1, "a code");
                // The length includes the "#", so "#A" is the shortest code accepted and at most
                // 31 characters may follow the "#".
                if (!code.StartsWith('#') || code.Length < 2 || code.Length > 32 || code.Any(ch => ch is ',' or ':' || char.IsControl(ch) || char.IsWhiteSpace(ch)))
                    throw new AdminError("a code starts with \"#\", has no \",\", \":\" or spaces and at most 32 characters");
                // "0" parses and is then refused by the range check; anything above 2147483647
                // already fails to parse.
                if (!int.TryParse(Arg(2, "an amount"), NumberStyles.None, CultureInfo.InvariantCulture, out var amount) || amount <= 0)
                    throw new AdminError("the amount is a positive whole number");
                var type = Arg(3, "coins or gems") switch
                {
                    "coins" or "0" => 0,
                    "gems" or "1" => 1,
                    _ => throw new AdminError("the type is coins or gems"),
                };
                // Adding an existing code again replaces its amount and type and reactivates it.
                // created_ms is left alone, so the code keeps its place in the codes listing.
                c.Execute("""
                    INSERT INTO codes (code, amount, type, active, created_ms) VALUES (@c, @a, @t, 1, @at)
                    ON CONFLICT (code) DO UPDATE SET amount = excluded.amount, type = excluded.type, active = 1
                    """, null, ("@c", code), ("@a", amount), ("@t", type), ("@at", now));
                output.WriteLine($"code {code} active");
                return 0;
            }
            case "expire-code":
                // The count is of matching rows, not of changed values, so expiring a code twice
                // succeeds and only an unknown code fails.
                if (c.Execute("UPDATE codes SET active = 0 WHERE code = @c", null, ("@c", Arg(1, "a code"))) == 0)
                    throw new AdminError("no such code: " + words[1]);
                output.WriteLine($"code {words[1]} expired");
                return 0;
            case "announce":
            {
                var message = Arg(1, "a message");
                named.TryGetValue("link", out var link);
                named.TryGetValue("caption", out var caption);
                if (message.Contains('[') || (link?.Contains('[') ?? false) || (caption?.Contains('[') ?? false))
                    throw new AdminError("announcements cannot contain \"[\"");
                // Both scheme names belong to one pattern. Uri lowercases the scheme, so "HTTPS"
                // passes too, while a relative address is refused.
                if (link is not null && !(Uri.TryCreate(link, UriKind.Absolute, out var uri) && uri.Scheme is "https" or "http"))
                    throw new AdminError("the link must be an http or https address");
                // A caption is stored only alongside a link: without a link it is dropped, and a
                // link without a caption gets "Open".
                var id = c.Scalar("INSERT INTO announcements (message, link, caption, created_ms) VALUES (@m, @l, @c, @at) RETURNING seq", null,
                    ("@m", message), ("@l", link), ("@c", link is null ? null : caption ?? "Open"), ("@at", now));
                output.WriteLine($"announcement {id} posted");
                return 0;
            }
            case "import":
                return Import(c, Arg(1, "a folder"), output, now);
            default:
                throw new AdminError("unknown command: " + words[0] + Environment.NewLine + Usage);
        }
    }

    /// <summary>
    /// The pending check and the change are one statement, so of two decisions on the same id only
    /// the first takes effect and the other gets the error. The table name goes into the SQL text,
    /// so callers must pass a constant.
    /// </summary>
    private static void Decide(DbConnection c, string table, long id, bool approve)
    {
        if (c.Execute($"UPDATE {table} SET status = @s WHERE seq = @id AND status = 0", null, ("@s", approve ? 1 : 2), ("@id", id)) == 0)
            throw new AdminError($"nothing pending with id {id}");
    }

    /// <summary>
    /// Reads the files directly inside the folder, whatever their extension, in ordinal name order
    /// so that repeated runs insert in the same order.
    /// </summary>
    private static int Import(DbConnection c, string folder, TextWriter output, long now)
    {
        if (!Directory.Exists(folder))
            throw new AdminError("no such folder: " + folder);
        var files = Directory.GetFiles(folder).Order(StringComparer.Ordinal).ToArray();
        var imported = 0;
        foreach (var file in files)
        {
            // Trimmed before parsing, hashing and the fixed-identifier lookup, so a trailing
            // newline does not make a different track.
            var text = File.ReadAllText(file).Trim();
            try
            {
                var level = Inputs.Track(text);
                // An untitled track takes its file name, so "loop.txt" becomes "loop".
                var title = string.IsNullOrEmpty(level.title) ? Path.GetFileNameWithoutExtension(file) : level.title;
                var creator = OfficialTrackList.CreatorOf(level.creator);
                // One transaction per file: a refused file is rolled back and skipped, while
                // tracks committed earlier stay.
                using var tx = c.BeginTransaction();
                var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
                // The game's own tracks keep their fixed identifiers on every server.
                var id = OfficialTrackList.IdOf(text) is { } fixedId
                    ? InsertOfficial(c, tx, fixedId, title, creator, text, now)
                    : TrackService.Insert(c, tx, creator, title, text, hash, (title + "\n" + creator).ToLowerInvariant(), 2, official: true, now);
                tx.Commit();
                output.WriteLine($"{Path.GetFileName(file)}: {id}");
                imported++;
            }
            catch (RequestRefused e)
            {
                output.WriteLine($"{Path.GetFileName(file)}: skipped, {e.Message}");
            }
        }
        output.WriteLine($"{imported} of {files.Length} imported");
        // An empty folder gives 0 of 0 and counts as success.
        return imported == files.Length ? 0 : 1;
    }

    /// <summary>
    /// Works inside the caller's transaction and hands the id back, so both branches in Import
    /// yield the id to print.
    /// </summary>
    private static string InsertOfficial(DbConnection c, DbTransaction tx, string id, string title, string creator, string text, long now)
    {
        OfficialTrackList.Insert(c, tx, id, title, creator, text, now);
        c.Execute("UPDATE tracks SET official = 1 WHERE id = @id", tx, ("@id", id));
        return id;
    }

    /// <summary>
    /// Names the stored mode number; an unknown number shows as "?", just as a NULL mode does in
    /// the reports listing.
    /// </summary>
    private static string BoardName(int mode) => mode switch { 0 => "one lap", 1 => "three laps", 2 => "daily", _ => "?" };

    /// <summary>
    /// Replaces each NUL character in stored text before it is printed, so "a\0b" shows as "a_b";
    /// other characters pass unchanged.
    /// </summary>
    private static string Printable(string text) => text.Replace('\0', '_');
}

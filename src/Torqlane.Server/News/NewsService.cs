/*
 * Reads codes and announcements from the database on a connection opened per call, while analytics
 * counts go through the write queue.
 */
using Torqlane.Formats.Protocol;
using Torqlane.Server.Storage;

namespace Torqlane.Server.News;

/// <summary>Promo codes, announcements and analytics counts; the admin fills the first two.</summary>
internal sealed class NewsService(Database db, WriteQueue writer, Daily.DailyService daily)
{
    public string ActiveCodes()
    {
        using var connection = db.Open();
        return CodesText.Write(connection.Query("SELECT code, amount, type FROM codes WHERE active = 1 ORDER BY created_ms, code",
            r => new PromoCode(r.Text(0), r.Int(1), r.Int(2))));
    }

    /// <summary>The newest announcement with an identifier above <paramref name="lastSeen"/>, or null.</summary>
    public Announcement? After(int lastSeen)
    {
        using var connection = db.Open();
        // Descending order with LIMIT 1 skips older unseen announcements: with 3, 4 and 5 stored
        // and lastSeen 3, only 5 comes back.
        return connection.Query("SELECT seq, message, link, caption FROM announcements WHERE seq > @id ORDER BY seq DESC LIMIT 1",
            r => new Announcement((int)r.Long(0), r.Text(1), r.NullableText(2), r.NullableText(3)), null, ("@id", (long)lastSeen)).FirstOrDefault();
    }

    public Task CountAsync(string eventName, string device)
    {
        // Taken before queuing, so an event counts for the day it arrived even when its write runs
        // later.
        var today = daily.Today;
        // The first event of a day inserts a row with count 1; a repeat hits the conflict and
        // raises it to 2.
        return writer.RunAsync((connection, tx) => connection.Execute(
            """
            INSERT INTO analytics (event, device, day, count) VALUES (@e, @dev, @d, 1)
            ON CONFLICT (event, device, day) DO UPDATE SET count = analytics.count + 1
            """, tx, ("@e", eventName), ("@dev", device), ("@d", today)));
    }
}

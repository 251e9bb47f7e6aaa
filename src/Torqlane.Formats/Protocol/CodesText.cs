namespace Torqlane.Formats.Protocol;

/// <summary>One promo code: the code as typed (with its leading "#"), the amount, and its type (0 coins, 1 gems).</summary>
public sealed record PromoCode(string Code, int Amount, int Type);

/// <summary>Reply of "Codes.php": entries joined by ",", each code ":" amount ":" type.</summary>
public static class CodesText
{
    private const string Separators = ",:";

    /// <summary>Splits a code list; a reply of two characters or less has no codes, malformed entries are skipped.</summary>
    public static IReadOnlyList<PromoCode> Read(string reply)
    {
        if (reply.Length <= 2)
            return [];
        var codes = new List<PromoCode>();
        foreach (var piece in reply.Split(','))
        {
            var f = piece.Split(':');
            if (f.Length >= 3 && GrammarText.TryParseInt(f[1], out var amount) && GrammarText.TryParseInt(f[2], out var type))
                codes.Add(new PromoCode(f[0], amount, type));
        }
        return codes;
    }

    /// <summary>Joins codes; no codes give the empty reply.</summary>
    public static string Write(IEnumerable<PromoCode> codes) => string.Join(',', codes.Select(c =>
        GrammarText.Clean(c.Code, Separators) + ":" + GrammarText.FormatInt(c.Amount) + ":" + GrammarText.FormatInt(c.Type)));
}

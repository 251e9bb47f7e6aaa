/*
 * Compares two tracks field by field and generates random ones to compare. One comparison fails
 * the running test and names the first differing cell, the other only returns a bool, for callers
 * that need an answer without a failure. Both check the same fields, so a new field has to be
 * added to both and to the generator.
 */
using Torqlane.Formats.Tracks;

namespace Torqlane.Formats.Tests.Tracks;

internal static class LevelAssert
{
    public static void Equal(Level expected, Level actual)
    {
        Assert.Equal(expected.title, actual.title);
        Assert.Equal(expected.creator, actual.creator);
        Assert.Equal(expected.worldType, actual.worldType);
        Assert.Equal(expected.trackType, actual.trackType);
        // Checked before the loop, which indexes both arrays by the expected length.
        Assert.Equal(expected.levelPieces.Length, actual.levelPieces.Length);
        for (var i = 0; i < expected.levelPieces.Length; i++)
        {
            var e = expected.levelPieces[i];
            var a = actual.levelPieces[i];
            // Floats are compared by their bits, so 0 and -0 differ and a NaN equals an identical
            // NaN; == would say the opposite in both cases.
            Assert.True(
                e.basePiece == a.basePiece && e.modifier == a.modifier && e.rotation == a.rotation
                && BitConverter.SingleToInt32Bits(e.height) == BitConverter.SingleToInt32Bits(a.height)
                && BitConverter.SingleToInt32Bits(e.scale) == BitConverter.SingleToInt32Bits(a.scale)
                && e.isCheckpoint == a.isCheckpoint,
                $"cell {i}: expected ({e.basePiece}, {e.modifier}, {e.rotation}, {e.height}, {e.scale}, {e.isCheckpoint})"
                + $" got ({a.basePiece}, {a.modifier}, {a.rotation}, {a.height}, {a.scale}, {a.isCheckpoint})");
        }
    }

    public static bool Same(Level a, Level b)
    {
        if (a.title != b.title || a.creator != b.creator || a.worldType != b.worldType || a.trackType != b.trackType
            || a.levelPieces.Length != b.levelPieces.Length)
            return false;
        for (var i = 0; i < a.levelPieces.Length; i++)
        {
            var x = a.levelPieces[i];
            var y = b.levelPieces[i];
            if (x.basePiece != y.basePiece || x.modifier != y.modifier || x.rotation != y.rotation
                || BitConverter.SingleToInt32Bits(x.height) != BitConverter.SingleToInt32Bits(y.height)
                || BitConverter.SingleToInt32Bits(x.scale) != BitConverter.SingleToInt32Bits(y.scale)
                || x.isCheckpoint != y.isCheckpoint)
                return false;
        }
        return true;
    }

    /// <summary>A track with every field varied, seeded so failures reproduce.</summary>
    public static Level Random(int seed)
    {
        // After new, the name is looked up as a type, so this is System.Random and not the method
        // itself.
        var rng = new Random(seed);
        var level = Level.CreateNew();
        // Seeds divisible by 5 have no title, those divisible by 7 no creator, and 0 or 35 have
        // neither. The filler takes some titles past 127 bytes, where a length prefix like the one
        // in NrbfBuilder needs a second byte.
        level.title = seed % 5 == 0 ? null : "T\u00e9st " + seed + new string('x', rng.Next(0, 200));
        level.creator = seed % 7 == 0 ? null : "Cr\u00e9ateur" + rng.Next();
        level.worldType = rng.Next(-3, 10);
        level.trackType = rng.Next(0, 3);
        foreach (var p in level.levelPieces)
        {
            // Upper bounds of Next are exclusive, so this gives 0 to 39. Adding or reordering
            // draws changes the tracks that existing seeds produce.
            p.basePiece = rng.Next(0, 40);
            p.modifier = rng.Next(-1, 6);
            p.rotation = rng.Next(0, 4) * 90;
            p.height = MathF.Round(rng.Next(-20, 60) * 0.1f, 1);
            p.scale = rng.Next(0, 30) * 0.1f;
            p.isCheckpoint = rng.Next(0, 8) == 0;
        }
        return level;
    }
}

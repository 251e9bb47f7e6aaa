/*
 * Gives the tests a second opinion on track bytes: Read rebuilds a Level without calling the
 * project's own reader, so comparing the two results exposes a mistake that the project's writer
 * and reader share. It looks members up by name, so their order in the stream and any unknown
 * extras do not matter, and a wrong class name fails the calling test at once.
 */
using System.Formats.Nrbf;
using Torqlane.Formats.Tracks;

namespace Torqlane.Formats.Tests.Tracks;

/// <summary>Reads a track stream with the framework's own MS-NRBF decoder, defaulting lacking members
/// the way tracks do (0, "", false).</summary>
internal static class SystemNrbf
{
    public static Level Read(byte[] bytes)
    {
        var root = NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes));
        Assert.Equal("Level", root.TypeName.FullName);
        var level = new Level
        {
            title = root.HasMember("title") ? root.GetString("title") : "",
            creator = root.HasMember("creator") ? root.GetString("creator") : "",
            worldType = root.HasMember("worldType") ? root.GetInt32("worldType") : 0,
            trackType = root.HasMember("trackType") ? root.GetInt32("trackType") : 0,
        };
        var array = (SZArrayRecord<SerializationRecord>)root.GetArrayRecord("levelPieces")!;
        // The decoder has resolved references by now, so cells written inline and cells stored
        // after the array both arrive as class records.
        var cells = array.GetArray();
        level.levelPieces = new LevelPiece[cells.Length];
        for (var i = 0; i < cells.Length; i++)
        {
            var c = (ClassRecord)cells[i]!;
            Assert.Equal("LevelPiece", c.TypeName.FullName);
            level.levelPieces[i] = new LevelPiece
            {
                basePiece = c.HasMember("basePiece") ? c.GetInt32("basePiece") : 0,
                modifier = c.HasMember("modifier") ? c.GetInt32("modifier") : 0,
                rotation = c.HasMember("rotation") ? c.GetInt32("rotation") : 0,
                height = c.HasMember("height") ? c.GetSingle("height") : 0,
                scale = c.HasMember("scale") ? c.GetSingle("scale") : 0,
                isCheckpoint = c.HasMember("isCheckpoint") && c.GetBoolean("isCheckpoint"),
            };
        }
        return level;
    }
}

/*
 * Pins the JSON race lines that scripts read by field name. Names lists a line's fields in written
 * order, and the two arrays hold the game's fields and those the lab adds about opponents. One
 * test compares names and order, the other the rounding of numbers, the escaping of text and the
 * way back through Json.TryFromJson.
 */
using Tapslide.Desktop;
using Tapslide.Lab;
using Tapslide.Platform;

namespace Tapslide.Tests;

/// <summary>The reports scripts read: their field names, order and short numbers.</summary>
public sealed class ReportTests
{
    /// <summary>
    /// EnumerateObject yields properties in document order, which is what lets the tests compare
    /// order as well as names.
    /// </summary>
    static string[] Names(string json)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        return doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
    }

    static readonly string[] GameRace =
    [
        "race", "level", "controlType", "finished", "place", "crashed", "timedOut", "respawns", "chunksPassed", "chunksSpawned",
        "coins", "gatesPassed", "combosCompleted", "combosBroken", "obstaclesHit", "pointsMultiplier", "bestPointsMultiplier",
        "taps", "markers", "gameSeconds", "frames", "meanMs", "p99Ms", "bytesPerFrame", "coinsBanked", "totalCoins", "points",
        "nextLevel", "lastChunk", "nextChunk",
    ];

    static readonly string[] Opponents =
    [
        "bots", "botsWoken", "botsFinished", "gridBotsFinished", "botsCrushed", "botRespawns", "botsStuck", "longestStill",
        "botMarkerSpeed", "botFalls", "botTouches", "secondsSinceTouch", "overtakes", "carsHit",
    ];

    /// <summary>Scripts read the lines by name: every field the race line had stays, in its order (new ones may join).</summary>
    [Fact]
    public void The_games_race_line_keeps_its_fields_and_the_labs_adds_the_opponents_after_the_track()
    {
        var game = Names(new RaceResult().ToJson());
        // Names outside the list are dropped before comparing, so a new field passes while a
        // missing or moved one fails.
        Assert.Equal(GameRace, game.Where(GameRace.Contains));
        Assert.DoesNotContain(game, Opponents.Contains);
        var lab = Names(new LabRaceResult().ToJson());
        int at = Array.IndexOf(game, "taps");
        // The lab line is the game line cut just before "taps", with the opponents' fields put in
        // the gap.
        Assert.Equal([.. game[..at], .. Opponents, .. game[at..]], lab);
    }

    [Fact]
    public void Numbers_keep_their_short_form_and_the_rest_of_the_line_is_plain_json()
    {
        // The values show how many decimals each field keeps: 17.4849 becomes 17.48, 2.123449
        // becomes 2.1234 and 48405.25 becomes 48405.3, while 7 gets no trailing zeros.
        var r = new LabRaceResult { gameSeconds = 17.4849f, meanMs = 2.123449, p99Ms = 7, bytesPerFrame = 48405.25, longestStill = 0.6f, lastChunk = "Turn\"90" };
        var json = r.ToJson();
        Assert.Contains("\"gameSeconds\":17.48,", json);
        Assert.Contains("\"meanMs\":2.1234,", json);
        Assert.Contains("\"p99Ms\":7,", json);
        Assert.Contains("\"bytesPerFrame\":48405.3,", json);
        Assert.Contains("\"longestStill\":0.6,", json);
        // Not set above: -1 is the value written when there was no touch.
        Assert.Contains("\"secondsSinceTouch\":-1,", json);
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        Assert.Equal("Turn\"90", doc.RootElement.GetProperty("lastChunk").GetString());
        Assert.True(Json.TryFromJson<LabRaceResult>(json, out var back, out var error), error);
        // Rounding is not undone on the way back: the object read holds 17.48, not 17.4849.
        Assert.Equal(17.48f, back.gameSeconds);
    }
}

/*
 * Feeds one JSON event at a time to CloudEventLine.Write and checks the single log entry that
 * comes out: its level, the tag it starts with and, for a problem event, the reason in parentheses
 * at its end.
 */
using System.Text.Json.Nodes;
using Hexlords.Engine;

namespace Hexlords.Game.Tests.Services;

public sealed class CloudEventLineTests
{
    [Theory]
    [InlineData("""{"type":"user","from":"a1b2","message":{"text":"hi"}}""", LogLevel.Info, null)]
    [InlineData("""{"type":"gift","from":"a1b2","message":{}}""", LogLevel.Warning, "unknown type \"gift\"")]
    [InlineData("""{}""", LogLevel.Warning, "no type")]
    [InlineData("""{"type":7,"from":"a1b2","message":{}}""", LogLevel.Warning, "no type")]
    [InlineData("""{"type":"user","message":{}}""", LogLevel.Warning, "no sender")]
    [InlineData("""{"type":"user","from":"a1b2","message":"hi"}""", LogLevel.Warning, "no message")]
    public void OrdinaryEventsAreInformationAndOnlyUnknownOrMalformedOnesWarn(string json, LogLevel level, string? problem)
    {
        var sink = new CaptureLogSink();
        using var log = new Log();
        log.AddSink(sink);

        CloudEventLine.Write(log, JsonNode.Parse(json)!.AsObject());

        LogEntry entry = Assert.Single(sink.Entries);
        Assert.Equal(level, entry.Level);
        Assert.StartsWith(CloudEventLine.TAG, entry.Message);
        // A null problem marks the ordinary event, which has no reason to check. A type of 7
        // expects "(no type)": a value that is not a string counts as missing.
        if (problem != null)
        {
            Assert.EndsWith("(" + problem + ")", entry.Message);
        }
    }
}

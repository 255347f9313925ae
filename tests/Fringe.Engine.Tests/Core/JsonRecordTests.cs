/*
 * Checks the JSON round trip of plain records with public fields, vectors, quaternions and nested
 * lists. One test writes a record with ToJson, inspects the raw text and reads it back through
 * TryFromJson; the other feeds malformed text to the same reader and expects false, a null record
 * and a non-empty reason.
 */
using System.Numerics;
using Fringe.Engine.Core;

namespace Fringe.Engine.Tests.Core;

public class JsonRecordTests
{
    public sealed class Spot
    {
        public Vector3 position;
        public Quaternion rotation;
        public int hashId;
    }

    public sealed class Spots
    {
        public List<Spot> spots = new();
    }

    [Fact]
    public void ARecordReadsBackEveryComponentItWrote()
    {
        var spots = new Spots();
        // The values include negatives and fractions so that a lost sign or a truncated number
        // shows up. The first three are exact in binary, while 0.927 is not and must still print
        // in its short form.
        spots.spots.Add(new Spot { position = new Vector3(1.5f, -2.25f, 3.125f), rotation = new Quaternion(0.1f, -0.2f, 0.3f, 0.927f), hashId = -7 });
        string json = JsonRecord.ToJson(spots);
        Assert.Contains("\"position\":{\"x\":1.5,\"y\":-2.25,\"z\":3.125}", json);
        Assert.Contains("\"w\":0.927", json);
        Assert.True(JsonRecord.TryFromJson(json, out Spots? back, out _));
        Spot s = Assert.Single(back!.spots);
        Assert.Equal(spots.spots[0].position, s.position);
        Assert.Equal(spots.spots[0].rotation, s.rotation);
        Assert.Equal(-7, s.hashId);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("{\"spots\":[{\"position\":{\"x\":1,\"y\":2}}]}")]
    [InlineData("{\"spots\":[{\"position\":{\"x\":1,\"y\":2,\"z\":\"3\"}}]}")]
    [InlineData("{\"spots\":[{\"position\":{\"x\":1,\"y\":2,\"z\":3},\"rotation\":{\"x\":0,\"y\":0,\"z\":0}}]}")]
    [InlineData("{\"spots\":{\"x\":1}}")]
    public void TextThatIsNotTheRecordIsRefusedWithAReason(string json)
    {
        Assert.False(JsonRecord.TryFromJson(json, out Spots? back, out string? error));
        Assert.Null(back);
        Assert.False(string.IsNullOrEmpty(error));
    }
}

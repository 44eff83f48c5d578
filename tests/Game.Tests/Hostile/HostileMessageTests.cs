/*
 * Checks that a chunk with half a surrogate pair escaped in its JSON, in the text or the id,
 * parses to null.
 */
using Marrowsteel.Game.Multiplayer;
using Xunit;

namespace Marrowsteel.Game.Tests.Hostile;

public class HostileMessageTests
{
    [Theory]
    [InlineData("{\"id\":\"a\",\"index\":0,\"count\":1,\"text\":\"\\ud83d\"}")]
    [InlineData("{\"id\":\"\\udc00\",\"index\":0,\"count\":1,\"text\":\"x\"}")]
    public void AChunkWithALoneSurrogateEscapeIsNoChunk(string json) => Assert.Null(MessageChunker.FromJson(json));
}

/*
 * Pins the bytes that the game's records, lists and enums take on the wire, and checks that
 * reading them gives the value back. Written encodes one value with a fresh NetWriter, and
 * RoundTrip feeds those bytes to a NetReader. Peers must agree on this layout, so a changed
 * expectation here means a changed protocol.
 */
using Marrowsteel.Engine.Net;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Movesets;
using Marrowsteel.Game.Multiplayer;
using Xunit;

namespace Marrowsteel.Game.Tests.Net;

public sealed class RecordEncodingTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so registration runs repeatedly in one process
    /// and has to tolerate that. It must come before the first Write or Read of a game type.
    /// </summary>
    public RecordEncodingTests() => NetRecords.Register();

    private static byte[] Written<T>(T value)
    {
        var writer = new NetWriter();
        writer.Write(value);
        return writer.ToArray();
    }

    private static T RoundTrip<T>(T value)
    {
        var reader = new NetReader(Written(value));
        var back = reader.Read<T>();
        // Bytes left over fail the test, so a reader that consumes less than the writer produced
        // is caught even when the value looks right.
        reader.ExpectEnd();
        return back;
    }

    [Fact]
    public void EquipmentEntriesAndListsHaveTheirFixedBytes()
    {
        var entry = new EquippedEquipment(EquipmentSlot.HandRight, EquipmentType.Gladius, (HoldType)1, 0.5f);
        // The leading 01 marks a value that is present, and null is a single 0. The hold of 1 is
        // written doubled, as 02, and 0.5f ends the entry as four little-endian bytes.
        Assert.Equal(Convert.FromHexString("01" + "02" + "2C" + "02" + "0000003F"), Written<EquippedEquipment?>(entry));
        Assert.Equal(new byte[] { 0 }, Written<EquippedEquipment?>(null));

        var list = new List<EquippedEquipment?> { entry, null };
        var back = RoundTrip<List<EquippedEquipment?>?>(list)!;
        Assert.Equal(2, back.Count);
        Assert.Equal(entry, back[0]);
        Assert.Null(back[1]);
        Assert.Equal(new byte[] { 0 }, Written<List<EquippedEquipment?>?>(null));
    }

    [Fact]
    public void TheGamesRecordsRoundTrip()
    {
        var settings = new DefaultMovesetSettings { invertHorizontalAttacks = true, invertHorizontalBlocks = true };
        // After the presence byte come four flags, of which the second and fourth are set.
        Assert.Equal(new byte[] { 1, 0, 1, 0, 1 }, Written<DefaultMovesetSettings?>(settings));
        Assert.Equal(settings, RoundTrip<DefaultMovesetSettings?>(settings));
        Assert.Equal(new byte[] { 0 }, Written<DefaultMovesetSettings?>(null));

        Assert.Equal(new byte[] { 2 }, Written(new DamageOrigin(EnvironmentSoundType.Lava)));
        Assert.Equal(new DamageOrigin(EnvironmentSoundType.Lava), RoundTrip(new DamageOrigin(EnvironmentSoundType.Lava)));

        var chunk = new ByteChunk(7, 1, 3, [9, 8]);
        // The integers 7, 1 and 3 come out doubled as 14, 2 and 6. The data is preceded by its
        // length plus one, 2 + 1 = 3.
        Assert.Equal(new byte[] { 14, 2, 6, 3, 9, 8 }, Written(chunk));
        var chunkBack = RoundTrip(chunk);
        // The fields are compared singly because arrays compare by reference, so the copy read
        // back would not equal the chunk as a whole.
        Assert.Equal((7, 1, 3), (chunkBack.id, chunkBack.index, chunkBack.count));
        Assert.Equal(chunk.data, chunkBack.data);

        Assert.Equal(new byte[] { 1 }, Written(new SceneLoaded(true)));
        var types = new List<EquipmentType> { EquipmentType.HelmetC, 0 };
        // The list starts with its count plus one, which leaves 0 free to mean null.
        Assert.Equal(new byte[] { 3, 52, 0 }, Written<List<EquipmentType>?>(types));
        Assert.Equal(types, RoundTrip<List<EquipmentType>?>(types));
    }

    [Theory]
    [InlineData(DeathReason.Fall, 18)]
    [InlineData(CollisionSoundType.MetalOnPlayer, 12)]
    [InlineData(AllowedMovesetTypes.Basic, 4)]
    public void EnumsAreVarIntsOfTheirNumbers(object value, byte wire)
    {
        // The value arrives boxed as an object; each arm restores its enum type so that Written is
        // called with that type and not with object.
        var bytes = value switch
        {
            DeathReason d => Written(d),
            CollisionSoundType c => Written(c),
            _ => Written((AllowedMovesetTypes)value),
        };
        Assert.Equal(new[] { wire }, bytes);
    }

    [Fact]
    public void UndefinedEnumValuesAreRefused()
    {
        // 20 stands for the number 10, which DeathReason does not define.
        Assert.Throws<NetReadException>(() => new NetReader([20]).Read<DeathReason>());
        // The list has two entries, and the first, 54 for 27, is undefined: the check reaches
        // inside lists too.
        Assert.Throws<NetReadException>(() => new NetReader([3, 54, 0]).Read<List<EquipmentType>?>());
    }
}

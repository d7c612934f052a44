using System.Text;
using LastDrop.Platform.Storage;

namespace LastDrop.Platform.Tests.Storage;

public sealed class Crc32Tests
{
    // The common CRC-32's published check values: recordings and ghosts already on players' disks
    // carry it, so any other checksum would refuse every one of them as damaged.
    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("a", 0xE8B7BE43u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void The_checksum_is_the_common_crc_32(string text, uint expected)
    {
        Assert.Equal(expected, Crc32.Of(Encoding.ASCII.GetBytes(text)));
    }
}

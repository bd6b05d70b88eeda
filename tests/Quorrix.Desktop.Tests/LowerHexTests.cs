namespace Quorrix.Desktop.Tests;

/// <summary>The embedded server's made-up key is written in lower-case hex by hand; it must read as the library's would.</summary>
public sealed class LowerHexTests
{
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x00, 0x0F, 0xF0, 0xFF })]
    [InlineData(new byte[] { 0x12, 0x34, 0x56, 0x78, 0x9A, 0xBC, 0xDE, 0xF1, 0xA5, 0x5A, 0x01, 0x10 })]
    public void Writes_what_the_library_writes(byte[] bytes) => Assert.Equal(Convert.ToHexStringLower(bytes), GmConnection.LowerHex(bytes));
}

using System.Text;
using Curbside.Game.Analytics;

namespace Curbside.Game.Tests.Analytics;

public sealed class Md5Tests
{
    // RFC 1321's test suite.
    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("a", "0CC175B9C0F1B6A831C399E269772661")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("message digest", "F96B697D7CB7938D525A2F31AAF161D0")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "C3FCD3D76192E4007DFB496CCA67E13B")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", "D174AB98D277D9F5A5611C2C9F419D9F")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57EDF4A22BE3C955AC49DA2E2107B67A")]
    public void Digests_the_reference_suite(string text, string expected) =>
        Assert.Equal(expected, Convert.ToHexString(Md5.HashData(Encoding.ASCII.GetBytes(text))));

    /// <summary>
    /// Every length up to three blocks and a half, so each padding case is met: the length field in the last
    /// block or pushed into one more (55, 56, 63, 64, 119, 120 bytes), against the platform's digest.
    /// </summary>
    [Fact]
    public void Agrees_with_the_platform_at_every_padding_boundary()
    {
        var random = new Random(18);
        for (int length = 0; length <= 224; length++)
        {
            var data = new byte[length];
            random.NextBytes(data);
#pragma warning disable CA5351 // The reference the digest is checked against.
            var expected = System.Security.Cryptography.MD5.HashData(data);
#pragma warning restore CA5351
            Assert.True(expected.AsSpan().SequenceEqual(Md5.HashData(data)), $"length {length}");
        }
    }
}

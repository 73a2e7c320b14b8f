using TorqueTrails.Engine;

namespace TorqueTrails.Engine.Tests;

/// <summary>The managed SHA-256 gives the system's digest, whole or appended in pieces across its 64-byte blocks.</summary>
public sealed class Sha256Tests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 1)]
    [InlineData(55, 7)]     // the length still fits in the last block
    [InlineData(56, 56)]    // the length needs a block of its own
    [InlineData(63, 10)]
    [InlineData(64, 64)]
    [InlineData(65, 13)]
    [InlineData(1000, 3)]
    [InlineData(300_000, 4097)]
    public void The_digest_is_the_systems_whole_or_in_pieces(int length, int piece)
    {
        var data = new byte[length];
        new Random(length).NextBytes(data);
        var expected = System.Security.Cryptography.SHA256.HashData(data);
        Assert.Equal(expected, Sha256.Hash(data));
        var sha = new Sha256();
        for (int at = 0; at < length; at += piece) sha.Append(data.AsSpan(at, Math.Min(piece, length - at)));
        Assert.Equal(expected, sha.Finish());
        // finishing starts afresh
        sha.Append("abc"u8);
        Assert.Equal(Convert.FromHexString("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad"), sha.Finish());
    }
}

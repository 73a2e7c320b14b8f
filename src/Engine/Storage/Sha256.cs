/*
 * Computes a SHA-256 digest over input that may arrive in pieces of any size. Append cuts the
 * input into 64-byte blocks and hands each full one to Compress, which folds it into the eight
 * running words in _h; bytes short of a block wait in _block for the next call. Finish pads
 * through Append as well, reads the digest out of _h and resets, so one instance can serve several
 * messages in turn. Calls on an instance change shared buffers and must not overlap.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace TorqueTrails.Engine;

/// <summary>
/// SHA-256 in managed code, for the game's checks and fingerprints of its own files (not for
/// secrets): the same digest as the system's, without loading the system's cryptography library
/// (OpenSSL), which costs a start several milliseconds and the ride about 4 MB of memory.
/// </summary>
public sealed class Sha256
{
    private static readonly uint[] K =
    {
        0x428a2f98, 0x71374491, 0xb5c0fbcf, 0xe9b5dba5, 0x3956c25b, 0x59f111f1, 0x923f82a4, 0xab1c5ed5,
        0xd807aa98, 0x12835b01, 0x243185be, 0x550c7dc3, 0x72be5d74, 0x80deb1fe, 0x9bdc06a7, 0xc19bf174,
        0xe49b69c1, 0xefbe4786, 0x0fc19dc6, 0x240ca1cc, 0x2de92c6f, 0x4a7484aa, 0x5cb0a9dc, 0x76f988da,
        0x983e5152, 0xa831c66d, 0xb00327c8, 0xbf597fc7, 0xc6e00bf3, 0xd5a79147, 0x06ca6351, 0x14292967,
        0x27b70a85, 0x2e1b2138, 0x4d2c6dfc, 0x53380d13, 0x650a7354, 0x766a0abb, 0x81c2c92e, 0x92722c85,
        0xa2bfe8a1, 0xa81a664b, 0xc24b8b70, 0xc76c51a3, 0xd192e819, 0xd6990624, 0xf40e3585, 0x106aa070,
        0x19a4c116, 0x1e376c08, 0x2748774c, 0x34b0bcb5, 0x391c0cb3, 0x4ed8aa4a, 0x5b9cca4f, 0x682e6ff3,
        0x748f82ee, 0x78a5636f, 0x84c87814, 0x8cc70208, 0x90befffa, 0xa4506ceb, 0xbef9a3f7, 0xc67178f2,
    };

    private readonly uint[] _h = new uint[8];
    private readonly uint[] _w = new uint[64];
    private readonly byte[] _block = new byte[64];
    /// <summary>
    /// Bytes waiting in _block, 0 to 63 between calls; Append compresses and empties the block as
    /// soon as it reaches 64.
    /// </summary>
    private int _filled;
    private long _length;

    public Sha256() => Reset();

    /// <summary>The digest of some bytes.</summary>
    public static byte[] Hash(ReadOnlySpan<byte> data)
    {
        var sha = new Sha256();
        sha.Append(data);
        return sha.Finish();
    }

    public void Append(ReadOnlySpan<byte> data)
    {
        _length += data.Length;
        if (_filled > 0)
        {
            int take = Math.Min(64 - _filled, data.Length);
            data[..take].CopyTo(_block.AsSpan(_filled));
            _filled += take;
            data = data[take..];
            // Still short of a block means the data is used up, so nothing is left for the steps
            // below.
            if (_filled < 64) return;
            Compress(_block);
            _filled = 0;
        }
        while (data.Length >= 64)
        {
            Compress(data[..64]);
            data = data[64..];
        }
        // Here _block is empty and fewer than 64 bytes remain, so they go in at its start.
        data.CopyTo(_block);
        _filled = data.Length;
    }

    /// <summary>The digest of everything appended since the start or the last finish; starts afresh.</summary>
    public byte[] Finish()
    {
        // Taken before the padding is appended, because Append adds the padding to _length too.
        long bits = _length * 8;
        Span<byte> tail = stackalloc byte[72];
        // Padding runs to byte 56 of a block, leaving 8 for the length. With 3 bytes waiting, pad
        // is 53 and 3 + 53 + 8 fills one block; with 56 waiting, pad is 64, which spills into a
        // second block and uses all 72 bytes of tail.
        int pad = (_filled < 56 ? 56 : 120) - _filled;
        tail[0] = 0x80;
        // stackalloc memory need not be zeroed, and stray bytes here would change the digest.
        tail[1..pad].Clear();
        BinaryPrimitives.WriteInt64BigEndian(tail[pad..], bits);
        Append(tail[..(pad + 8)]);
        var digest = new byte[32];
        for (int i = 0; i < 8; i++) BinaryPrimitives.WriteUInt32BigEndian(digest.AsSpan(i * 4), _h[i]);
        Reset();
        return digest;
    }

    private void Reset()
    {
        _h[0] = 0x6a09e667; _h[1] = 0xbb67ae85; _h[2] = 0x3c6ef372; _h[3] = 0xa54ff53a;
        _h[4] = 0x510e527f; _h[5] = 0x9b05688c; _h[6] = 0x1f83d9ab; _h[7] = 0x5be0cd19;
        _filled = 0;
        _length = 0;
    }

    private void Compress(ReadOnlySpan<byte> block)
    {
        var w = _w;
        for (int i = 0; i < 16; i++) w[i] = BinaryPrimitives.ReadUInt32BigEndian(block[(i * 4)..]);
        for (int i = 16; i < 64; i++)
        {
            uint s0 = BitOperations.RotateRight(w[i - 15], 7) ^ BitOperations.RotateRight(w[i - 15], 18) ^ (w[i - 15] >> 3);
            uint s1 = BitOperations.RotateRight(w[i - 2], 17) ^ BitOperations.RotateRight(w[i - 2], 19) ^ (w[i - 2] >> 10);
            w[i] = w[i - 16] + s0 + w[i - 7] + s1;
        }
        // The rounds work on copies because the old _h values are added back in at the end; these
        // sums rely on uint overflow wrapping.
        uint a = _h[0], b = _h[1], c = _h[2], d = _h[3], e = _h[4], f = _h[5], g = _h[6], h = _h[7];
        for (int i = 0; i < 64; i++)
        {
            uint t1 = h + (BitOperations.RotateRight(e, 6) ^ BitOperations.RotateRight(e, 11) ^ BitOperations.RotateRight(e, 25)) + ((e & f) ^ (~e & g)) + K[i] + w[i];
            uint t2 = (BitOperations.RotateRight(a, 2) ^ BitOperations.RotateRight(a, 13) ^ BitOperations.RotateRight(a, 22)) + ((a & b) ^ (a & c) ^ (b & c));
            // The order matters: each variable is copied onward before it is overwritten, and e
            // takes d before d changes.
            h = g; g = f; f = e; e = d + t1;
            d = c; c = b; b = a; a = t1 + t2;
        }
        _h[0] += a; _h[1] += b; _h[2] += c; _h[3] += d;
        _h[4] += e; _h[5] += f; _h[6] += g; _h[7] += h;
    }
}

using System.Buffers.Binary;

namespace Engine.Platform;

/// <summary>
/// Checks an SQLite write-ahead log before it is opened. SQLite silently skips a log whose header or frames fail
/// their checksums, which rolls the database back to its last checkpoint; this tells that apart from the harmless
/// cases (an empty log, a torn last write, frames left over from before the log was restarted). A damaged last
/// frame looks like a torn write and is not reported; it costs at most the last transaction.
/// </summary>
internal static class WalFile
{
    private const int HeaderSize = 32;
    private const int FrameHeaderSize = 24;
    private const uint MagicLittleEndian = 0x377f0682;
    private const uint MagicBigEndian = 0x377f0683;
    private const uint Version = 3007000;
    private const long MaxCheckedLength = 64L << 20;

    /// <summary>Why the log at <paramref name="path"/> cannot be read in full, or null when it can (or is absent).</summary>
    public static string? FindDamage(string path)
    {
        byte[] data;
        try
        {
            var info = new FileInfo(path);
            // a log this large is not ours to judge; SQLite reads it as it is
            if (!info.Exists || info.Length > MaxCheckedLength) return null;
            data = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "it cannot be read: " + ex.Message.TrimEnd('.', ' ');
        }
        // shorter than a header: no frame was ever complete, so nothing committed is in it
        if (data.Length < HeaderSize) return null;

        var magic = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (magic is not (MagicLittleEndian or MagicBigEndian)) return "its header is not a write-ahead log header";
        bool bigEndian = magic == MagicBigEndian;
        if (BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(4)) != Version) return "its header names an unknown log version";
        var pageSize = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
        if (pageSize == 1) pageSize = 65536;
        if (pageSize < 512 || pageSize > 65536 || (pageSize & (pageSize - 1)) != 0) return $"its header gives the page size {pageSize}";
        uint s0 = 0, s1 = 0;
        Checksum(data.AsSpan(0, 24), bigEndian, ref s0, ref s1);
        if (s0 != BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(24)) || s1 != BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(28)))
            return "its header checksum does not match";
        uint salt1 = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(16));
        uint salt2 = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(20));

        int frameSize = FrameHeaderSize + pageSize;
        int? firstBad = null;
        for (int offset = HeaderSize, frame = 1; offset + frameSize <= data.Length; offset += frameSize, frame++)
        {
            var header = data.AsSpan(offset, FrameHeaderSize);
            // another salt: a frame from before the log restarted, not part of this one
            if (BinaryPrimitives.ReadUInt32BigEndian(header[8..]) != salt1 || BinaryPrimitives.ReadUInt32BigEndian(header[12..]) != salt2)
                return null;
            Checksum(header[..8], bigEndian, ref s0, ref s1);
            Checksum(data.AsSpan(offset + FrameHeaderSize, pageSize), bigEndian, ref s0, ref s1);
            uint stored0 = BinaryPrimitives.ReadUInt32BigEndian(header[16..]), stored1 = BinaryPrimitives.ReadUInt32BigEndian(header[20..]);
            bool valid = s0 == stored0 && s1 == stored1;
            // A kill can tear only the last write, so a bad frame is harmless on its own; a good frame of this log
            // after it proves the bad one was damaged afterwards, and SQLite drops both.
            if (valid && firstBad is { } bad) return $"frame {bad} fails its checksum";
            if (!valid) firstBad ??= frame;
            // go on from what the frame claims, so a later frame can be checked on its own
            s0 = stored0;
            s1 = stored1;
        }
        return null;
    }

    /// <summary>SQLite's running checksum over pairs of 32-bit words.</summary>
    private static void Checksum(ReadOnlySpan<byte> bytes, bool bigEndian, ref uint s0, ref uint s1)
    {
        for (int i = 0; i + 8 <= bytes.Length; i += 8)
        {
            uint x0 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(bytes[i..]) : BinaryPrimitives.ReadUInt32LittleEndian(bytes[i..]);
            uint x1 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(bytes[(i + 4)..]) : BinaryPrimitives.ReadUInt32LittleEndian(bytes[(i + 4)..]);
            s0 += x0 + s1;
            s1 += x1 + s0;
        }
    }
}

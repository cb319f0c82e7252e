/*
 * Hashes text byte by byte through a 256-entry table built once, when the type is initialised.
 */
using System.Text;

namespace Engine;

/// <summary>CRC-32 (IEEE), so name hashes are the same in every run and on every machine.</summary>
internal static class Crc32
{
    static readonly uint[] Table = BuildTable();

    static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            // Works from the low bit up, eight shifts per entry: entry 0 stays 0, entry 1 becomes
            // 0x77073096.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        return table;
    }

    internal static uint Compute(string text)
    {
        uint crc = 0xFFFFFFFFu;
        bool ascii = true;
        // ASCII characters equal their UTF-8 bytes, so both paths agree and this one allocates no
        // byte array.
        foreach (char ch in text) if (ch >= 0x80) { ascii = false; break; }
        if (ascii)
            foreach (char ch in text) crc = Table[(crc ^ ch) & 0xFF] ^ (crc >> 8);
        else
            foreach (byte b in Encoding.UTF8.GetBytes(text)) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }
}

using System.Security.Cryptography;
using Model;

namespace Game;

/// <summary>
/// A short fingerprint of the unit catalogues a battle is fought with: a replay under another
/// catalogue may take another course, and the record says which one it needs.
/// </summary>
public static class CatalogueVersion
{
    static string _current;

    /// <summary>The first 12 hex digits of a hash over the two content catalogue files; "unknown" when they cannot be read.</summary>
    public static string Current => _current ??= Compute();

    static string Compute()
    {
        try
        {
            using var sha = SHA256.Create();
            foreach (var file in new[] { DefendableCatalogueJson.PLAYER_FILE, DefendableCatalogueJson.ENEMY_FILE })
            {
                var bytes = File.ReadAllBytes(Path.Combine(DefendableCatalogueJson.ContentFolder, file));
                sha.TransformBlock(bytes, 0, bytes.Length, null, 0);
            }
            sha.TransformFinalBlock(Array.Empty<byte>(), 0, 0);
            return Convert.ToHexString(sha.Hash!)[..12].ToLowerInvariant();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "unknown";
        }
    }
}

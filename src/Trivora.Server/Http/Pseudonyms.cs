using System.Security.Cryptography;
using System.Text;
using Trivora.Server.Storage;

namespace Trivora.Server.Http;

/// <summary>
/// What a signed-in server shows in place of other players' e-mail addresses on leaderboards: a
/// keyed hash of the address (HMAC-SHA256 with a key kept in the database), so the same player
/// always gets the same pseudonym on every instance, and nobody without the key can tell whose it
/// is or try addresses against it. Pseudonyms hold no "@", so the game never takes one for a player.
/// </summary>
internal sealed class Pseudonyms(byte[] key)
{
    public const string Prefix = "player-";
    /// <summary>The meta entry of the key: made once by whichever instance starts first.</summary>
    public const string SecretName = "pseudonym_key";

    public static async Task<Pseudonyms> LoadAsync(ITrivoraStore store) =>
        new(await store.KeepSecretAsync(SecretName, RandomNumberGenerator.GetBytes(32)));

    public string Of(string email)
    {
        Span<byte> mac = stackalloc byte[HMACSHA256.HashSizeInBytes];
        HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(EmailKeys.Lower(email)), mac);
        // 80 bits: no two players of a university share one.
        return Prefix + Convert.ToHexStringLower(mac[..10]);
    }
}

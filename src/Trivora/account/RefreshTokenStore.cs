using System.Runtime.Versioning;
using System.Security.AccessControl;
using System.Security.Principal;
using System.Text.Json;
using System.Text.Json.Serialization;
using Trivora.Platform;

namespace Trivora.Account;

/// <summary>
/// The refresh token of the signed-in account, the one secret the game keeps: a small file in the
/// data folder that only its owner can read (mode 600 on Unix; on Windows an access list of the
/// owner alone, inherited entries removed). It is written whole through a temporary file made with
/// those rights from the start, so no other account can read it even for a moment. It names the
/// issuer and client it belongs to, so a token of another provider is never offered to this one.
/// </summary>
public sealed partial class RefreshTokenStore
{
    public const string FileName = "signin-token.json";

    readonly string m_path;

    public RefreshTokenStore(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        m_path = Path.Combine(dataFolder, FileName);
    }

    public string FilePath => m_path;

    sealed record Saved(
        [property: JsonPropertyName("issuer")] string Issuer,
        [property: JsonPropertyName("clientId")] string ClientId,
        [property: JsonPropertyName("refreshToken")] string RefreshToken);

    [JsonSerializable(typeof(Saved))]
    sealed partial class Json : JsonSerializerContext;

    /// <summary>The token saved for this provider, or null (none, another provider's, or a damaged file).</summary>
    public string? Load(SignInProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        Saved? saved;
        try
        {
            if (!File.Exists(m_path)) return null;
            saved = JsonSerializer.Deserialize(File.ReadAllBytes(m_path), Json.Default.Saved);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
        if (saved is null || saved.Issuer != provider.Issuer || saved.ClientId != provider.ClientId || string.IsNullOrEmpty(saved.RefreshToken))
            return null;
        return saved.RefreshToken;
    }

    public void Save(SignInProvider provider, string refreshToken)
    {
        ArgumentNullException.ThrowIfNull(provider);
        ArgumentException.ThrowIfNullOrEmpty(refreshToken);
        var bytes = JsonSerializer.SerializeToUtf8Bytes(new Saved(provider.Issuer, provider.ClientId, refreshToken), Json.Default.Saved);
        var folder = Path.GetDirectoryName(m_path)!;
        Directory.CreateDirectory(folder);
        var temp = m_path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var stream = CreateOwnerOnly(temp))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, m_path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public void Delete() => TryDelete(m_path);

    static FileStream CreateOwnerOnly(string path)
    {
        if (OperatingSystem.IsWindows()) return CreateOwnerOnlyWindows(path);
        return new FileStream(path, new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
            UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
        });
    }

    [SupportedOSPlatform("windows")]
    static FileStream CreateOwnerOnlyWindows(string path)
    {
        var owner = WindowsIdentity.GetCurrent().User!;
        var security = new FileSecurity();
        security.SetOwner(owner);
        // Not the folder's inherited entries (administrators, other local groups): the owner alone.
        security.SetAccessRuleProtection(isProtected: true, preserveInheritance: false);
        security.AddAccessRule(new FileSystemAccessRule(owner, FileSystemRights.FullControl, AccessControlType.Allow));
        return new FileInfo(path).Create(FileMode.CreateNew, FileSystemRights.Write | FileSystemRights.ReadData | FileSystemRights.Synchronize,
            FileShare.None, 4096, FileOptions.None, security);
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}

using System.Security.Cryptography;
using Microsoft.IdentityModel.Tokens;
using Qv.Files;
using Qv.Server.Storage;

namespace Qv.Server.Identity;

/// <summary>
/// The sign-in provider's RSA key: made at the first start and kept as an owner-only PEM file in the data
/// folder, so identity tokens stay verifiable across restarts. Instances that share a PostgreSQL database share
/// one key through it (<see cref="LoadOrCreateSharedAsync"/>), so a token signed by one is verified by any.
/// </summary>
internal sealed class SigningKey : IDisposable
{
    public const string FileName = "oidc-signing-key.pem";

    private readonly RSA _rsa;

    private SigningKey(RSA rsa)
    {
        _rsa = rsa;
        var parameters = rsa.ExportParameters(false);
        KeyId = Base64UrlEncoder.Encode(SHA256.HashData(parameters.Modulus!))[..16];
        SecurityKey = new RsaSecurityKey(rsa) { KeyId = KeyId };
        Modulus = Base64UrlEncoder.Encode(parameters.Modulus!);
        Exponent = Base64UrlEncoder.Encode(parameters.Exponent!);
    }

    public string KeyId { get; }

    public RsaSecurityKey SecurityKey { get; }

    public string Modulus { get; }

    public string Exponent { get; }

    public static SigningKey LoadOrCreate(string folder)
    {
        OwnerOnly.CreateFolder(folder);
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
        {
            using var fresh = RSA.Create(2048);
            Write(path, fresh.ExportPkcs8PrivateKeyPem(), overwrite: false);
        }

        return FromPem(File.ReadAllText(path));
    }

    /// <summary>
    /// The key of every instance on the shared database: the first instance's own key is kept there, and each other
    /// instance takes it (and keeps it in its data folder too, so the file holds the key in use). With
    /// <paramref name="protection"/> (<c>SignIn:KeyProtection</c>) the database holds it sealed with that secret
    /// (<see cref="KeyProtection"/>), and a key an earlier start kept there in the clear is sealed now.
    /// </summary>
    public static async Task<SigningKey> LoadOrCreateSharedAsync(string folder, PostgresStorage shared, string? protection, CancellationToken cancellationToken)
    {
        string own;
        using (LoadOrCreate(folder))
        {
            own = File.ReadAllText(Path.Combine(folder, FileName));
        }

        protection = string.IsNullOrEmpty(protection) ? null : protection;
        var offered = protection is null ? own : KeyProtection.Protect(own, protection);
        var stored = await shared.WriteAsync(db =>
        {
            db.Execute("INSERT INTO server_secrets (name, value) VALUES ($name, $value) ON CONFLICT (name) DO NOTHING", ("$name", SharedName), ("$value", offered));
            return db.Scalar<string>("SELECT value FROM server_secrets WHERE name = $name", ("$name", SharedName))!;
        }, cancellationToken).ConfigureAwait(false);

        string kept;
        if (KeyProtection.IsProtected(stored))
        {
            kept = protection is null
                ? throw new StorageException("The database keeps the signing key protected: set SignIn:KeyProtection to the secret it was protected with.")
                : KeyProtection.Unprotect(stored, protection)
                    ?? throw new StorageException("The signing key in the database cannot be read with this SignIn:KeyProtection: it was protected with another secret.");
        }
        else
        {
            kept = stored;
            if (protection is not null)
            {
                var sealedKey = KeyProtection.Protect(stored, protection);
                await shared.WriteAsync(db => db.Execute("UPDATE server_secrets SET value = $sealed WHERE name = $name AND value = $clear",
                    ("$sealed", sealedKey), ("$name", SharedName), ("$clear", stored)), cancellationToken).ConfigureAwait(false);
            }
        }

        if (kept != own)
        {
            Write(Path.Combine(folder, FileName), kept, overwrite: true);
        }

        return FromPem(kept);
    }

    private const string SharedName = "oidc-signing-key";

    private static SigningKey FromPem(string pem)
    {
        var rsa = RSA.Create();
        rsa.ImportFromPem(pem);
        return new SigningKey(rsa);
    }

    // Written whole beside the file and moved over it, owner-only from the first byte.
    private static void Write(string path, string pem, bool overwrite)
    {
        var temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly.FileMode;
        }

        using (var writer = new StreamWriter(temporary, options))
        {
            writer.Write(pem);
        }

        try
        {
            File.Move(temporary, path, overwrite);
        }
        catch (IOException) when (!overwrite && File.Exists(path))
        {
            // Another server made the key at the same moment: use that one.
            File.Delete(temporary);
        }
    }

    public void Dispose() => _rsa.Dispose();
}

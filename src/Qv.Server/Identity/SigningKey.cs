using System.Security.Cryptography;
using Microsoft.IdentityModel.Tokens;
using Qv.Files;

namespace Qv.Server.Identity;

/// <summary>
/// The sign-in provider's RSA key: made at the first start and kept as an owner-only PEM file in the data
/// folder, so identity tokens stay verifiable across restarts.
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
            var temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = OwnerOnly.FileMode;
            }

            using (var writer = new StreamWriter(temporary, options))
            {
                writer.Write(fresh.ExportPkcs8PrivateKeyPem());
            }

            try
            {
                File.Move(temporary, path, overwrite: false);
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another server made the key at the same moment: use that one.
                File.Delete(temporary);
            }
        }

        var rsa = RSA.Create();
        rsa.ImportFromPem(File.ReadAllText(path));
        return new SigningKey(rsa);
    }

    public void Dispose() => _rsa.Dispose();
}

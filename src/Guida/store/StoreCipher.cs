using System.Security.Cryptography;
using System.Text;
using Guida.Engine;

namespace Guida;

/// <summary>
/// AES-128-CBC with PKCS#7 padding, Base64 on one line: the cipher of "Account.ini" and "loginConfig.ini".
/// Key and IV come from the deployment settings. A deployment without them gets a random pair made on
/// first use and kept in "cipher.key" in the data folder, a file only its user may read.
/// </summary>
static class StoreCipher
{
    public const string KeyFileName = "cipher.key";
    const int BlockBytes = 16;

    public static string? Encrypt(string text)
    {
        if (!TryGetKey(out var key, out var iv)) return null;
        Log.Info("Key lenght: " + key.Length);
        using var aes = Aes.Create();
        aes.Key = key;
        var cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(text ?? ""), iv, PaddingMode.PKCS7);
        return Convert.ToBase64String(cipher);
    }

    /// <summary>The plain text, or null (logged) for text that is not Base64, was made with another
    /// key, or is not UTF-8.</summary>
    public static string? Decrypt(string text)
    {
        if (!TryGetKey(out var key, out var iv)) return null;
        byte[] cipher;
        try { cipher = Convert.FromBase64String((text ?? "").Trim().TrimStart('\uFEFF')); }
        catch (FormatException)
        {
            Log.Error("Decrypt: the text is not Base64");
            return null;
        }
        if (cipher.Length == 0 || cipher.Length % BlockBytes != 0)
        {
            Log.Error("Decrypt: the data is not a whole number of cipher blocks");
            return null;
        }
        try
        {
            using var aes = Aes.Create();
            aes.Key = key;
            var plain = aes.DecryptCbc(cipher, iv, PaddingMode.PKCS7);
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(plain);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            Log.Error("Decrypt: the data does not decrypt with this key");
            return null;
        }
    }

    static bool TryGetKey(out byte[] key, out byte[] iv)
    {
        var settings = GlobalVar.Deployment;
        if (settings.AesKey is { Length: BlockBytes } k && settings.AesIv is { Length: BlockBytes } v)
        {
            key = k; iv = v;
            return true;
        }
        if (settings.AesKey != null || settings.AesIv != null)
            Log.Warning("Only one of AesKey and AesIv is configured: using the key file of the data folder");
        return TryKeyFile(Path.Combine(Application.persistentDataPath, KeyFileName), out key, out iv);
    }

    /// <summary>Key and IV from the key file, made first when there is none.</summary>
    internal static bool TryKeyFile(string path, out byte[] key, out byte[] iv)
    {
        key = iv = [];
        try
        {
            if (!File.Exists(path) && !CreateKeyFile(path)) return false;
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length != 2 * BlockBytes)
            {
                Log.Error($"The key file {path} is damaged ({bytes.Length} bytes): encrypted files cannot be read or written");
                return false;
            }
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & (UnixFileMode.GroupRead | UnixFileMode.OtherRead)) != 0)
            {
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                Log.Warning($"The key file {path} was readable by others: made private");
            }
            key = bytes[..BlockBytes];
            iv = bytes[BlockBytes..];
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot use the key file {path}: {e.Message}");
            return false;
        }
    }

    // The file is created private before a byte of the key is written, then renamed into place.
    static bool CreateKeyFile(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var fs = new FileStream(temp, options))
            {
                fs.Write(RandomNumberGenerator.GetBytes(2 * BlockBytes));
                fs.Flush(flushToDisk: true);
            }
            try { File.Move(temp, path, overwrite: false); }
            catch (IOException) when (File.Exists(path)) { File.Delete(temp); return true; } // made meanwhile: use that one
            Log.Info($"No AES key is configured: made a random key for the encrypted files in {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot make the key file {path}: {e.Message}");
            try { File.Delete(temp); } catch (IOException) { }
            return false;
        }
    }
}

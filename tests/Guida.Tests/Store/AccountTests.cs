/*
 * Covers the encrypted account file, the cipher beneath it, the generated key, the profile picture
 * and the editor settings. Each test opens a StoreHost, which gives it a data folder and a
 * GlobalVar, and works through the global state and the files in that folder. The cipher is
 * checked against an independent calculation, while the file tests write, read back and damage
 * what is on disk. Tests that need a second installation or a restart open another StoreHost, and
 * a shared folder is what makes it the same installation.
 */
using System.Security.Cryptography;
using System.Text;
using Guida.Engine;

namespace Guida.Tests.Store;

public class AccountTests
{
    [Fact]
    public void CipherIsAes128CbcWithPkcs7UnderTheConfiguredKeyAndIv()
    {
        using var s = new StoreHost();
        // The text has 15 characters, but è takes two bytes in UTF-8. A text that exactly fills a
        // block makes PKCS7 add a whole block of padding, hence the 32 bytes of cipher text
        // expected below.
        var plain = "{\"Email\":\"è@x\"}"; // 16 bytes of UTF-8: one block of text, one of padding
        Assert.Equal(16, Encoding.UTF8.GetByteCount(plain));
        var base64 = GlobalVar.Encrypt(plain)!;
        Assert.DoesNotContain('\n', base64);
        var cipher = Convert.FromBase64String(base64);
        Assert.Equal(32, cipher.Length);

        // CBC built from single-block encryptions: C1 = E(P ^ IV), C2 = E(pad ^ C1).
        using var aes = Aes.Create();
        aes.Key = StoreHost.Key;
        var p = Encoding.UTF8.GetBytes(plain);
        var c1 = aes.EncryptEcb(Xor(p, StoreHost.Iv), PaddingMode.None);
        // The padding block is sixteen bytes of value 16. Chaining it with c1 gives the second
        // block, so a different mode, padding or IV would break the comparison.
        var c2 = aes.EncryptEcb(Xor(Enumerable.Repeat((byte)16, 16).ToArray(), c1), PaddingMode.None);
        Assert.Equal(c1.Concat(c2).ToArray(), cipher);

        Assert.Equal(plain, GlobalVar.Decrypt(base64));
        // A byte order mark in front and a line end behind must not stop decryption.
        Assert.Equal(plain, GlobalVar.Decrypt("\uFEFF" + base64 + "\r\n")); // as another editor may leave it
        Assert.True(s.Logged(LogLevel.Info, "Key lenght: 16"));
        AssertKeyNeverLogged(s, StoreHost.Key);
    }

    /// <summary>
    /// The result is as long as a, and b must be at least as long or the index fails.
    /// </summary>
    static byte[] Xor(byte[] a, byte[] b) => a.Select((x, i) => (byte)(x ^ b[i])).ToArray();

    /// <summary>
    /// Looks for the key as upper-case hex, lower-case hex and Base64 in each logged text. Another
    /// way of printing it would go unnoticed here.
    /// </summary>
    static void AssertKeyNeverLogged(StoreHost s, byte[] key)
    {
        foreach (var form in new[] { Convert.ToHexString(key), Convert.ToHexString(key).ToLowerInvariant(), Convert.ToBase64String(key) })
            Assert.DoesNotContain(s.Log.Texts, t => t.Contains(form, StringComparison.Ordinal));
    }

    /// <summary>
    /// Decrypt reports failure by returning null and logging a line, so callers must test the
    /// result instead of catching an exception.
    /// </summary>
    [Theory]
    [InlineData("%%% non base64 %%%")]
    [InlineData("QUJD")]          // whole bytes but not whole blocks
    [InlineData("")]
    public void BrokenCipherTextIsNullNotAnException(string text)
    {
        using var s = new StoreHost();
        Assert.Null(GlobalVar.Decrypt(text));
        Assert.True(s.Log.ContainsPart("Decrypt: "));
    }

    [Fact]
    public void AnotherKeyCannotReadTheAccountFileAndTheFileStays()
    {
        using var s = new StoreHost();
        Assert.True(s.G.ScriviAccountFile("Anna", "Bianchi", "1990-01-01", "0123", "Italia", "F", "APP", "anna@example.org"));
        var stored = s.Read("Account.ini");
        GlobalVar.UseDeployment(new DeploymentSettings { AesKey = new byte[16], AesIv = new byte[16] });
        Assert.False(s.G.LeggiAccountFile());
        Assert.True(s.Logged(LogLevel.Error, "Account file non leggibile!"));
        // A failed read must not overwrite or delete the file, since the right key may still open
        // it later.
        Assert.Equal(stored, s.Read("Account.ini"));
    }

    [Fact]
    public void AccountFileIsWrittenReadAndUpdated()
    {
        using var s = new StoreHost();
        Assert.False(s.G.LeggiAccountFile());
        Assert.True(s.Logged(LogLevel.Error, "Account file non trovato!"));
        // Writing without arguments saves the current account, so it fails while none has been set
        // or read.
        Assert.False(s.G.ScriviAccountFile());
        Assert.True(s.Logged(LogLevel.Error, "Current account non inizializzato!"));
        Assert.False(s.G.AggiornaAccountFile("x", "", "", ""));

        Assert.True(s.G.ScriviAccountFile("Anna", "Bianchi", "1990-01-01", "0123", "Italia", "F", "GMAIL", "anna@example.org"));
        Assert.Equal(JsonCodec.Encode(s.G.currentAccount), GlobalVar.Decrypt(s.Read("Account.ini")));
        // Only a surname and a country are given; the comparison below expects the other six
        // fields to be unchanged.
        Assert.True(s.G.AggiornaAccountFile("", "Rossi", "Francia", ""));
        // Clearing the account in memory makes sure that the values checked next come from the
        // file.
        s.G.currentAccount = null;
        Assert.True(s.G.LeggiAccountFile());
        var a = s.G.currentAccount!;
        Assert.Equal(("Anna", "Rossi", "Francia", "1990-01-01", "0123", "F", "GMAIL", "anna@example.org"),
            (a.Nome, a.Cognome, a.Paese, a.Nascita, a.Telefono, a.Sesso, a.Tipo, a.Email));
    }

    /// <summary>
    /// Opens three hosts without a configured key: the first makes the key file, the second shares
    /// its folder and must reuse that file, and the third has its own folder and must fail to read
    /// the text.
    /// </summary>
    [Fact]
    public void WithoutAConfiguredKeyOneIsMadeOncePrivateAndKeptForTheNextRun()
    {
        string cipher;
        string folder;
        byte[] keyFile;
        using (var first = new StoreHost(withKey: false))
        {
            folder = first.Root;
            cipher = GlobalVar.Encrypt("segreto")!;
            var path = Path.Combine(folder, "cipher.key");
            keyFile = File.ReadAllBytes(path);
            Assert.Equal(32, keyFile.Length);
            // Only the owner may read or write the key file.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            Assert.Equal(1, first.Log.Lines.Count(l => l.Text == $"No AES key is configured: made a random key for the encrypted files in {path}"));
            Assert.Equal("segreto", GlobalVar.Decrypt(cipher));
            AssertKeyNeverLogged(first, keyFile[..16]);

            // The same folder stands for a restart. Decryption works and the key file is unchanged
            // byte for byte, so the key was loaded and not made again.
            using var restart = new StoreHost(withKey: false, dataFolder: folder);
            Assert.Equal("segreto", GlobalVar.Decrypt(cipher));
            Assert.Equal(keyFile, File.ReadAllBytes(path));
            // Makes the first engine current again before the hosts are disposed, restart first
            // and then this one.
            first.Host.Engine.MakeCurrent();
        }
        using var other = new StoreHost(withKey: false);
        Assert.Null(GlobalVar.Decrypt(cipher)); // another installation, another key
    }

    [Fact]
    public void ProfilePictureIsLoadedWhenPresentAndDeleted()
    {
        using var s = new StoreHost();
        Assert.False(s.G.loadLocalProfileImage());
        // A file that exists but holds no image gives the same false result as a missing one, plus
        // a log line.
        s.Write("profilo.png", "non sono un'immagine");
        Assert.False(s.G.loadLocalProfileImage());
        Assert.True(s.Log.ContainsPart("profilo.png is not a picture"));
        s.Write("profilo.png", TestImages.Jpeg(40, 30));
        Assert.True(s.G.loadLocalProfileImage());
        var sprite = s.G.profiloImg!;
        // The sprite covers the whole 40 by 30 picture, with its pivot in the middle and 100
        // pixels to a unit.
        Assert.Equal((40f, 30f, 0.5f, 0.5f, 100f), (sprite.rect.width, sprite.rect.height, sprite.pivot.X, sprite.pivot.Y, sprite.pixelsPerUnit));
        Assert.True(s.G.cancellaImmagineProfilo());
        Assert.False(File.Exists(s.PathOf("profilo.png")));
        // Deleting again still succeeds: the result says that no picture is left, not that one was
        // removed.
        Assert.True(s.G.cancellaImmagineProfilo());
    }

    [Fact]
    public void EditorSettingsLiveInTheDataFolderWhateverTheContentRoot()
    {
        using var s = new StoreHost();
        var project = Directory.CreateTempSubdirectory("guida-progetto-").FullName;
        try
        {
            // Moves the content path to another folder; the editor settings must still be looked
            // for in the data folder.
            s.G.contenutiPath = project + "/none.ini";
            var path = s.Root + "/EditorConfig.ini";
            Assert.Null(s.G.LeggiEditorSetting());
            Assert.True(s.Logged(LogLevel.Error, path + " non trovato!"));
            Assert.True(s.G.ScriviEditorSetting(new EditorSetting { percorsoContenutiLocali = project }));
            Assert.Equal(project, s.G.LeggiEditorSetting()!.percorsoContenutiLocali);
            Assert.Equal(JsonCodec.Encode(new EditorSetting { percorsoContenutiLocali = project }), File.ReadAllText(path));
            // JSON cut off in the middle gives null, like a missing file, and no exception reaches
            // the caller.
            s.Write("EditorConfig.ini", "{\"percorsoContenutiLocali\":[");
            Assert.Null(s.G.LeggiEditorSetting());
        }
        finally { Directory.Delete(project, true); }
    }
}

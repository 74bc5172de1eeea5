using System.Numerics;
using System.Text;
using Guida.Engine;

namespace Guida;

// The encrypted profile, the profile picture and the editor settings.
public partial class GlobalVar
{
    const string AccountFile = "Account.ini";
    const string ProfileImageFile = "profilo.png";
    const string EditorFile = "EditorConfig.ini";

    /// <summary>The cipher of "Account.ini" and "loginConfig.ini": Base64 of the AES-128-CBC text; null on failure.</summary>
    public static string? Encrypt(string text) => StoreCipher.Encrypt(text);

    /// <summary>The plain text of <see cref="Encrypt"/>'s output; null (logged) for a wrong key or broken text.</summary>
    public static string? Decrypt(string text) => StoreCipher.Decrypt(text);

    /// <summary>Decrypts and decodes "Account.ini" into <see cref="currentAccount"/>.</summary>
    public bool LeggiAccountFile()
    {
        if (Refuses(out var root)) return false;
        var path = root + "/" + AccountFile;
        if (!File.Exists(path))
        {
            Log.Error("Account file non trovato!");
            return false;
        }
        var bytes = StoreNames.ReadBytes(path);
        if (bytes == null) return false;
        var json = Decrypt(Encoding.UTF8.GetString(bytes));
        if (json == null || !JsonCodec.TryDecode<account>(json, out var a, out var error))
        {
            // The file stays as it is: a key configured later may read it.
            Log.Error("Account file non leggibile!");
            return false;
        }
        currentAccount = a;
        return true;
    }

    /// <summary>Replaces "Account.ini" with the encrypted JSON of <see cref="currentAccount"/>.</summary>
    public bool ScriviAccountFile()
    {
        if (Refuses(out var root)) return false;
        if (currentAccount == null)
        {
            Log.Error("Current account non inizializzato!");
            return false;
        }
        var cipher = Encrypt(JsonCodec.Encode(currentAccount));
        if (cipher == null) return false;
        return SafeFile.WriteAllBytes(root + "/" + AccountFile, Encoding.ASCII.GetBytes(cipher));
    }

    public bool ScriviAccountFile(string Nome, string Cognome, string Nascita, string Telefono, string Paese, string Sesso,
        string Tipo, string Email)
    {
        currentAccount = new account
        {
            Nome = Nome ?? "", Cognome = Cognome ?? "", Nascita = Nascita ?? "", Telefono = Telefono ?? "",
            Paese = Paese ?? "", Sesso = Sesso ?? "", Tipo = Tipo ?? "", Email = Email ?? "",
        };
        return ScriviAccountFile();
    }

    /// <summary>Overrides the stored first name, surname, country and birth date where the argument is not empty.</summary>
    public bool AggiornaAccountFile(string nome, string cognome, string paese, string nascita)
    {
        if (!LeggiAccountFile()) return false;
        var a = currentAccount!;
        if (!string.IsNullOrEmpty(nome)) a.Nome = nome;
        if (!string.IsNullOrEmpty(cognome)) a.Cognome = cognome;
        if (!string.IsNullOrEmpty(paese)) a.Paese = paese;
        if (!string.IsNullOrEmpty(nascita)) a.Nascita = nascita;
        return ScriviAccountFile();
    }

    /// <summary>Decodes "profilo.png" into <see cref="profiloImg"/>; false when there is none.</summary>
    public bool loadLocalProfileImage()
    {
        var root = ContentRoot;
        if (root == null) { Log.Error(PathNotSet); return false; }
        var path = root + "/" + ProfileImageFile;
        if (!File.Exists(path)) return false;
        var bytes = StoreNames.ReadBytes(path);
        if (bytes == null) return false;
        var texture = new Texture2D(2, 2, TextureFormat.RGBA32, false);
        if (!texture.LoadImage(bytes))
        {
            Log.Error($"{ProfileImageFile} is not a picture: {texture.lastError}");
            return false;
        }
        texture.name = ProfileImageFile;
        profiloImg = MakeSprite(texture);
        return true;
    }

    public bool cancellaImmagineProfilo()
    {
        if (Refuses(out var root)) return false;
        return StoreNames.Delete(root + "/" + ProfileImageFile);
    }

    static string EditorSettingPath => Application.persistentDataPath + "/" + EditorFile;

    /// <summary>The authoring settings from the data folder's "EditorConfig.ini", or null.</summary>
    public EditorSetting? LeggiEditorSetting()
    {
        var path = EditorSettingPath;
        if (!File.Exists(path))
        {
            Log.Error(path + " non trovato!");
            return null;
        }
        var bytes = StoreNames.ReadBytes(path);
        if (bytes == null) return null;
        if (!JsonCodec.TryDecode<EditorSetting>(bytes, out var config, out var error))
        {
            Log.Error("ERRORE PARSING JSON " + path + ": " + error);
            return null;
        }
        return config;
    }

    public bool ScriviEditorSetting(EditorSetting config) =>
        SafeFile.WriteAllBytes(EditorSettingPath, JsonCodec.EncodeUtf8(config ?? new EditorSetting()));

    /// <summary>A sprite over the whole picture, pivot at its centre, 100 pixels per unit.</summary>
    static Sprite MakeSprite(Texture2D texture)
    {
        var sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), 100f);
        sprite.name = texture.name;
        return sprite;
    }
}

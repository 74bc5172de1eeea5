using System.Text;
using Guida.Engine;

namespace Guida;

/// <summary>
/// The stored login ("loginConfig.ini" in the data folder): user name and password encrypted with the
/// store's cipher, the account type and whether to sign in automatically at start-up.
/// </summary>
public class GestoreAccountLogin : Component
{
    public enum tipoAccount { APP = 0, FACEBOOK = 1, GMAIL = 2, APPLE = 3 }

    public const string FileName = "loginConfig.ini";
    public bool persistente = true;
    public string configPath = "";
    public string Username = "";
    public string Password = "";
    public tipoAccount accountType = tipoAccount.APP;
    public bool autoLogIn;

    public override void Awake()
    {
        if (persistente)
        {
            foreach (var other in FindObjectsOfType<GestoreAccountLogin>())
                if (other != this && other.persistente && other.node.IsAlive)
                {
                    Destroy(node);
                    return;
                }
            DontDestroyOnLoad(node);
        }
        configPath = Application.persistentDataPath + "/" + FileName;
        Log.Info("configPath: " + configPath);
        if (File.Exists(configPath)) leggiConfig();
    }

    /// <summary>The manager that serves the run: the surviving one when there is one.</summary>
    public static GestoreAccountLogin? Trova() => GestoreDatabaseAccount.Trova<GestoreAccountLogin>(c => c.persistente);

    string PathOrDefault => configPath.Length > 0 ? configPath : configPath = Application.persistentDataPath + "/" + FileName;

    /// <summary>Reads the stored login; false (logged) when there is none or it cannot be read.</summary>
    public bool leggiConfig()
    {
        var path = PathOrDefault;
        if (!File.Exists(path))
        {
            Log.Error("Unable to find configPath!");
            return false;
        }
        string text;
        try { text = File.ReadAllText(path, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Unable to read {FileName}: {e.Message}");
            return false;
        }
        var lines = text.Split('\n');
        if (lines.Length < 4)
        {
            Log.Error("Unable to find configPath!");
            return false;
        }
        var user = GlobalVar.Decrypt(lines[0]);
        var pass = GlobalVar.Decrypt(lines[1]);
        if (user == null || pass == null)
        {
            // a file made with another key, or damaged: treated as no stored login
            Log.Error($"{FileName} cannot be decrypted: no stored login");
            return false;
        }
        Username = user;
        Password = pass;
        accountType = lines[2].TrimEnd('\r') switch
        {
            "FACEBOOK" => tipoAccount.FACEBOOK,
            "GMAIL" => tipoAccount.GMAIL,
            _ => tipoAccount.APP,
        };
        autoLogIn = lines[3] == "true";
        return true;
    }

    /// <summary>Replaces the stored login. The user name and password in memory follow at the next read.</summary>
    public bool salvaConfig(string mUsername, string mPassword, tipoAccount mAccountType, bool mAutologin)
    {
        var path = PathOrDefault;
        var user = GlobalVar.Encrypt(mUsername ?? "");
        var pass = GlobalVar.Encrypt(mPassword ?? "");
        if (user == null || pass == null)
        {
            Log.Error($"Unable to encrypt the login: {FileName} not written");
            return false;
        }
        accountType = mAccountType;
        autoLogIn = mAutologin;
        var type = mAccountType switch { tipoAccount.FACEBOOK => "FACEBOOK", tipoAccount.GMAIL => "GMAIL", _ => "APP" };
        return SafeFile.WriteAllText(path, user + "\n" + pass + "\n" + type + "\n" + (mAutologin ? "true" : "false"));
    }

    /// <summary>Deletes the stored login; false (logged) when there is none.</summary>
    public bool cancellaConfig()
    {
        var path = PathOrDefault;
        if (!File.Exists(path))
        {
            Log.Error("File config non trovato. Impossibile cancellare file");
            return false;
        }
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Unable to delete {FileName}: {e.Message}");
            return false;
        }
        return true;
    }
}

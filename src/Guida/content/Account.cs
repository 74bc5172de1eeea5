namespace Guida;

/// <summary>The signed-in user's profile as the account server gives it ("Account.ini", encrypted).</summary>
public class account
{
    public string Email = "";
    public string Nome = "";
    public string Cognome = "";
    public string Nascita = "";
    public string Telefono = "";
    public string Paese = "";
    public string Sesso = "";
    public string Tipo = "";
}

/// <summary>Authoring-tool settings ("EditorConfig.ini" in the app's data folder).</summary>
public class EditorSetting
{
    public string percorsoContenutiLocali = "";
}

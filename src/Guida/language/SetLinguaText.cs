using Guida.Engine;

namespace Guida;

/// <summary>Binds one text element to a dictionary key; the text follows the interface language.</summary>
public class SetLinguaText : Component
{
    public string ID = "";
    public Text? mText;
    // Authoring aids kept with the element; not used at run time.
    public bool isOnDB;
    public string TestoIta = "";
    public string TestoEng = "";

    public override void Awake() { mText ??= GetComponent<Text>(); }

    /// <summary>Sets the key and shows its text at once (screens built in code set the key after the
    /// element was enabled).</summary>
    public void Bind(string id)
    {
        ID = id;
        OnEnable();
    }

    public override void OnEnable()
    {
        if (ID.Length == 0) return; // not bound yet
        Log.Info("Object " + ID + " enabled");
        var lingua = Lingua.Instance;
        if (lingua.mConfig == null) return; // the next relabelling sets it
        if (lingua.DB == null)
        {
            lingua.LeggiDB();
            if (lingua.DB == null) { Log.Error("Unabled to read Lingua DB!!"); return; }
        }
        if (lingua.checkIfExistQuiet(ID)) { if (mText != null) mText.text = lingua.getText(ID); }
        else Log.Error("ID " + ID + " not found on DB");
    }
}

/// <summary>Shows the element of the current language and hides the other.</summary>
public class SetVisibleByLingua : Component
{
    public Node? ITA;
    public Node? ENG;

    public override void Start() => Applica();

    public void Applica()
    {
        bool eng = Lingua.Inglese;
        ITA?.SetActive(!eng);
        ENG?.SetActive(eng);
    }
}

using Guida.Engine;

namespace Guida;

/// <summary>
/// The large numeric keypad of the typed-number screen. Its keys write into the number field; the
/// keyboard works too — digits, Backspace and Enter — whether or not the field has the focus.
/// </summary>
public class TastierinoNumerico : Component
{
    public InputField? campo;
    public GestionePannelloDIgitaCodice? digita;
    public int cifreMassime = 6;

    public override void Start()
    {
        if (campo == null) return;
        campo.characterLimit = cifreMassime;
        campo.onSubmit.AddListener(_ => digita?.onConfermaClick());
        campo.ActivateInputField();
    }

    public void Premi(char cifra)
    {
        if (campo == null || !char.IsAsciiDigit(cifra) || campo.text.Length >= cifreMassime) return;
        Scrivi(campo.text + cifra);
    }

    public void Cancella()
    {
        if (campo == null || campo.text.Length == 0) return;
        Scrivi(campo.text[..^1]);
    }

    public void Conferma() => digita?.onConfermaClick();

    void Scrivi(string testo)
    {
        if (campo == null) return;
        campo.text = testo;
        campo.ActivateInputField();
        campo.caretPosition = testo.Length;
    }

    public override void Update()
    {
        if (campo == null || campo.isFocused) return;
        foreach (char ch in Input.inputString) Premi(ch);
        if (Input.GetKeyDown(KeyCode.Backspace)) Cancella();
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) Conferma();
    }
}

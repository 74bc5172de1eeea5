using Guida.Engine;

namespace Guida;

/// <summary>Shows the curator and bibliography only when the tour has them: once the menu has read
/// them, the elements that present them are hidden when both are empty, and a stand-in is shown.</summary>
public class MostraCrediti : Component
{
    public Text? curatore, bibliografia;
    public Node[] conCrediti = [];
    public Node? senzaCrediti;
    bool fatto;

    public override void LateUpdate()
    {
        if (fatto) return;
        fatto = true;
        bool vuoti = string.IsNullOrWhiteSpace(curatore?.text) && string.IsNullOrWhiteSpace(bibliografia?.text);
        foreach (var n in conCrediti) n.SetActive(!vuoti);
        senzaCrediti?.SetActive(vuoti);
    }
}

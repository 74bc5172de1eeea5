/*
 * Builds the question's node tree once, hidden, and reuses it by changing the text and switching
 * the root on and off. The buttons do not close it themselves: they pass the choice to the owner's
 * Answer, which hides the dialog and may show it again for the next queued question.
 */
using Guida.Engine;

namespace Guida.Devices;

/// <summary>
/// The system's permission question: a dark backdrop and a card with the question and the Allow /
/// Don't allow buttons, on a root that survives scene loads and draws above every scene.
/// </summary>
public sealed class PermissionDialog : Component
{
    public const int SortingOrder = 32000;
    DesktopPermissions owner = null!;
    Text question = null!;

    public static PermissionDialog Create(DesktopPermissions owner)
    {
        var root = new Node("PermissionDialog");
        root.rect.Stretch();
        root.sortingOrder = SortingOrder;
        root.DontDestroyOnLoad();
        var d = root.AddComponent<PermissionDialog>();
        d.owner = owner;
        d.Build(root);
        root.SetActive(false);
        return d;
    }

    void Build(Node root)
    {
        Ui.Backdrop(root, "PermissionBackdrop");
        // Positions inside are relative to the card: 64 + 792 + 64 fills its width of 920, and 400
        // + 120 + 400 centres the badge.
        var card = Ui.Card(root, "PermissionCard", 80, 620, 920, 680);
        var badge = Ui.Fill(card, "PermissionBadge", 400, 56, 120, 120, Palette.TealPale, 60);
        Ui.Icon(badge.node, "PermissionIcon", Icons.MapMarker, 0, 0, 120, 120, 60, Palette.Teal);
        question = Ui.Label(card, "PermissionQuestion", "", 64, 208, 792, 150, Ui.HeadingSize, Palette.Ink, true, TextAnchor.MiddleCenter);
        // The question may list several permission names, so its size can drop from the heading
        // size to 30 to fit the label.
        question.resizeTextForBestFit = true;
        question.resizeTextMinSize = 30;
        question.resizeTextMaxSize = Ui.HeadingSize;
        Ui.Label(card, "PermissionNote", "You can change this later in the app's settings.", 64, 360, 792, 56,
            Ui.SmallSize, Palette.Grey, false, TextAnchor.MiddleCenter);
        Ui.PillButton(card, "PermissionAllow", "Allow", 64, 440, 792, 104, ButtonStyle.Primary, onClick: () => owner.Answer(true));
        Ui.PillButton(card, "PermissionDeny", "Don't allow", 64, 560, 792, 96, ButtonStyle.Ghost, onClick: () => owner.Answer(false));
    }

    public void Show(string text)
    {
        question.text = text;
        node.SetActive(true);
    }

    public void Hide() => node.SetActive(false);
}

/*
 * Copies an inactive template row, as a list would, and checks that the copy works on its own:
 * text, wiring and active state are separate, and click listeners are not carried over.
 */
namespace Guida.Engine.Tests;

public class InstantiateTests
{
    [Fact]
    public void ACopyHasItsOwnSubtreeWiringAndStateButNoListeners()
    {
        using var host = new TestHost();
        var root = host.NewRoot();
        var list = new Node("List", root);
        var template = new Node("Row", list);
        template.rect.SetRect(0, 0, 300, 100);
        template.AddComponent<Image>();
        var label = new Node("Label", template);
        var t = label.AddComponent<Text>();
        t.text = "template";
        var field = template.AddComponent<InputField>();
        field.textComponent = t;
        int originalClicks = 0;
        template.AddComponent<Button>().onClick.AddListener(() => originalClicks++);
        template.SetActive(false);

        var copy = template.Instantiate(list, "Row 1");
        copy.SetActive(true);
        // Moves the copy off the template's place, so that the click below is aimed at the copy's
        // own rect.
        copy.rect.anchoredPosition = new Vector2(0, 200);
        var copyText = copy.Find("Label")!.GetComponent<Text>()!;
        copyText.text = "uno";
        host.Step();

        // A reference to a node inside the template must point to the matching node inside the
        // copy, or typing in the row would change the template's label.
        Assert.Same(copyText, copy.GetComponent<InputField>()!.textComponent);
        Assert.Equal("template", t.text);
        Assert.Equal(0, copy.GetComponent<Button>()!.onClick.listenerCount);
        Assert.Equal(1, template.GetComponent<Button>()!.onClick.listenerCount);
        Assert.False(template.activeSelf);
        host.Click("Row 1");
        Assert.Equal(0, originalClicks);
        Assert.True(copy.GetComponent<InputField>()!.isFocused);
    }
}

using Tenvale.Engine;

namespace Tenvale;

/// <summary>The floating tip's label holder; the label is the child "Text".</summary>
public class TipsUtil : MonoBehaviour
{
    public Label? tips;

    protected override void Awake() => FindLabel();

    public void SetText(string text)
    {
        if (tips == null)
            FindLabel();
        if (tips != null)
            tips.text = text;
    }

    private void FindLabel()
    {
        var child = transform.Find("Text");
        tips = child != null ? child.GetComponent<Label>() : null;
    }
}

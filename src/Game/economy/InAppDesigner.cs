using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Economy;

/// <summary>
/// Lays out a list of offer rows from a template row: one copy per row, named after its heading,
/// its texts filled by their names ("Price", "Heading", "Currency"). Rows stack downward from the
/// template's place, one template height apart; the template itself is hidden.
/// </summary>
public sealed class InAppDesigner : Behaviour
{
    public enum Arrangement { Vertical = 0, Horizontal = 1 }

    public InAppDataLayout[] Layouts = Array.Empty<InAppDataLayout>();
    public SceneObject? Layout;

    protected override void OnStart()
    {
        if (Layout == null) return;
        var templateRect = Layout.GetComponent<RectTransform>();
        for (int i = 0; i < Layouts.Length; i++)
        {
            var row = Layouts[i];
            if (row == null) continue;
            var clone = Objects.Instantiate(Layout, Layout.transform.position, Layout.transform.rotation, transform);
            clone.name = row.Heading;
            clone.transform.localScale = Vector3.One;
            if (templateRect != null && clone.GetComponent<RectTransform>() is { } rt)
                rt.anchoredPosition = templateRect.anchoredPosition - new Vector2(0, i * templateRect.sizeDelta.Y);
            foreach (var text in clone.GetComponentsInChildren<Text>())
            {
                var n = text.gameObject.name;
                if (n.Contains("Price", StringComparison.Ordinal)) text.text = row.Price;
                if (n.Contains("Heading", StringComparison.Ordinal)) text.text = row.Heading;
                if (n.Contains("Currency", StringComparison.Ordinal)) text.text = row.CurrencyToGain;
            }
        }
        Layout.SetActive(false);
    }
}

/*
 * At start, builds one slider for each editable field it finds by reflection on the chosen
 * component, by cloning the template slider. KindOf decides whether a field qualifies, and
 * Configure then sets the clone's range, value and label and attaches a listener. From then on
 * data flows one way: moving a slider writes the field and redraws the label, but a change made to
 * the field elsewhere doesn't move the slider.
 */
using System.Globalization;
using System.Reflection;
using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Presentation;

using TorqueTrails.Game.Framework;

/// <summary>
/// A developer panel: one slider per public whole-number, real or true/false field of a component,
/// made from a template slider, each editing its field live. Whole numbers and reals range from
/// -4 to 4 times the field's value at the start; true/false from 0 to 1.
/// </summary>
public class ReflectionSetiings : Ace
{
    /// <summary>The component whose fields get sliders.</summary>
    public Component? bheaviour;
    /// <summary>The template slider, in the panel; hidden once the sliders are made.</summary>
    public Slider? mainSlider;
    /// <summary>Canvas units from one slider row to the next.</summary>
    public float rowSpacing = 44f;
    /// <summary>Rows in a column before the next column starts.</summary>
    public int rowsPerColumn = 13;
    public float columnSpacing = 420f;

    /// <summary>The sliders made, with the field each edits.</summary>
    [NonSerialized] public readonly List<(FieldInfo Field, Slider Slider)> Sliders = new();

    protected override void OnStart()
    {
        if (bheaviour == null || mainSlider == null) return;
        var template = mainSlider.gameObject;
        var parent = template.Parent;
        var origin = template.GetComponent<RectTransform>()?.anchoredPosition ?? Vector2.Zero;
        int row = 0;
        // Without DeclaredOnly this includes public fields inherited from base classes. Reflection
        // promises no particular order, so don't rely on which row a field gets.
        foreach (var field in bheaviour.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.IsInitOnly) continue;
            var kind = KindOf(field.FieldType);
            if (kind == FieldKind.None) continue;
            var copy = Objects.Instantiate(template, parent != null ? parent.transform : template.transform);
            copy.name = field.Name;
            var rt = copy.GetComponent<RectTransform>();
            // Integer division picks the column and the remainder the row. With 13 rows per
            // column, row 14 sits one column right and one row down, at (420, -44) from the
            // template.
            if (rt != null)
                rt.anchoredPosition = origin + new Vector2(row / rowsPerColumn * columnSpacing, -(row % rowsPerColumn) * rowSpacing);
            var slider = copy.GetComponent<Slider>()!;
            Configure(slider, field, kind);
            Sliders.Add((field, slider));
            // Advances only for fields that got a slider, so skipped ones leave no gaps.
            row++;
        }
        template.SetActive(false);
    }

    private enum FieldKind { None, Whole, Real, Flag }

    /// <summary>
    /// Matches exact types, so enums, short or vectors give None and the caller passes over them.
    /// </summary>
    private static FieldKind KindOf(Type t) =>
        t == typeof(int) || t == typeof(long) ? FieldKind.Whole
        : t == typeof(float) || t == typeof(double) ? FieldKind.Real
        : t == typeof(bool) ? FieldKind.Flag
        : FieldKind.None;

    private void Configure(Slider slider, FieldInfo field, FieldKind kind)
    {
        var target = bheaviour!;
        object value = field.GetValue(target)!;
        switch (kind)
        {
            case FieldKind.Whole:
            {
                // Convert accepts a boxed int or long; a direct cast to long would throw on a
                // boxed int.
                double v = Convert.ToInt64(value, CultureInfo.InvariantCulture);
                slider.wholeNumbers = true;
                // A field starting at 3 gets the range -12 to 12.
                slider.minValue = (float)(-4 * v);
                slider.maxValue = (float)(4 * v);
                slider.SetValueWithoutNotify((float)v);
                break;
            }
            case FieldKind.Real:
            {
                double v = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                slider.wholeNumbers = false;
                slider.minValue = (float)(-4 * v);
                slider.maxValue = (float)(4 * v);
                slider.SetValueWithoutNotify((float)v);
                break;
            }
            default:
                slider.wholeNumbers = true;
                slider.minValue = 0;
                slider.maxValue = 1;
                slider.SetValueWithoutNotify((bool)value ? 1 : 0);
                break;
        }
        var label = slider.gameObject.GetComponentInChildren<Text>();
        ShowValue(label, field, target);
        // Attached after the starting value is set, so setting up the slider writes nothing to the
        // field.
        slider.onValueChanged.AddListener(v =>
        {
            if (Objects.IsGone(target)) return;
            // SetValue needs a box matching the field's type. The arms share no common type
            // because of the bool, so each is boxed as it is; without that arm they would all
            // widen to double and SetValue would throw for int, long and float fields.
            object next = kind switch
            {
                FieldKind.Whole when field.FieldType == typeof(int) => (int)Math.Round(v),
                FieldKind.Whole => (long)Math.Round(v),
                FieldKind.Real when field.FieldType == typeof(float) => v,
                FieldKind.Real => (double)v,
                _ => v >= 0.5f,
            };
            field.SetValue(target, next);
            ShowValue(label, field, target);
        });
    }

    private static void ShowValue(Text? label, FieldInfo field, Component target)
    {
        if (label == null) return;
        // Reads the field back, so the label shows what was stored, such as a rounded whole
        // number.
        var v = field.GetValue(target);
        string text = v switch
        {
            float f => f.ToString("0.###", CultureInfo.InvariantCulture),
            double d => d.ToString("0.###", CultureInfo.InvariantCulture),
            bool b => b ? "true" : "false",
            IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
            _ => v?.ToString() ?? "",
        };
        label.text = field.Name + " (" + TypeName(field.FieldType) + "): " + text;
    }

    /// <summary>
    /// Gives C# keywords instead of runtime names such as Int32 or Single.
    /// </summary>
    private static string TypeName(Type t) =>
        t == typeof(int) ? "int" : t == typeof(long) ? "long" : t == typeof(float) ? "float" : t == typeof(double) ? "double" : t == typeof(bool) ? "bool" : t.Name;
}

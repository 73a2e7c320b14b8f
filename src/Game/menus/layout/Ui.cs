using System.Text.Json.Nodes;
using static TorqueTrails.Levels.J;

namespace TorqueTrails.Game.Menus.Layout;

/// <summary>Builders for the menu's UI objects, in canvas units of the 1280 x 720 reference screen.</summary>
internal static class Ui
{
    public const string Navy = "#0E1628";
    public const string Card = "#0E1628E6";
    public const string Gold = "#FFD23F";
    public const string White = "#FFFFFF";
    public const string Soft = "#C9D6EA";
    public const string Green = "#2FBF5B";
    public const string Blue = "#2E86DE";
    public const string Red = "#E0493C";
    public const string Grey = "#5A6478";

    /// <summary>
    /// How far a rider on show stands below its stage: a rider template's wheels hang 0.082 m above its
    /// origin (wheel centres 0.422 m up, radius 0.34 m; the suspension settles only when it rides), so a
    /// statue is lowered by that much to stand on its podium.
    /// </summary>
    public const double StatueDrop = 0.422 - 0.34;

    /// <summary>How long a panel takes to slide, in seconds.</summary>
    public const double SlideSeconds = 0.45;

    public static JsonObject Rect(double x, double y, double w, double h, double ax = 0.5, double ay = 0.5) =>
        C("RectTransform", ("anchorMin", V(ax, ay)), ("anchorMax", V(ax, ay)), ("anchoredPosition", V(x, y)), ("sizeDelta", V(w, h)));

    /// <summary>Stretches over the whole parent.</summary>
    public static JsonObject Fill() => C("RectTransform", ("anchorMin", V(0, 0)), ("anchorMax", V(1, 1)), ("sizeDelta", V(0, 0)));

    public static JsonObject Text(string text, int size, string colour = White, bool bold = false, string alignment = "MiddleCenter") =>
        C("Text", ("text", text), ("fontSize", size), ("color", colour), ("bold", bold), ("alignment", alignment));

    public static JsonObject Label(string name, string text, double x, double y, double w, double h, int size, string colour = White, bool bold = false, string alignment = "MiddleCenter") =>
        O(name, comps: [Rect(x, y, w, h), Text(text, size, colour, bold, alignment)]);

    /// <summary>A flat image; it stops the pointer unless told not to.</summary>
    public static JsonObject Picture(string name, double x, double y, double w, double h, string colour, string? sprite = "rounded", bool blocks = false) =>
        O(name, comps: [Rect(x, y, w, h), sprite == null
            ? C("Image", ("color", colour), ("raycastTarget", blocks))
            : C("Image", ("color", colour), ("sprite", sprite), ("raycastTarget", blocks))]);

    /// <summary>
    /// A button: a rounded image, the engine button (pressed look, bound calls) and the game's button,
    /// whose release is broadcast by its name. <paramref name="extra"/> adds components to it.
    /// </summary>
    public static JsonObject Button(string name, string label, double x, double y, double w, double h, string colour,
        int fontSize = 34, JsonObject? engineButton = null, params JsonObject[] extra)
    {
        var comps = new List<JsonObject>
        {
            Rect(x, y, w, h),
            C("Image", ("color", colour), ("sprite", "rounded")),
            engineButton ?? C("Button"),
            C("AceButton"),
        };
        comps.AddRange(extra);
        return O(name, comps: comps.ToArray(), children: [O("Label", comps: [Fill(), Text(label, fontSize, White, bold: true)])]);
    }

    /// <summary>Draws a built button's label in capitals, as every button's is, whatever text the game writes to it.</summary>
    public static JsonObject Capitals(JsonObject button)
    {
        var label = (JsonObject)((JsonArray)button["children"]!)[0]!;
        foreach (var c in (JsonArray)label["components"]!)
            if ((string?)c!["type"] == "Text") c["upperCase"] = true;
        return button;
    }

    /// <summary>Marks a built button as the main action of its screen: the keyboard focus starts on it.</summary>
    public static JsonObject MainAction(JsonObject button)
    {
        foreach (var c in (JsonArray)button["components"]!)
            if ((string?)c!["type"] == "Button") c["mainAction"] = true;
        return button;
    }

    /// <summary>A small back button at the top left of a full-screen panel.</summary>
    public static JsonObject BackButton(string name) => Anchor(Button(name, "< BACK", 120, -60, 190, 64, Grey, 28), 0, 1);

    /// <summary>Moves a built object's anchor (its position then counts from that corner).</summary>
    public static JsonObject Anchor(JsonObject obj, double ax, double ay)
    {
        var comps = (JsonArray)obj["components"]!;
        var rt = (JsonObject)comps[0]!;
        rt["anchorMin"] = V(ax, ay);
        rt["anchorMax"] = V(ax, ay);
        return obj;
    }

    /// <summary>
    /// The slide of a panel: from its resting place moved by the factors (a factor times the position,
    /// or times 100 on an axis where it rests at 0) into its rest, replayed the other way by its menu.
    /// </summary>
    public static JsonObject Slide(double outX, double outY, string ease = "EaseOutCubic", double seconds = SlideSeconds) =>
        C("AceTweener", ("selectedType", "Position"), ("OutX", outX), ("OutY", outY), ("ease", ease), ("timetoFinishTween", seconds));

    /// <summary>A full-screen panel that slides in from the right (or as given), with a title and a card behind its content.</summary>
    public static JsonObject ScreenPanel(string name, string title, bool active, JsonObject slide, JsonObject[] comps, params JsonObject[] children)
    {
        var all = new List<JsonObject> { Fill(), slide };
        all.AddRange(comps);
        var kids = new List<JsonObject>
        {
            // the title stands clear above the card's top edge
            Picture("Card", 0, -28, 1120, 544, Card),
            Label("Title", title, 0, 286, 900, 80, 64, Gold, bold: true),
        };
        kids.AddRange(children);
        return O(name, active: active, comps: all.ToArray(), children: kids.ToArray());
    }

    /// <summary>An empty holder for what another part of the game puts on a panel.</summary>
    public static JsonObject Content() => O("Content", comps: [Fill()]);
}

using System.Text.Json.Nodes;

namespace TorqueTrails.Game.Menus.Layout;

/// <summary>
/// One panel of the menu: its object tree (a child of the canvas), the named menus whose slides it
/// holds (paths of the sliding objects, from the canvas), and components it puts on the menu root.
/// A menu may hold no slides yet: requests for it are then answered without moving anything.
/// </summary>
internal sealed record MenuPanel(JsonObject Node, (string Menu, string[] Tweens)[] Menus, JsonObject[]? RootComponents = null);

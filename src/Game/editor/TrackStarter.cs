using TorqueTrails.Engine.Content;

namespace TorqueTrails.Game.Editor;

using TorqueTrails.Game.Framework;

/// <summary>The hub's way into the track editor: its button starts a new track on the first world.</summary>
public sealed class TrackStarter : Ace
{
    [MatchesContent(GameContentKinds.Button)]
    public static class Buttons
    {
        public const string Create = "Create";
    }

    public override void OnButtonClick(object? obj, EventArgs args)
    {
        if (AceEvents.SenderText(obj) == Buttons.Create) TrackList.Create("Airport");
    }
}

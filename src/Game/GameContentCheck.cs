using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;

namespace TorqueTrails.Game;

using TorqueTrails.Game.Audio;
using TorqueTrails.Game.Framework;

/// <summary>The content check with the game's own name sources.</summary>
public static class GameContentCheck
{
    /// <summary>The game's and the engine's types, where the names they match by text are declared.</summary>
    public static IEnumerable<Type> GameCode => typeof(GameContentCheck).Assembly.GetTypes().Concat(typeof(ContentCheck).Assembly.GetTypes());

    /// <summary>The template that holds the game's sound table and loops.</summary>
    public const string SoundTemplate = "SoundController";

    /// <summary>The check of a library's content against the names the code matches: by default the game's and the engine's.</summary>
    public static ContentCheck For(ContentLibrary library, IEnumerable<Type>? codeTypes = null)
    {
        var check = new ContentCheck(library, codeTypes ?? GameCode);
        AddNameSources(check, library);
        return check;
    }

    /// <summary>
    /// Sound and loop names come from the sound controller template. The controller plays every row and
    /// loop whose name contains the one asked for, so a name is known when some entry contains it.
    /// Button names are the names of the objects with a button; one whose release does nothing by
    /// itself (no action of its own, no bound call) must be answered by a screen. A menu nothing sends
    /// never slides in, so every menu name must be sent by code or by a content field.
    /// </summary>
    public static void AddNameSources(ContentCheck check, ContentLibrary library)
    {
        check.AddObjectNames(GameContentKinds.Button, o => o.GetComponent<AceButton>() != null ? o.name : null, OnlyBroadcasts);
        check.RequireAnswers(GameContentKinds.Menu);

        SoundController? table = null;
        SoundController? Table()
        {
            if (table == null && library.HasTemplate(SoundTemplate))
                table = library.GetTemplate(SoundTemplate).GetComponent<SoundController>();
            return table;
        }
        check.AddNames(GameContentKinds.Sound, n => Table() is { } t && t.SingleShotSounds.Any(r => r.name != null && r.name.Contains(n, StringComparison.Ordinal)));
        check.AddNames(GameContentKinds.Loop, n => Table() is { } t
            && t.GetComponentsInChildren<AudioSource>(true).Any(s => s.gameObject != t.gameObject && s.gameObject.name.Contains(n, StringComparison.Ordinal)));
    }

    // a control that takes its own clicks (a setting's value, a key to bind) needs no screen to answer it
    private static bool OnlyBroadcasts(SceneObject o) =>
        o.GetComponents<AceButton>().All(b => b.SelectedButtonType == ButtonType.EventGenerator)
        && o.GetComponents<Button>().All(b => b.onClick.calls.Count == 0)
        && !o.Components.Any(c => c is not (AceButton or Button) and (IPointerClickHandler or IPointerUpHandler or ISubmitHandler));
}

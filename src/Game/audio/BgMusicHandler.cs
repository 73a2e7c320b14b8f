/*
 * Picks music by raising hub events that SoundController matches to loop sources by name, with two
 * static fields deciding when a change is allowed.
 */
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Audio;

using TorqueTrails.Game.Framework;

/// <summary>Starts one of the five background-music loops at random, and changes or stops the track on request.</summary>
public class BgMusicHandler : Ace
{
    public static float lastTime;
    public static bool noBg;

    static BgMusicHandler() => GameRunState.Register(() => { lastTime = 0; noBg = false; });

    protected override void OnStart() => AceEvents.PlayLoopSound.Raise(LoopSounds.BgMusic + Random.Shared.Next(1, 6));

    public static void PlayOneBg()
    {
        // Requests within 20 seconds of the last change are ignored, unless StopAllBG has set
        // noBg.
        if (!(Time.timeSinceLevelLoad - lastTime >= 20f || noBg)) return;
        // The playing loop isn't remembered, so all five stop; a still-enabled source would skip
        // the play request.
        for (int i = 1; i <= 5; i++) AceEvents.StopLoopSound.Raise(LoopSounds.BgMusic + i);
        AceEvents.PlayLoopSound.Raise(LoopSounds.BgMusic + Random.Shared.Next(1, 6));
        noBg = false;
        lastTime = Time.timeSinceLevelLoad;
    }

    public static void StopAllBG()
    {
        for (int i = 1; i <= 5; i++) AceEvents.StopLoopSound.Raise(LoopSounds.BgMusic + i);
        noBg = true;
    }
}

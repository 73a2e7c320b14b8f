using System.Collections;
using System.Globalization;
using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;

namespace TorqueTrails.Game;

/// <summary>
/// The loading panel: after a second it loads its scene ("MainMenu" unless a level was chosen), showing
/// a percentage, a fill and a growing caption.
/// </summary>
public sealed class Loading : Behaviour
{
    public Image? progressBallImage;
    public Text? loadinTextCount;
    [NonSerialized] public AsyncOperation? async;
    public Text? loadingHeader;
    public float startingVolume;
    public List<string> loadingStrings = new();
    /// <summary>The scene loaded; the level lists set the chosen level here before switching the panel on.</summary>
    [NamesContent(ContentKinds.Scene)]
    public string sceneToLoad = "MainMenu";

    private static readonly string[] Frames = { "Loading", "Loading.", "Loading..", "Loading...", "Loading....", "Loading....." };

    protected override void OnEnable()
    {
        StartRoutine(loadLevel());
        if (loadinTextCount != null) loadinTextCount.text = "1%";
        if (progressBallImage != null) progressBallImage.fillAmount = 0;
        loadingStrings.AddRange(Frames);
    }

    private IEnumerator loadLevel()
    {
        yield return new WaitForSeconds(1f);
        async = SceneLoader.LoadSceneAsync(sceneToLoad);
        while (!async.isDone) yield return null;
    }

    protected override void OnUpdate()
    {
        if (async == null) return;
        float shown = async.progress / 0.9f;
        float fill = Math.Clamp(shown, 0, 1);   // an image keeps its fill within 0..1
        if (progressBallImage != null) progressBallImage.fillAmount = fill;
        if (loadinTextCount != null)
            loadinTextCount.text = ((int)Math.Round(fill * 100)).ToString(CultureInfo.InvariantCulture) + "%";
        if (loadingHeader != null && loadingStrings.Count > 0)
        {
            // past 0.9 (at completion) the index would run off the end: keep it on the last frame
            int i = Math.Clamp((int)Math.Round(shown * (loadingStrings.Count - 1)), 0, loadingStrings.Count - 1);
            loadingHeader.text = loadingStrings[i];
        }
    }
}

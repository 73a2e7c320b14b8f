using TorqueTrails.Engine;

namespace TorqueTrails.Game.Menus;

using TorqueTrails.Game.Framework;

/// <summary>
/// A level button opened by a stored flag of its own: darkened and unpressable until the key named by
/// <see cref="PreLevelName"/> holds exactly 1.
/// </summary>
public sealed class UnlockLevel : Behaviour
{
    public SceneObject? BlackImage;
    public string PreLevelName = "";

    protected override void OnCreate()
    {
        SetOpen(false);
    }

    protected override void OnStart()
    {
        if (string.IsNullOrEmpty(PreLevelName))
        {
            Log.Warning(gameObject.Path + ": UnlockLevel has no PreLevelName key, so the button stays locked");
            return;
        }
        if (PlayerPrefs.GetInt(PreLevelName, 0) == 1) SetOpen(true);
    }

    private void SetOpen(bool open)
    {
        if (!Objects.IsGone(BlackImage)) BlackImage!.SetActive(!open);
        var button = GetComponent<AceButton>();
        if (button != null) button.enabled = open;
    }
}

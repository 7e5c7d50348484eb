namespace Emberway.Game;

// TODO(presentation): the trailing fill and the settings panel.
public partial class UI_FillAmoutWhite : Component
{
    public void ResetToTarget() { }
}

public partial class SettingPanel : Component
{
    public static SettingPanel? me { get; set; }

    public void OpenPanel() { }
}

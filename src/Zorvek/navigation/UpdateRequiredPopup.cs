using ZorvekGM;

namespace ZorvekNavigation;

/// <summary>Tells the player a newer version is needed; its button opens the store page.</summary>
public class UpdateRequiredPopup : PopupView
{
    public void OnOkButtonClicked() => ZorGm.OpenStorePage();
}

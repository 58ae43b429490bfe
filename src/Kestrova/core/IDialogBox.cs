using Kestrova.Engine;
using Kestrova.Engine.Rendering;

namespace Kestrova.Core;

/// <summary>The one modal yes/no question.</summary>
public interface IDialogBox
{
    /// <summary>True while the dialog is open; it then answers the back key itself.</summary>
    bool IsActive { get; }

    void SetColor(Color color);

    void SetIcon(Sprite? sprite);

    void ShowDialogBox(string dialogText, string descriptionText, string yesButtonText, string noButtonText, bool pause,
                       Action? onYesAction, Action? onNoAction);

    void HideDialogBox();

    /// <summary>A message with one button; the action (optional) runs once after the box closed, by the button or the back key.</summary>
    void ShowMessage(string title, string description, string buttonText, bool pause, Action? onClosed) =>
        ShowDialogBox(title, description, buttonText, "", pause, onClosed, onClosed);
}

namespace Kestrova.Core;

/// <summary>A panel or bar that jumps in and out.</summary>
public interface IShowHide
{
    void Show();
    void Hide();
}

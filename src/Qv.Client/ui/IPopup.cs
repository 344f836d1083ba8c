namespace Qv.Game.Core;

/// <summary>Something the display manager can open and close.</summary>
public interface IPopup
{
    void Open();

    void Close();
}

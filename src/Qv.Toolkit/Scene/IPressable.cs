namespace Qv.Toolkit;

/// <summary>A control that can be pressed, or is shown as not pressable.</summary>
public interface IPressable
{
    bool IsPressable { get; }
}
